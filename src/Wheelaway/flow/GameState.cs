using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Wheelaway.Flow;

using Wheelaway.Platform.Animation;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Rides;
using Wheelaway.Runner;
using Wheelaway.Track;
using Wheelaway.Trainer;

/// <summary>
/// The state "Game", current while the player runs. It shows the in-run display, resets the lives
/// and starts the run on the track; every frame it watches for the loss of the last life, ticks the
/// power-ups in effect with their icons, refreshes the display and lets the run modifier act. It
/// owns pausing, quitting back to the loadout, and the end of a run: two seconds after death
/// either the second-chance popup or the game-over state.
/// </summary>
public class GameState : AState
{
    static readonly int s_DeadHash = Animator.NameToId("Dead");
    static readonly int s_BlinkingValueHash = ShaderGlobals.PropertyToId("_BlinkingValue");

    public Canvas? canvas;
    public TrackManager? trackManager;
    public AudioClip? gameTheme;

    public Text? coinText;
    public Text? premiumText;
    public Text? scoreText;
    public Text? distanceText;
    public Text? multiplierText;
    public Text? countdownText;
    public RectTransform? powerupZone;
    /// <summary>Its first <see cref="k_MaxLives"/> children carry the heart images.</summary>
    public RectTransform? lifeRectTransform;

    public RectTransform? pauseMenu;
    /// <summary>The in-run display, hidden while paused.</summary>
    public RectTransform? wholeUI;
    public Button? pauseButton;
    public SceneObject? arrowsButtons;
    /// <summary>The carried power-up; its parent element shows only while one is carried.</summary>
    public Image? inventoryIcon;

    public SceneObject? gameOverPopup;
    public Button? premiumForLifeButton;
    /// <summary>The rewarded-video second chance; this game offers none, so it stays hidden.</summary>
    public SceneObject? adsForLifeButton;
    public Text? premiumCurrencyOwned;
    /// <summary>The Gentle second chance paid in coins; shown only on that setting.</summary>
    public Button? coinsForLifeButton;
    /// <summary>The popup's line saying what the second chance costs.</summary>
    public Text? secondChanceOffer;
    /// <summary>The popup's game-over button and panel, lower and taller while the coins button shows.</summary>
    public RectTransform? gameOverButton;
    public RectTransform? gameOverPanel;

    /// <summary>The desktop's settings: the difficulty is read at every run and popup; the builder hands them in.</summary>
    public GameSettings? settings;
    /// <summary>Beside the gems to spend: how many of them this run found (the run screen's count).</summary>
    public Text? premiumFromRun;
    /// <summary>Under a greyed Continue: how many gems it still needs.</summary>
    public Text? secondChanceReason;

    /// <summary>Template of one power-up icon (a <see cref="PowerupIcon"/>).</summary>
    public SceneObject? PowerupIconPrefab;

    public Modifier currentModifier = new Modifier();

    /// <summary>Records the ride of each run: begun with a new run, stepped every frame, ended with the run.</summary>
    public RideLog? rides;
    /// <summary>Steering with the machine's resistance, held off while a workout's steps set the level.</summary>
    public ResistanceSteering? steering;

    public string adsPlacementId = "rewardedVideo";
    public bool adsRewarded = true;

    protected bool m_Finished;
    protected List<PowerupIcon> m_PowerupIcons = new();
    protected Image?[] m_LifeHearts = Array.Empty<Image?>();
    protected RectTransform? m_CountdownRectTransform;
    protected bool m_WasMoving;
    protected bool m_GameoverSelectionDone = false;

    protected const int k_MaxLives = 3;
    const int k_PremiumForLife = 3;
    /// <summary>The second chance's price in coins on the Gentle setting: about three minutes of a steady ride's coins.</summary>
    public const int k_CoinsForLife = 500;
    /// <summary>On the Gentle setting, riding this long without a hit gives a life back.</summary>
    public const float k_GentleLifeSeconds = 60f;

    float m_RiddenSinceHit;
    int m_LastLife;
    const float k_EndOfRunWait = 2f;

    bool m_PausedHere;
    int m_ShownCoins = -1, m_ShownPremium = -1, m_ShownScore = -1, m_ShownMultiplier = -1, m_ShownCountdown = -1;
    long m_ShownDistance = -1;

    // Reused every tick so the per-frame upkeep allocates nothing.
    readonly List<Consumable> m_ToRemove = new();
    readonly List<PowerupIcon?> m_IconsToRemove = new();

    /// <summary>The run has ended (last life lost) and not been restarted.</summary>
    public bool finished => m_Finished;
    public bool gameoverSelectionDone => m_GameoverSelectionDone;
    /// <summary>The run is paused by <see cref="Pause"/> and not resumed yet.</summary>
    public bool paused => m_PausedHere;

