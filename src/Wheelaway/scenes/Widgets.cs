using System.Globalization;
using System.Numerics;

namespace Wheelaway.Scenes;

using Veltrix;
using Wheelaway.Content;
using Wheelaway.Platform.Audio;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;
using Wheelaway.Progress;
using Wheelaway.Trainer;
using Wheelaway.Ui;

/// <summary>The widgets the screens share: popups, the leaderboard, the music player (their colours are <see cref="SceneStyle"/>'s).</summary>
public static class MenuWidgets
{
    /// <summary>The characters a highscore name may have.</summary>
    public const int NameLimit = 16;

    /// <summary>
    /// A popup: a full-screen dimmer that catches presses (nothing behind it can be pressed) with a
    /// titled panel in the middle. Returns the panel; its parent, the dimmer named
    /// <paramref name="name"/>, is the object to show and hide.
    /// </summary>
    public static RectTransform Popup(Transform parent, string name, Vector2 size, string title)
    {
        var dim = UiBuild.Panel(parent, name, SceneStyle.Dim);
        // While it shows, only its controls take the focus and the keys.
        dim.sceneObject.AddComponent<FocusScope>();
        // Opaque: the screen behind shows through the dimmer, not through the popup's own texts.
        var panel = UiBuild.Image(dim.transform, "Panel", UiBuild.Center, Vector2.Zero, size, SceneStyle.Panel);
        UiBuild.Label(panel.transform, "Title", UiBuild.Top, new Vector2(0, -16), new Vector2(size.X - 40, 50), title, 38,
            color: SceneStyle.Light);
        return panel.rectTransform;
    }

    /// <summary>
    /// Where the focus starts on a popup (or screen) and what Back and Esc press there; a screen's
    /// own object (not a popup) gets a scope that is not modal.
    /// </summary>
    public static FocusScope Keys(SceneObject panel, Selectable? first, Button? back)
    {
        var scope = panel.GetComponent<FocusScope>();
        if (scope == null)
        {
            scope = panel.AddComponent<FocusScope>();
            scope.modal = false;
        }
        scope.first = first;
        scope.back = back;
        return scope;
    }

    public static Button SmallButton(Transform parent, string name, Vector2 anchor, Vector2 position, string label,
        Action onClick, float width = 200, Color? color = null) =>
        UiBuild.Button(parent, name, anchor, position, new Vector2(width, 56), label, onClick, 26, color ?? SceneStyle.ButtonColor);

    /// <summary>
    /// A leaderboard whose rows fill <paramref name="area"/>: <paramref name="entries"/> rows for
    /// stored entries and the player's row (with a name field when <paramref name="nameField"/>),
    /// stacked from the top. The component goes on <paramref name="panel"/>, the object its Open and
    /// Close show and hide (the area's own object when none is given).
    /// </summary>
    public static Leaderboard Leaderboard(RectTransform area, int entries, bool nameField, SceneObject? panel = null)
    {
        var board = (panel ?? area.sceneObject).AddComponent<Leaderboard>();
        board.data = GameServices.current.data;
        var list = UiBuild.List(area.transform, "Entries", UiBuild.Top, Vector2.Zero, Vector2.Zero, 4);
        var listRt = RectTransform.Of(list.sceneObject);
        listRt.Stretch();
        for (int i = 0; i < entries; i++) Row(list.transform, "Entry" + (i + 1).ToString(CultureInfo.InvariantCulture), false, SceneStyle.Row);
        board.entriesRoot = listRt;
        board.entriesCount = entries;
        board.playerEntry = Row(list.transform, "PlayerEntry", nameField, SceneStyle.PlayerRow);
        var empty = UiBuild.Label(area.transform, "NoScores", UiBuild.Top, new Vector2(0, -20), new Vector2(400, 40), "No scores yet", 26,
            color: SceneStyle.Soft);
        empty.sceneObject.SetActive(false);
        board.emptyNotice = empty.sceneObject;
        return board;
    }

