using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Wheelaway.Flow;

using Wheelaway.Content;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Physics;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Runner;
using Wheelaway.Track;
using Wheelaway.Ui;

/// <summary>
/// The screen before a run, and the game scene's first state: the selected character turning on
/// its stand, with arrows for character, accessory, theme and the power-up to carry. The run
/// button waits for the character and theme catalogues. Every choice goes into the player data at
/// once and reaches the file with its next save.
/// </summary>
public partial class LoadoutState : AState, IRefreshable
{
    public Canvas? inventoryCanvas;

    public Text? charNameDisplay;
    /// <summary>The name of the character on the stand.</summary>
    public Text? characterNameLabel;
    public RectTransform? charSelect;
    public Transform? charPosition;

    public Text? themeNameDisplay;
    public RectTransform? themeSelect;
    public Image? themeIcon;

    public RectTransform? powerupSelect;
    public Image? powerupIcon;
    public Text? powerupCount;
    public Sprite? noItemIcon;

    public RectTransform? accessoriesSelector;
    public Text? accesoryNameDisplay;
    public Image? accessoryIconDisplay;

    public Leaderboard? leaderboard;
    public MissionUI? missionPopup;
    public Button? runButton;
    /// <summary>The track, which makes a run's starting copies while the loadout shows.</summary>
    public TrackManager? trackManager;

    public MeshHolder? skyMeshFilter;
    public MeshHolder? UIGroundFilter;

    public AudioClip? menuTheme;

    public ConsumableIcon? consumableIcon;

    protected ConsumableType m_PowerupToUse = ConsumableType.NONE;
    protected SceneObject? m_Character;
    protected List<int> m_OwnedAccesories = new();
    protected int m_UsedAccessory = -1;
    protected int m_UsedPowerupIndex;
    /// <summary>Where the power-up chosen to carry is kept between starts (the save keeps the rest of the choices).</summary>
    public GameSettings? settings;
    bool m_PowerupRestored;
    protected bool m_IsLoadingCharacter;

    protected int k_UILayer;
    protected readonly Quaternion k_FlippedYAxisRotation = MathX.Euler(0, 180, 0);

    protected const float k_CharacterRotationSpeed = 45f;
    protected const string k_ShopSceneName = "shop";
    /// <summary>
    /// Sideways position of the stand when the shown character has an owned accessory; without one
    /// the stand goes to 0.
    /// </summary>
    protected const float k_OwnedAccessoriesCharacterOffset = -0.1f;

    /// <summary>The power-up chosen for the next run.</summary>
    public ConsumableType powerupToUse => m_PowerupToUse;
    /// <summary>The character on the stand, or null while none is placed.</summary>
    public SceneObject? displayedCharacter => m_Character is { IsAlive: true } c ? c : null;

    public override string GetName() => "Loadout";

    public override void Enter(AState? from)
    {
        inventoryCanvas?.sceneObject.SetActive(true);
        missionPopup?.sceneObject.SetActive(false);

        if (charNameDisplay != null) charNameDisplay.text = "Wheelaway";
        if (themeNameDisplay != null) themeNameDisplay.text = "";

        k_UILayer = Layers.IndexOf("UI");

        skyMeshFilter?.sceneObject.SetActive(true);
        UIGroundFilter?.sceneObject.SetActive(true);

        ShaderGlobals.SetFloat(ShaderGlobals.BlinkingValue, 0f);

        if (music != null && !ReferenceEquals(music.GetStem(0), menuTheme))
        {
            music.SetStem(0, menuTheme);
            StartRoutine(music.RestartAllStems());
        }

        if (runButton != null)
        {
            runButton.interactable = false;
            SetRunLabel("Loading...");
        }

        var data = this.data!;
        // The power-up chosen before the last quit, while some is still in stock.
        if (!m_PowerupRestored && settings is { loadoutPowerup: { Length: > 0 } kept }
            && Enum.TryParse(kept, false, out ConsumableType chosen) && chosen is > ConsumableType.NONE and < ConsumableType.MAX_COUNT)
        {
            m_PowerupToUse = chosen;
            m_UsedPowerupIndex = (int)chosen;
        }
        m_PowerupRestored = true;
        if (m_PowerupToUse != ConsumableType.NONE &&
            (!data.consumables.TryGetValue(m_PowerupToUse, out int count) || count == 0))
            m_PowerupToUse = ConsumableType.NONE;

        Refresh();
    }

    public override void Exit(AState to)
    {
        missionPopup?.sceneObject.SetActive(false);
        // Hiding this canvas is also the signal by which a PopulateCharacters routine still
        // waiting for its character knows to give up.
        inventoryCanvas?.sceneObject.SetActive(false);

        if (m_Character != null && m_Character.IsAlive) SceneObject.Destroy(m_Character);
        m_Character = null;

        skyMeshFilter?.sceneObject.SetActive(false);
        UIGroundFilter?.sceneObject.SetActive(false);

        // Acts only when the next state is a GameState; for any other state the modifier and
        // power-up stay here for later.
        HandOverToRun(to);
    }