    public override string GetName() => "Game";

    public override void Enter(AState? from)
    {
        m_CountdownRectTransform = countdownText != null ? countdownText.rectTransform : null;

        m_LifeHearts = new Image?[k_MaxLives];
        for (int i = 0; i < k_MaxLives; i++)
        {
            if (lifeRectTransform != null && i < lifeRectTransform.transform.childCount)
                m_LifeHearts[i] = lifeRectTransform.transform.GetChild(i).sceneObject.GetComponent<Image>();
        }

        if (music != null && gameTheme != null && music.GetStem(0) != gameTheme)
        {
            music.SetStem(0, gameTheme);
            routines!.StartRoutine(music.RestartAllStems());
        }

        m_GameoverSelectionDone = false;
        StartGame();
    }

    public override void Exit(AState to)
    {
        Show(canvas, false);
        ClearPowerup();
        currentModifier.OnRunStop(this);
    }

    /// <summary>
    /// The run's workout is over: the run ends there and then, straight to the game-over screen,
    /// which shows the ride's summary. No death, no second chance: the rider did what was planned.
    /// </summary>
    public void CompleteWorkout()
    {
        if (m_Finished) return;
        m_Finished = true;
        trackManager?.StopMove();
        Show(pauseButton, false);
        Show(arrowsButtons, false);
        var runner = Runner();
        runner?.CleanConsumable();
        // What the runner meets after the end (later in this very frame) is no hit; the next run's start clears it.
        runner?.characterCollider?.SetInvincibleExplicit(true);
        manager?.SwitchState("GameOver");
    }

    /// <summary>Starts a run, or restarts it after a second chance.</summary>
    public void StartGame()
    {
        Show(canvas, true);
        Show(pauseMenu, false);
        Show(wholeUI, true);
        Show(pauseButton, true);
        Show(arrowsButtons, true);
        Show(gameOverPopup, false);

        var runner = Runner();
        if (trackManager != null && !trackManager.isRerun && runner != null) runner.currentLife = runner.maxLife;
        if (trackManager != null && !trackManager.isRerun) rides?.Begin();

        currentModifier.OnRunStart(this);
        trackManager?.Begin();

        m_Finished = false;
        m_PowerupIcons.Clear();
        m_RiddenSinceHit = 0f;
        m_LastLife = runner?.currentLife ?? 0;
    }

    bool gentle => settings?.gentle ?? false;

    /// <summary>
    /// Gentle: each minute ridden (the track moving at some speed) without losing a life gives one
    /// back, up to the lives a run starts with. Classic leaves the lives alone.
    /// </summary>
    void GiveLivesBack(CharacterInputController runner, TrackManager track)
    {
        int life = runner.currentLife;
        if (life < m_LastLife) m_RiddenSinceHit = 0f;
        m_LastLife = life;
        if (!gentle || life <= 0 || !track.isMoving || track.mspeed <= 0f) return;
        m_RiddenSinceHit += Time.deltaTime;
        if (m_RiddenSinceHit < k_GentleLifeSeconds) return;
        m_RiddenSinceHit = 0f;
        if (life < runner.maxLife) runner.currentLife = m_LastLife = life + 1;
    }

    public override void Tick()
    {
        if (trackManager != null) rides?.Step(trackManager.isMoving, trackManager.mspeed, trackManager.worldDistance, trackManager.score);
        if (m_Finished)
        {
            Show(adsForLifeButton, false);
            return;
        }

        var runner = Runner();
        // A run that could not begin has no runner yet; the track sends the game back itself.
        if (trackManager == null || runner == null) return;

        if (runner.currentLife <= 0)
        {
            Show(pauseButton, false);
            Show(arrowsButtons, false);
            runner.CleanConsumable();
            runner.character?.animator?.SetBool(s_DeadHash, true);
            var ko = runner.characterCollider?.koParticle;
            if (ko != null && ko.IsAlive) ko.sceneObject.SetActive(true);
            StartRoutine(WaitForGameOver());
        }

        GiveLivesBack(runner, trackManager);
        UpkeepPowerups(runner);
        UpdateUI();
        currentModifier.OnRunTick(this);
    }