    static HighscoreUI Row(Transform parent, string name, bool nameField, Color color)
    {
        var bg = UiBuild.Image(parent, name, UiBuild.Top, Vector2.Zero, new Vector2(0, 40), color);
        var row = bg.sceneObject.AddComponent<HighscoreUI>();
        row.number = UiBuild.Label(bg.transform, "Number", UiBuild.Left, new Vector2(12, 0), new Vector2(60, 40), "", 26,
            TextAnchor.MiddleLeft, SceneStyle.Accent);
        if (nameField)
        {
            row.inputName = UiBuild.InputField(bg.transform, "NameField", UiBuild.Left, new Vector2(80, 0), new Vector2(320, 34),
                "Your name", 24, characterLimit: NameLimit);
            row.inputName.selectAllOnFocus = true;
        }
        else
            row.playerName = UiBuild.Label(bg.transform, "Name", UiBuild.Left, new Vector2(80, 0), new Vector2(320, 40), "", 26,
                TextAnchor.MiddleLeft, SceneStyle.Light);
        row.score = UiBuild.Label(bg.transform, "Score", UiBuild.Right, new Vector2(-14, 0), new Vector2(160, 40), "0", 26,
            TextAnchor.MiddleRight, SceneStyle.Light);
        return row;
    }

    /// <summary>
    /// The music player: stem 0 carries the screen's theme, the drums join from a quarter of the
    /// speed range, the arpeggio from half of it and the pad from the second zone of the track on. Every scene builds one; only the first made in
    /// the app stays, later ones remove themselves.
    /// </summary>
    public static MusicPlayer Music(AudioClip? theme)
    {
        var o = new SceneObject("MusicPlayer");
        o.SetActive(false);
        var player = o.AddComponent<MusicPlayer>();
        var services = GameServices.current;
        player.data = services.data;
        player.mixer = services.mixer;
        player.maxVolume = 0.6f;
        player.stems = new[]
        {
            Stem(o, "Theme", theme, 0f),
            Stem(o, "Drums", GameSounds.Get("stemDrums"), 0.25f),
            Stem(o, "Arp", GameSounds.Get("stemArp"), 0.5f),
            Stem(o, "Pad", GameSounds.Get("stemPad"), 0f, 1),
        };
        o.SetActive(true);
        return player;
    }

    static MusicPlayer.Stem Stem(SceneObject player, string name, AudioClip? clip, float from, int fromZone = 0)
    {
        var o = SceneObject.CreateChild(name, player.transform);
        var source = o.AddComponent<AudioSource>();
        source.loop = true;
        source.volume = 0f;
        o.AddComponent<AssignOutputChannel>().mixerGroup = "Music";
        return new MusicPlayer.Stem { source = source, clip = clip, startingSpeedRatio = from, startingZone = fromZone };
    }
}

/// <summary>Shows the player's stored coins and premium currency.</summary>
public sealed class CurrencyDisplay : Component
{
    [Required] public Text coins = null!;
    [Required] public Text premium = null!;
    [Required] public PlayerData? data;
    int m_Coins = -1, m_Premium = -1;