    /// <summary>Gives the run state the modifier and the chosen power-up when a run starts from here.</summary>
    partial void HandOverToRun(AState to);

    /// <summary>
    /// Safe to call again while the screen is up, but PopulateCharacters takes off the worn
    /// accessory each time.
    /// </summary>
    public void Refresh()
    {
        PopulatePowerup();
        StartRoutine(PopulateCharacters());
        StartRoutine(PopulateTheme());
    }

    public override void Tick()
    {
        KeepChoicesPlayable();
        if (runButton != null && !runButton.interactable && ThemeDatabase.loaded && CharacterDatabase.loaded)
        {
            runButton.interactable = true;
            SetRunLabel("Run!");
            trackManager?.PrepareAhead();
        }

        if (m_Character != null && m_Character.IsAlive)
            m_Character.transform.localRotation =
                m_Character.transform.localRotation * MathX.AngleAxis(k_CharacterRotationSpeed * Time.deltaTime, MathX.Up);

        CountChoices();
        charSelect?.sceneObject.SetActive(m_CharacterChoices > 1);
        themeSelect?.sceneObject.SetActive(m_ThemeChoices > 1);
    }

    void SetRunLabel(string text)
    {
        var label = runButton?.label;
        if (label != null) label.text = text;
    }

    // ---- choices

    public void ChangeCharacter(int dir)
    {
        var data = this.data!;
        if (data.characters.Count == 0) return;
        data.usedCharacter = Step(data.characters, data.usedCharacter, dir, s_IsCharacter);
        // Kept at once: a restart shows the choice.
        data.Save();
        StartRoutine(PopulateCharacters());
    }

    public void ChangeAccessory(int dir)
    {
        var data = this.data!;
        m_UsedAccessory += dir;
        if (m_UsedAccessory >= m_OwnedAccesories.Count) m_UsedAccessory = -1;
        else if (m_UsedAccessory < -1) m_UsedAccessory = m_OwnedAccesories.Count - 1;
        data.usedAccessory = m_UsedAccessory == -1 ? -1 : m_OwnedAccesories[m_UsedAccessory];
        data.Save();
        SetupAccessory();
    }

    public void ChangeTheme(int dir)
    {
        var data = this.data!;
        if (data.themes.Count == 0) return;
        data.usedTheme = Step(data.themes, data.usedTheme, dir, s_IsTheme);
        data.Save();
        if (runButton is { interactable: true }) trackManager?.PrepareAhead();
        StartRoutine(PopulateTheme());
    }

    /// <summary>
    /// Steps to the next power-up type the player has any of; "none" is always a stop. A step of 0
    /// keeps the cursor on a type still in stock and otherwise moves on as a step forward does (the
    /// stock can change under the cursor), and no step goes round more than once.
    /// </summary>
    public void ChangeConsumable(int dir)
    {
        var data = this.data!;
        int count = (int)ConsumableType.MAX_COUNT;
        int last = count - 1;
        bool InStock(int index) => index == 0 ||
            (data.consumables.TryGetValue((ConsumableType)index, out int n) && n > 0);

        if (dir == 0)
        {
            if (m_UsedPowerupIndex < 0 || m_UsedPowerupIndex > last) m_UsedPowerupIndex = 0;
            if (!InStock(m_UsedPowerupIndex)) dir = 1;
        }
        // Every step that wraps lands on "none", which always stops, so a round of the types ends it.
        for (int guard = 0; dir != 0 && guard < count; guard++)
        {
            m_UsedPowerupIndex += dir;
            if (m_UsedPowerupIndex > last) m_UsedPowerupIndex = 0;
            else if (m_UsedPowerupIndex < 0) m_UsedPowerupIndex = last;
            if (InStock(m_UsedPowerupIndex)) break;
        }
        if (!InStock(m_UsedPowerupIndex)) m_UsedPowerupIndex = 0;

        m_PowerupToUse = (ConsumableType)m_UsedPowerupIndex;
        if (dir != 0 && settings != null)
        {
            settings.loadoutPowerup = m_PowerupToUse == ConsumableType.NONE ? "" : m_PowerupToUse.ToString();
            settings.Save();
        }
        PopulatePowerup();
    }

    public void StartGame()
    {
        var data = this.data!;
        if (data.ftueLevel == 1)
        {
            data.ftueLevel = 2;
            data.Save();
        }
        manager?.SwitchState("Game");
    }

    /// <summary>Opens the shop over the game scene; this state stays current underneath. Nothing happens while the game has no shop.</summary>
    public void GoToStore()
    {
        if (Scenes.IsRegistered(k_ShopSceneName)) Scenes.LoadAdditive(k_ShopSceneName);
    }

    public void Openleaderboard()
    {
        if (leaderboard == null) return;
        leaderboard.forcePlayerDisplay = false;
        leaderboard.displayPlayer = false;
        leaderboard.Open();
    }

    // ---- displays