    void UpkeepPowerups(CharacterInputController runner)
    {
        var consumables = runner.consumables;
        m_ToRemove.Clear();
        m_IconsToRemove.Clear();

        for (int i = 0; i < consumables.Count; i++)
        {
            var c = consumables[i];
            PowerupIcon? icon = null;
            for (int j = 0; j < m_PowerupIcons.Count; j++)
            {
                if (m_PowerupIcons[j].linkedConsumable == c)
                {
                    icon = m_PowerupIcons[j];
                    break;
                }
            }

            c.Tick(runner);
            if (!c.active)
            {
                m_ToRemove.Add(c);
                m_IconsToRemove.Add(icon);
            }
            else if (icon == null && PowerupIconPrefab != null && PowerupIconPrefab.IsAlive)
            {
                var copy = SceneObject.Instantiate(PowerupIconPrefab);
                var newIcon = copy?.GetComponent<PowerupIcon>();
                if (newIcon == null)
                {
                    if (copy != null) SceneObject.Destroy(copy);
                    continue;
                }
                newIcon.linkedConsumable = c;
                if (powerupZone != null) newIcon.transform.SetParent(powerupZone.transform, false);
                m_PowerupIcons.Add(newIcon);
            }
        }

        for (int i = 0; i < m_ToRemove.Count; i++)
        {
            var c = m_ToRemove[i];
            c.Ended(runner);
            SceneObject.Destroy(c.sceneObject);
            var icon = m_IconsToRemove[i];
            if (icon != null)
            {
                if (icon.IsAlive) SceneObject.Destroy(icon.sceneObject);
                m_PowerupIcons.Remove(icon);
            }
            consumables.Remove(c);
        }
    }

    IEnumerator WaitForGameOver()
    {
        m_Finished = true;
        trackManager?.StopMove();
        ShaderGlobals.SetFloat(s_BlinkingValueHash, 0f);

        yield return Wait.Seconds(k_EndOfRunWait);

        if (!currentModifier.OnRunEnd(this)) yield break;
        if (trackManager != null && trackManager.isRerun) manager?.SwitchState("GameOver");
        else OpenGameOverPopup();
    }

    public void OpenGameOverPopup()
    {
        int stored = data!.premium;
        if (premiumForLifeButton != null) premiumForLifeButton.interactable = stored >= k_PremiumForLife;
        // The gems picked up in this run are in the wallet already: the popup says both, so that it
        // agrees with the run screen's counter (this run's gems).
        int found = Runner()?.premium ?? 0;
        if (premiumCurrencyOwned != null) premiumCurrencyOwned.text = stored.ToString(CultureInfo.InvariantCulture);
        bool coinsToo = gentle;
        if (coinsForLifeButton != null)
        {
            coinsForLifeButton.sceneObject.SetActive(coinsToo);
            coinsForLifeButton.interactable = data.coins >= k_CoinsForLife;
        }
        if (gameOverButton != null) gameOverButton.anchoredPosition = new Vector2(0, coinsToo ? -195 : -130);
        if (gameOverPanel != null)
        {
            gameOverPanel.sizeDelta = new Vector2(640, coinsToo ? 500 : 420);
            gameOverPanel.anchoredPosition = new Vector2(0, coinsToo ? -40 : 0);
        }
        if (secondChanceOffer != null)
            secondChanceOffer.text = coinsToo
                ? $"Carry on with one life for 3 gems or {k_CoinsForLife} coins."
                : "Carry on with one life for 3 gems.";
        if (premiumFromRun != null) premiumFromRun.text = "to spend, " + found.ToString(CultureInfo.InvariantCulture) + " of them from this run";
        if (secondChanceReason != null)
            secondChanceReason.text = stored >= k_PremiumForLife ? "" : PriceText.Shortfall(0, k_PremiumForLife - stored);
        ClearPowerup();
        Show(gameOverPopup, true);
    }

    public void GameOver() => manager?.SwitchState("GameOver");

    /// <summary>Pays for a second chance; the popup's button is the only guard of the amount.</summary>
    public void PremiumForLife()
    {
        if (m_GameoverSelectionDone) return;
        m_GameoverSelectionDone = true;

        data!.premium -= k_PremiumForLife;
        var runner = Runner();
        if (runner != null) runner.premium -= Math.Min(runner.premium, k_PremiumForLife);

        SecondWind();
    }

    /// <summary>The Gentle second chance, paid in coins; the popup's button is the only guard of the amount.</summary>
    public void CoinsForLife()
    {
        if (m_GameoverSelectionDone || !gentle || data!.coins < k_CoinsForLife) return;
        m_GameoverSelectionDone = true;
        data.coins -= k_CoinsForLife;
        SecondWind();
    }

    public void SecondWind()
    {
        var runner = Runner();
        if (runner != null) runner.currentLife = 1;
        if (trackManager != null) trackManager.isRerun = true;
        StartGame();
    }

    /// <summary>This game shows no videos: the button ends the run as the game-over button does.</summary>
    public void ShowRewardedAd()
    {
        if (m_GameoverSelectionDone) return;
        m_GameoverSelectionDone = true;
        GameOver();
    }

    public void Pause()
    {
        if (m_Finished || Audio.paused) return;

        Audio.paused = true;
        Time.timeScale = 0f;
        m_PausedHere = true;

        Show(pauseButton, false);
        Show(arrowsButtons, false);
        Show(pauseMenu, true);
        Show(wholeUI, false);

        m_WasMoving = trackManager != null && trackManager.isMoving;
        trackManager?.StopMove();
    }