    protected override void Update()
    {
        var d = data!;
        if (d.coins != m_Coins) coins.text = (m_Coins = d.coins).ToString(CultureInfo.InvariantCulture);
        if (d.premium != m_Premium) premium.text = (m_Premium = d.premium).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Primitive shapes with a material, for the screens' scenery.</summary>
public static class SceneShapes
{
    public static SceneObject Make(PrimitiveShape shape, Transform? parent, Material material, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        var o = Rendering.CreatePrimitive(shape, material.name);
        o.GetComponent<MeshRenderer>()!.material = material;
        if (parent != null) o.transform.SetParent(parent, false);
        o.transform.localPosition = position;
        o.transform.localScale = scale;
        o.transform.localRotation = rotation ?? Quaternion.Identity;
        return o;
    }
}

/// <summary>
/// Shows the trainer link's status as a short sentence a rider reads (never a raw system error),
/// with the latest speed while connected.
/// </summary>
public sealed class LinkStatusText : Component
{
    [Required] public Text label = null!;
    [Required] public BLEServices? trainer;
    /// <summary>Says nothing while the link is up: for a screen whose other lines tell that it is.</summary>
    public bool onlyWhileDown;

    string? m_Comments, m_Speed;
    bool m_Connected;

    protected override void Update()
    {
        var ble = trainer!;
        // The service replaces its texts when they change, so comparing references is enough.
        if (ReferenceEquals(ble.comments, m_Comments) && ReferenceEquals(ble.speed, m_Speed) && ble.connectedOn == m_Connected) return;
        m_Comments = ble.comments;
        m_Speed = ble.speed;
        m_Connected = ble.connectedOn;
        string sentence = Sentence(m_Comments);
        label.text = m_Connected ? onlyWhileDown ? "" : $"{sentence} · speed {m_Speed}" : sentence;
    }

    const string k_TryAgain = " try again";
    const string k_NotFound = " Not found";

    /// <summary>The link's status text as a sentence: a failure's own words without the system's detail after them.</summary>
    public static string Sentence(string comments)
    {
        switch (comments)
        {
            case "Wait for connection": return "Looking for the trainer";
            case "Connecting": return "Connecting to the trainer";
            case "Connected": return "Connected";
            case "Connection failed": return "The trainer could not be reached; looking again";
            case "DisConnected": return "Trainer disconnected";
        }
        if (comments.EndsWith(k_NotFound, StringComparison.Ordinal))
            return "This trainer does not offer what the game needs";
        if (comments.EndsWith(k_TryAgain, StringComparison.Ordinal))
        {
            string why = comments[..^k_TryAgain.Length];
            return RiderWords.NoBluetooth(why) ? RiderWords.NoAdapter : RiderWords.Plain(why) + "; trying again";
        }
        // The machines' and the strap's own status lines are sentences already.
        return comments;
    }
}

/// <summary>Keys that press on-screen buttons, so the screens can be used without a mouse.</summary>
public sealed class ButtonKeys : Component
{
    readonly List<(Key key, Button button)> m_Bindings = new();
    readonly List<(InputAction action, Button button)> m_Actions = new();
    readonly List<SceneObject> m_Blockers = new();

    /// <summary>What all the key sets of one host share.</summary>
    sealed class Shared
    {
        // The keys that already pressed a button this frame. One press presses one button: a screen
        // that the press opens (the pause menu, whose P resumes) must not take the same press too.
        public readonly HashSet<Key> used = new();
        public readonly HashSet<InputAction> usedActions = new();
        public int usedFrame;
        // Modal key sets that show. The last one holds the keyboard (Ui.keyboardQuestion): every other
        // set, and every screen that reads keys, is quiet beneath it, as its dimmer holds back presses.
        public readonly List<ButtonKeys> openModals = new();
    }

    static readonly WorldLocal<Shared> s_Shared = new(static () => new Shared());

    /// <summary>Keys of a question over everything: while they are enabled, nothing else takes keys.</summary>
    public bool modal;

    public void Bind(Key key, Button button) => m_Bindings.Add((key, button));

    readonly List<Key> m_Claimed = new();

    /// <summary>
    /// The key presses the button and is this screen's own while the screen shows: the focus does
    /// not move on it (Tab on the game-over screen switches the panel, as its button says).
    /// </summary>
    public void BindOwn(Key key, Button button)
    {
        Bind(key, button);
        m_Claimed.Add(key);
        if (isActiveAndEnabled) Input.ClaimKey(key, this);
    }

    /// <summary>An action (its keys and pad buttons, as the player bound them) presses the button.</summary>
    public void Bind(InputAction action, Button button) => m_Actions.Add((action, button));

    /// <summary>
    /// A popup that lies over the bound buttons: while it shows, the keys do nothing, as a press
    /// on the covered button would do nothing (the terms notice is not passed by a key).
    /// </summary>
    public void BlockWhileShown(SceneObject popup) => m_Blockers.Add(popup);

    protected override void OnEnable()
    {
        foreach (var k in m_Claimed) Input.ClaimKey(k, this);
        if (!modal) return;
        s_Shared.Value.openModals.Add(this);
        Ui.keyboardQuestion = this;
    }

    protected override void OnDisable()
    {
        foreach (var k in m_Claimed) Input.ReleaseKey(k, this);
        var open = s_Shared.Value.openModals;
        if (!open.Remove(this)) return;
        Ui.keyboardQuestion = open.Count > 0 ? open[^1] : null;
    }

    protected override void Update()
    {
        // The question's own keys are not held back by itself, nor by claims of the screens beneath.
        bool question = ReferenceEquals(Ui.keyboardQuestion, this);
        if (Ui.keyboardCaptured && !question) return;
        // Only the top panel's keys are live: a screen under the shop or a popup hears nothing.
        if (!question && !Ui.TakesKeys(sceneObject)) return;
        for (int i = 0; i < m_Blockers.Count; i++)
            if (m_Blockers[i].IsAlive && m_Blockers[i].activeInHierarchy) return;
        var shared = s_Shared.Value;
        var used = shared.used;
        if (shared.usedFrame != Time.frameCount)
        {
            used.Clear();
            shared.usedActions.Clear();
            shared.usedFrame = Time.frameCount;
        }
        for (int i = 0; i < m_Actions.Count; i++)
        {
            var (action, button) = m_Actions[i];
            if (Input.GetActionDown(action) && !shared.usedActions.Contains(action) && button.IsAlive && button.sceneObject.activeInHierarchy && button.Press())
            {
                shared.usedActions.Add(action);
                return;
            }
        }
        for (int i = 0; i < m_Bindings.Count; i++)
        {
            var (key, button) = m_Bindings[i];
            // A hidden or disabled button is not there for the key either.
            // A key that a screen above took for itself (the shop) is not this screen's.
            if (Input.GetKeyDown(key) && !used.Contains(key) && (question || !Input.IsKeyClaimed(key, this)) && button.IsAlive && button.sceneObject.activeInHierarchy && button.Press())
            {
                used.Add(key);
                return;
            }
        }
    }
}

/// <summary>
/// The one look of the game's screens: the reference size their canvases scale from and every
/// colour they use. Panels are solid, so the moving scene never shows through behind a text;
/// each text colour keeps a contrast of at least 4.5:1 on the panels and rows it is used on.
/// </summary>
public static class SceneStyle
{
    public static readonly Vector2 Reference = new(1280, 720);
    public static readonly Color Backdrop = new(0.09f, 0.12f, 0.2f, 1);
    /// <summary>Panels, plates and popups.</summary>
    public static readonly Color Panel = new(0.06f, 0.08f, 0.14f, 1f);
    /// <summary>The dimmer over a screen under a popup: dark enough that what the popup's edge cuts beneath it no longer reads.</summary>
    public static readonly Color Dim = new(0, 0, 0, 0.86f);
    /// <summary>A row of a list on a panel, and the player's own row.</summary>
    public static readonly Color Row = new(0.13f, 0.15f, 0.21f, 1f);
    public static readonly Color PlayerRow = new(0.36f, 0.29f, 0.15f, 1f);
    /// <summary>The main text colour on a panel.</summary>
    public static readonly Color Light = new(0.92f, 0.94f, 0.98f, 1);
    public static readonly Color Soft = new(0.78f, 0.83f, 0.92f, 1);
    public static readonly Color Good = new(0.3f, 0.85f, 0.4f, 1);
    public static readonly Color Bad = new(0.92f, 0.3f, 0.28f, 1);
    public static readonly Color Accent = new(1f, 0.75f, 0.2f, 1);
    public static readonly Color ButtonColor = new(0.9f, 0.92f, 0.96f, 1);
}