    public IEnumerator PopulateTheme()
    {
        ThemeData? t = null;
        while (t == null)
        {
            var data = this.data!;
            if (data.usedTheme >= 0 && data.usedTheme < data.themes.Count)
                t = ThemeDatabase.GetThemeData(data.themes[data.usedTheme]);
            yield return null;
        }

        if (themeNameDisplay != null) themeNameDisplay.text = t.themeName;
        if (themeIcon != null) themeIcon.sprite = t.themeIcon;
        if (skyMeshFilter != null) skyMeshFilter.mesh = t.skyMesh;
        if (UIGroundFilter != null) UIGroundFilter.mesh = t.UIGroundMesh;
        // Below the stand's sky the game camera's backdrop shows: it takes the theme's colour too.
        if (Camera.main is { } backdrop) backdrop.clearColor = t.fogColor;
    }

    public IEnumerator PopulateCharacters()
    {
        accessoriesSelector?.sceneObject.SetActive(false);
        var data = this.data!;
        data.usedAccessory = -1;
        m_UsedAccessory = -1;

        if (m_IsLoadingCharacter) yield break;
        m_IsLoadingCharacter = true;

        SceneObject? placed = null;
        while (placed == null)
        {
            Character? c = null;
            if (data.usedCharacter >= 0 && data.usedCharacter < data.characters.Count)
                c = CharacterDatabase.GetCharacter(data.characters[data.usedCharacter]);

            if (c == null)
            {
                yield return Wait.Seconds(1.0f);
                continue;
            }
            // Left before the catalogue had the character: a model placed now would stand in the run's view.
            if (inventoryCanvas != null && !inventoryCanvas.sceneObject.activeSelf) break;

            m_OwnedAccesories.Clear();
            for (int i = 0; i < c.accessories.Length; i++)
            {
                var acc = c.accessories[i];
                if (acc == null) continue;
                string compound = c.characterName + ":" + acc.accessoryName;
                if (data.characterAccessories.Contains(compound)) m_OwnedAccesories.Add(i);
            }

            if (charPosition != null)
            {
                var p = charPosition.position;
                charPosition.position = new Vector3(m_OwnedAccesories.Count > 0 ? k_OwnedAccessoriesCharacterOffset : 0f, p.Y, p.Z);
            }

            accessoriesSelector?.sceneObject.SetActive(m_OwnedAccesories.Count > 0);
            if (characterNameLabel != null) characterNameLabel.text = c.characterName;

            var copy = SceneObject.Instantiate(c.sceneObject);
            if (copy == null)
            {
                yield return Wait.Seconds(1.0f);
                continue;
            }
            Helpers.SetRendererLayerRecursive(copy, k_UILayer);
            copy.transform.SetParent(charPosition, false);
            copy.transform.rotation = k_FlippedYAxisRotation;

            if (m_Character != null && m_Character.IsAlive) SceneObject.Destroy(m_Character);
            m_Character = copy;
            placed = copy;

            // One frame out of sight, so the model has settled before the player sees it.
            copy.transform.localPosition = new Vector3(1000, 0, 0);
            yield return Wait.EndOfFrame;
            if (copy.IsAlive) copy.transform.localPosition = Vector3.Zero;
            SetupAccessory();
        }

        m_IsLoadingCharacter = false;
    }

    void PopulatePowerup()
    {
        powerupIcon?.sceneObject.SetActive(true);

        var data = this.data!;
        if (data.consumables.Count == 0)
        {
            powerupSelect?.sceneObject.SetActive(false);
            return;
        }

        powerupSelect?.sceneObject.SetActive(true);
        var c = ConsumableDatabase.GetConsumbale(m_PowerupToUse);
        if (c != null)
        {
            if (powerupIcon != null) powerupIcon.sprite = c.icon;
            if (powerupCount != null)
            {
                data.consumables.TryGetValue(m_PowerupToUse, out int count);
                powerupCount.text = count.ToString(CultureInfo.InvariantCulture);
            }
        }
        else
        {
            if (powerupIcon != null) powerupIcon.sprite = noItemIcon;
            if (powerupCount != null) powerupCount.text = "";
        }
    }

    void SetupAccessory()
    {
        if (m_Character == null || !m_Character.IsAlive) return;
        var c = m_Character.GetComponent<Character>();
        var data = this.data!;
        int used = data.usedAccessory;
        c?.SetupAccesory(used);

        if (used == -1 || c == null || used >= c.accessories.Length || c.accessories[used] == null)
        {
            if (accesoryNameDisplay != null) accesoryNameDisplay.text = "None";
            if (accessoryIconDisplay != null) accessoryIconDisplay.enabled = false;
        }
        else
        {
            var acc = c.accessories[used];
            if (accessoryIconDisplay != null)
            {
                accessoryIconDisplay.enabled = true;
                accessoryIconDisplay.sprite = acc.accessoryIcon;
            }
            if (accesoryNameDisplay != null) accesoryNameDisplay.text = acc.accessoryName;
        }
    }
}

/// <summary>A count-and-icon widget of the loadout; it has no behaviour of its own.</summary>
public class ConsumableIcon : Component
{
    public Text? numberTxt;
    public Image? iconImg;
}