    public void Resume()
    {
        Time.timeScale = 1f;
        m_PausedHere = false;

        Show(pauseButton, true);
        Show(arrowsButtons, true);
        Show(pauseMenu, false);
        Show(wholeUI, true);

        if (m_WasMoving) trackManager?.StartMove(false);

        Audio.paused = false;
    }

    public void QuitToLoadout()
    {
        Time.timeScale = 1f;
        Audio.paused = false;
        m_PausedHere = false;
        if (trackManager != null)
        {
            rides?.End(trackManager.score);
            trackManager.End();
            trackManager.isRerun = false;
        }
        data!.Save();
        manager?.SwitchState("Loadout");
    }

    // The pause menu belongs to a run: a notification while another state is current (the loadout
    // or the game-over screen, on the same object) must not freeze time behind that screen.
    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus && IsCurrent()) Pause();
    }

    protected override void OnApplicationFocus(bool focusStatus)
    {
        if (!focusStatus && IsCurrent()) Pause();
    }

    // Quitting the app in the middle of a run keeps what the run already added to the player data
    // (coins, premium, mission progress, rank) and the ride ridden so far. The run did not end:
    // no highscore entry.
    protected override void OnApplicationQuit()
    {
        if (!IsCurrent()) return;
        data!.Save();
        rides?.End(trackManager?.score ?? 0);
    }

    // Time and sound are the whole app's: a game scene left while paused must not leave the next
    // scene frozen and silent.
    protected override void OnDisable()
    {
        if (!m_PausedHere) return;
        m_PausedHere = false;
        Time.timeScale = 1f;
        Audio.paused = false;
    }

    bool IsCurrent() => manager != null && manager.IsAlive && ReferenceEquals(manager.topState, this);

    protected void UpdateUI()
    {
        var runner = Runner();
        if (trackManager == null || runner == null) return;

        SetText(coinText, runner.coins, ref m_ShownCoins);
        SetText(premiumText, runner.premium, ref m_ShownPremium);

        for (int i = 0; i < k_MaxLives && i < m_LifeHearts.Length; i++)
        {
            var heart = m_LifeHearts[i];
            if (heart != null) heart.color = i < runner.currentLife ? Color.white : Color.black;
        }

        SetText(scoreText, trackManager.score, ref m_ShownScore);
        if (multiplierText != null && trackManager.multiplier != m_ShownMultiplier)
        {
            m_ShownMultiplier = trackManager.multiplier;
            multiplierText.SetNumber(m_ShownMultiplier, prefix: "x ");
        }
        long distance = (long)MathF.Floor(trackManager.worldDistance);
        if (distanceText != null && distance != m_ShownDistance)
        {
            m_ShownDistance = distance;
            distanceText.SetNumber(distance, suffix: "m");
        }

        float t = trackManager.timeToStart;
        if (countdownText != null)
        {
            if (t >= 0)
            {
                countdownText.sceneObject.SetActive(true);
                SetText(countdownText, (int)MathF.Ceiling(t), ref m_ShownCountdown);
                if (m_CountdownRectTransform != null)
                    m_CountdownRectTransform.transform.localScale = Vector3.One * (MathF.Floor(t) - t + 1f);
            }
            else if (m_CountdownRectTransform != null) m_CountdownRectTransform.transform.localScale = Vector3.Zero;
        }

        if (inventoryIcon != null)
        {
            var holder = inventoryIcon.transform.parent?.sceneObject;
            var carried = runner.inventory;
            if (carried != null)
            {
                holder?.SetActive(true);
                inventoryIcon.sprite = carried.icon;
            }
            else holder?.SetActive(false);
        }
    }

    protected void ClearPowerup()
    {
        for (int i = 0; i < m_PowerupIcons.Count; i++)
        {
            var icon = m_PowerupIcons[i];
            if (icon != null && icon.IsAlive) SceneObject.Destroy(icon.sceneObject);
        }
        Runner()?.powerupSource?.Stop();
        m_PowerupIcons.Clear();
    }

    CharacterInputController? Runner()
    {
        var c = trackManager?.characterController;
        return c != null && c.IsAlive ? c : null;
    }

    // A text is written only when its number changes, so a steady frame makes no new strings.
    static void SetText(Text? label, int value, ref int shown)
    {
        if (label == null || (value == shown && !label.isEmpty)) return;
        shown = value;
        label.SetNumber(value);
    }

    static void Show(Component? c, bool on)
    {
        if (c != null && c.IsAlive) c.sceneObject.SetActive(on);
    }

    static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.IsAlive) o.SetActive(on);
    }
}
