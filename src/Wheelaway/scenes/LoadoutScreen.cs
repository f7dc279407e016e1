/*
 * Assembles the loadout in two halves that meet in the LoadoutState passed in: a 3D stand with its
 * camera, and a canvas of buttons and readouts. Build makes the stand first, then the canvas,
 * storing the parts the state works with in its fields and pointing the buttons back at the
 * state's methods. The popups come last, so the buttons that open them start with empty handlers
 * and get the real ones once the popups exist. MainScene calls Build before it enables the game
 * manager, then reads the filled fields to bind keys, so the canvas is left hidden here.
 */
using System.Numerics;

namespace Wheelaway.Scenes;

using Wheelaway.Flow;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Physics;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;

/// <summary>
/// The loadout screen of the game scene: the stand with its own camera (it sees only the "UI"
/// layer, on which the character copy, the sky and the ground are put), the arrows for character,
/// accessory, theme and power-up, the run button, and the leaderboard, missions and settings
/// popups. Wires everything into <paramref name="state"/>.
/// </summary>
public static class LoadoutScreen
{
    /// <summary>Where the stand stands: well away from the track, which is never there while the loadout shows anyway.</summary>
    public static readonly Vector3 StandPosition = new(0, -200, 0);

    /// <summary>
    /// GameServices.current must be set up before this call, since settings and player data are
    /// taken from it. Without a stand position the default one is used.
    /// </summary>
    public static void Build(LoadoutState state, Vector3? standPosition = null)
    {
        BuildStand(state, standPosition ?? StandPosition);

        var canvas = UiBuild.Canvas("LoadoutCanvas", SceneStyle.Reference);
        var root = canvas.transform;
        state.inventoryCanvas = canvas;
        state.settings = GameServices.current.settings;

        // ---- top: title (on a plate: light words on the day sky would not read) and the player's money
        UiBuild.Image(root, "TitlePlate", UiBuild.Top, new Vector2(0, -20), new Vector2(440, 70), SceneStyle.Panel).raycastTarget = false;
        // Despite the field's name, this label starts out with the game's title; the character's
        // own name has characterNameLabel below.
        state.charNameDisplay = UiBuild.Label(root, "Title", UiBuild.Top, new Vector2(0, -20), new Vector2(700, 70), "Wheelaway", 56,
            color: SceneStyle.Light);
        // One row each, with room for nine digits, so the two counters never run into each other.
        var money = UiBuild.Image(root, "Currency", UiBuild.TopLeft, new Vector2(20, -20), new Vector2(270, 84), SceneStyle.Panel);
        // The rows are fitted by hand: captions span x 12 to 92 and the numbers start at 92; the
        // first row covers 4 to 42 from the top and the second starts at 42, ending at 80 of the
        // plate's 84. Widening one part means moving its neighbour.
        var currency = money.sceneObject.AddComponent<CurrencyDisplay>();
        currency.data = GameServices.current.data;
        UiBuild.Label(money.transform, "CoinsLabel", UiBuild.TopLeft, new Vector2(12, -4), new Vector2(80, 38), "Coins", 22,
            TextAnchor.MiddleLeft, SceneStyle.Soft);
        currency.coins = UiBuild.Label(money.transform, "Coins", UiBuild.TopLeft, new Vector2(92, -4), new Vector2(170, 38), "0", 26,
            TextAnchor.MiddleLeft, SceneStyle.Accent);
        UiBuild.Label(money.transform, "PremiumLabel", UiBuild.TopLeft, new Vector2(12, -42), new Vector2(80, 38), "Gems", 22,
            TextAnchor.MiddleLeft, SceneStyle.Soft);
        currency.premium = UiBuild.Label(money.transform, "Premium", UiBuild.TopLeft, new Vector2(92, -42), new Vector2(170, 38), "0", 26,
            TextAnchor.MiddleLeft, SceneStyle.Accent);

        // ---- middle: the character's name under the title, arrows around the stand, the accessory below it
        var namePlate = UiBuild.Image(root, "CharacterNamePlate", UiBuild.Top, new Vector2(0, -100), new Vector2(320, 44), SceneStyle.Panel);
        // Plates that only back a text are kept out of pointer hits, so they can't swallow a press
        // meant for something they overlap.
        namePlate.raycastTarget = false;
        state.characterNameLabel = UiBuild.Label(namePlate.transform, "CharacterName", UiBuild.Center, Vector2.Zero, new Vector2(300, 44), "", 28,
            color: SceneStyle.Light);
        // An empty holder for both arrows, so the state can treat them as one object. The arrows
        // sit at its ends, which leaves 520 - 2 * 80 = 360 between them for the view of the
        // character.
        var charSelect = UiBuild.Element(root, "CharacterSelect", UiBuild.Center, new Vector2(0, 40), new Vector2(520, 90));
        state.charSelect = charSelect;
        Arrow(charSelect.transform, "CharLeft", UiBuild.Left, "<", () => state.ChangeCharacter(-1));
        Arrow(charSelect.transform, "CharRight", UiBuild.Right, ">", () => state.ChangeCharacter(1));

        var acc = UiBuild.Image(root, "AccessorySelect", UiBuild.Bottom, new Vector2(0, 130), new Vector2(420, 64), SceneStyle.Panel);
        state.accessoriesSelector = acc.rectTransform;
        Arrow(acc.transform, "AccLeft", UiBuild.Left, "<", () => state.ChangeAccessory(-1), 56);
        Arrow(acc.transform, "AccRight", UiBuild.Right, ">", () => state.ChangeAccessory(1), 56);
        // Starts 14 past the 56-wide left arrow and ends at 118. The name below is shifted 20
        // right of centre for this reason: it then spans 120 to 340 of the 420, clear of both the
        // icon and the right arrow at 364.
        state.accessoryIconDisplay = UiBuild.Image(acc.transform, "AccessoryIcon", UiBuild.Left, new Vector2(70, 0), new Vector2(48, 48), Color.white);
        // An offset of 32 upward, equal to its own height, puts the heading on top of the panel's
        // upper edge instead of inside it, where the name needs the full 64.
        var accHeading = UiBuild.Image(acc.transform, "AccessoryHeading", UiBuild.Top, new Vector2(0, 32), new Vector2(180, 32), SceneStyle.Panel);
        accHeading.raycastTarget = false;
        UiBuild.Label(accHeading.transform, "Heading", UiBuild.Center, Vector2.Zero, new Vector2(170, 32), "Accessory", 22, color: SceneStyle.Soft);
        state.accesoryNameDisplay = UiBuild.Label(acc.transform, "AccessoryName", UiBuild.Center, new Vector2(20, 0), new Vector2(220, 64), "None", 26,
            color: SceneStyle.Light);

        // ---- left: the theme
        var themePanel = UiBuild.Image(root, "ThemePanel", UiBuild.Left, new Vector2(20, 40), new Vector2(260, 250), SceneStyle.Panel);
        UiBuild.Label(themePanel.transform, "Heading", UiBuild.Top, new Vector2(0, -8), new Vector2(240, 36), "Theme", 24, color: SceneStyle.Soft);
        // A child of the panel and not of the ThemeSelect holder, so hiding the arrows leaves the
        // theme's picture and name in place.
        state.themeIcon = UiBuild.Image(themePanel.transform, "ThemeIcon", UiBuild.Center, new Vector2(0, 14), new Vector2(100, 100), Color.white);
        state.themeNameDisplay = UiBuild.Label(themePanel.transform, "ThemeName", UiBuild.Bottom, new Vector2(0, 48), new Vector2(240, 40), "", 28,
            color: SceneStyle.Light);
        var themeSelect = UiBuild.Element(themePanel.transform, "ThemeSelect", UiBuild.Center, new Vector2(0, 14), new Vector2(250, 64));
        state.themeSelect = themeSelect;
        Arrow(themeSelect.transform, "ThemeLeft", UiBuild.Left, "<", () => state.ChangeTheme(-1), 52);
        Arrow(themeSelect.transform, "ThemeRight", UiBuild.Right, ">", () => state.ChangeTheme(1), 52);

        // ---- right: the power-up to carry
        var powerPanel = UiBuild.Image(root, "PowerupPanel", UiBuild.Right, new Vector2(-20, 40), new Vector2(260, 250), SceneStyle.Panel);
        UiBuild.Label(powerPanel.transform, "Heading", UiBuild.Top, new Vector2(0, -8), new Vector2(240, 36), "Power-up", 24, color: SceneStyle.Soft);
        var powerSelect = UiBuild.Element(powerPanel.transform, "PowerupSelect", UiBuild.Center, new Vector2(0, -10), new Vector2(250, 180));
        state.powerupSelect = powerSelect;
        // Icon and count belong to the selector itself, unlike the theme's, so they disappear
        // together with its arrows.
        state.powerupIcon = UiBuild.Image(powerSelect.transform, "PowerupIcon", UiBuild.Center, new Vector2(0, 24), new Vector2(90, 90), Color.white);
        state.powerupCount = UiBuild.Label(powerSelect.transform, "PowerupCount", UiBuild.Bottom, new Vector2(0, 8), new Vector2(200, 40), "", 28,
            color: SceneStyle.Light);
        Arrow(powerSelect.transform, "PowerupLeft", UiBuild.Left, "<", () => state.ChangeConsumable(-1), 52);
        Arrow(powerSelect.transform, "PowerupRight", UiBuild.Right, ">", () => state.ChangeConsumable(1), 52);
        state.noItemIcon = NoItemIcon();
        // The selector hides while the stock is empty; the panel then says so instead of standing empty.
        var none = UiBuild.Label(powerPanel.transform, "NoPowerups", UiBuild.Center, new Vector2(0, -10), new Vector2(220, 90),
            "None in stock", 24, color: SceneStyle.Soft);
        // The hint has to hang on the panel, beside the selector: as a child of the selector it
        // would vanish along with it.
        var hint = none.sceneObject.AddComponent<ShownWhileHidden>();
        hint.watched = powerSelect.sceneObject;

        // ---- left, below the theme: the workout
        WorkoutPanel.Build(root, state);

        // ---- bottom: run, and the buttons to the popups
        state.runButton = UiBuild.Button(root, "RunButton", UiBuild.Bottom, new Vector2(0, 30), new Vector2(300, 84), "Loading...",
            state.StartGame, 40, SceneStyle.Accent);
        MenuWidgets.SmallButton(root, "LeaderboardButton", UiBuild.BottomLeft, new Vector2(20, 100), "Leaderboard", state.Openleaderboard, 220);
        // The empty handler is a placeholder: the missions popup doesn't exist yet, because it
        // must be created after everything it covers. Settings and Rides below work the same way.
        var missionsButton = MenuWidgets.SmallButton(root, "MissionsButton", UiBuild.BottomLeft, new Vector2(20, 30), "Missions", () => { }, 220);
        var settingsButton = MenuWidgets.SmallButton(root, "SettingsButton", UiBuild.BottomRight, new Vector2(-20, 100), "Settings", () => { }, 220);
        var shopButton = MenuWidgets.SmallButton(root, "ShopButton", UiBuild.BottomRight, new Vector2(-20, 30), "Shop", state.GoToStore, 220);
        shopButton.sceneObject.SetActive(GameScenes.hasShop);
        // Without a shop this button drops from 170 to 30, the place the hidden Shop button leaves
        // free. MainScene finds it by the name "RidesButton" to bind the R key, so a rename must
        // be made there too.
        var ridesButton = MenuWidgets.SmallButton(root, "RidesButton", UiBuild.BottomRight, new Vector2(-20, GameScenes.hasShop ? 170 : 30), "Rides", () => { }, 220);

        // ---- popups, last so they lie over everything
        var board = MenuWidgets.Popup(root, "LoadoutLeaderboard", new Vector2(640, 620), "Highscores");
        // Popup returns the inner panel; its parent is the whole popup, and that is the object to
        // show, hide or give keys to.
        var boardObject = board.transform.parent!.sceneObject;
        var area = UiBuild.Element(board.transform, "Rows", UiBuild.Top, new Vector2(0, -80), new Vector2(580, 460));
        // Must be assigned before the Close button is made, since that button takes its handler
        // from state.leaderboard.
        state.leaderboard = MenuWidgets.Leaderboard(area, 10, nameField: false, boardObject);
        var boardClose = MenuWidgets.SmallButton(board.transform, "LeaderboardClose", UiBuild.Bottom, new Vector2(0, 16), "Close", state.leaderboard.Close);
        MenuWidgets.Keys(boardObject, boardClose, boardClose);
        boardObject.SetActive(false);

        var missions = MissionUIBuilder.Build(root);
        // MainScene hands this same popup to the game over state, so LoadoutScreen.Build has to
        // run before that state is set up.
        state.missionPopup = missions;
        // Swaps the placeholder for the real handler now that the popup exists.
        missionsButton.onClick.RemoveAllListeners();
        missionsButton.onClick.AddListener(missions.Open);

        // Has to stay under this canvas: MainScene searches the canvas for the settings and rides
        // popups so that the screen's keys are blocked while one of them shows.
        var settings = SettingPopupBuilder.Build(root, state);
        settingsButton.onClick.RemoveAllListeners();
        settingsButton.onClick.AddListener(settings.Open);

        var rides = RidesScreen.Build(root);
        ridesButton.onClick.RemoveAllListeners();
        ridesButton.onClick.AddListener(rides.Open);

        // The focus starts on Run.
        MenuWidgets.Keys(canvas.sceneObject, state.runButton, null);
        // Hidden only after all wiring is done. MainScene's later searches for buttons and popups
        // ask for inactive objects too, so they still find them.
        canvas.sceneObject.SetActive(false);
    }

    /// <summary>Shows the text on its object while the watched object is hidden.</summary>
    sealed class ShownWhileHidden : Component
    {
        /// <summary>
        /// While this is null the text is left as it is.
        /// </summary>
        public SceneObject? watched;

        /// <summary>
        /// Checks every frame, so whoever hides or shows the watched object needn't know about the
        /// hint. It switches the text component and not its own object, which would stop these
        /// updates. activeSelf looks at the watched object's own switch, so hiding the whole canvas
        /// doesn't count as an empty stock.
        /// </summary>
        protected override void Update()
        {
            var text = GetComponent<Text>();
            if (text != null && watched != null) text.enabled = !watched.activeSelf;
        }
    }

    /// <summary>
    /// The label's font size follows the button at 0.6 of its side, cut to a whole number: 80 gives
    /// 48, 56 gives 33 and 52 gives 31. With no offset, the arrow sits right at its anchor on the
    /// parent.
    /// </summary>
    static Button Arrow(Transform parent, string name, Vector2 anchor, string label, Action onClick, float size = 80) =>
        UiBuild.Button(parent, name, anchor, Vector2.Zero, new Vector2(size, size), label, onClick, (int)(size * 0.6f), SceneStyle.ButtonColor);

    /// <summary>
    /// Draws the icon pixel by pixel into four bytes each, red, green, blue and alpha, so no image
    /// has to be loaded.
    /// </summary>
    static Sprite NoItemIcon()
    {
        // A ring with a bar through it: "nothing chosen".
        const int n = 32;
        // A new array is all zeros, so each pixel the loop skips stays fully transparent.
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Measures from the middle of the image, which lies between pixels 15 and 16: x =
                // 16 gives 0.5 and x = 31 gives 15.5. That keeps the ring symmetric.
                float dx = x - n / 2f + 0.5f, dy = y - n / 2f + 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // At (28, 16) the distance is about 12.5, so the pixel is on the ring. The outer
                // limit of 14.5 leaves the outermost pixels, at 15.5 or more, empty.
                bool ring = r > 11 && r < 14.5f;
                // dx - dy equals x - y, so the bar is the diagonal where the two differ by at most
                // 2. The limit of 13 ends it inside the ring's width, so it meets the ring without
                // sticking out.
                bool bar = MathF.Abs(dx - dy) < 2.2f && r < 13;
                if (!ring && !bar) continue;
                // Rows follow one another without gaps: pixel (16, 16) starts at byte (16 * 32 +
                // 16) * 4 = 2112.
                int i = (y * n + x) * 4;
                px[i] = 200; px[i + 1] = 205; px[i + 2] = 215; px[i + 3] = 255;
            }
        return Sprite.FromPixels("noItem", n, n, px);
    }

    /// <summary>
    /// Everything, the camera included, is a child of the stand, so another position moves the
    /// scene as a whole and the framing stays the same. Whatever is to be seen here must be on the
    /// UI layer.
    /// </summary>
    static void BuildStand(LoadoutState state, Vector3 at)
    {
        int ui = Layers.UI;
        var stand = new SceneObject("LoadoutStand");
        stand.transform.position = at;

        var charPosition = SceneObject.CreateChild("CharacterPosition", stand.transform);
        charPosition.layer = ui;
        state.charPosition = charPosition.transform;

        var sky = SceneObject.CreateChild("LoadoutSky", stand.transform);
        sky.layer = ui;
        sky.transform.localPosition = new Vector3(0, 0, 12);
        state.skyMeshFilter = sky.AddComponent<MeshHolder>();
        // MainScene turns on fog and world curving for the track; these flags keep the backdrop
        // out of both.
        sky.AddComponent<MeshRenderer>().material = new Material("LoadoutSky", Color.white) { unlit = true, curved = false, fogged = false };
        sky.SetActive(false);

        var ground = SceneObject.CreateChild("LoadoutGround", stand.transform);
        ground.layer = ui;
        state.UIGroundFilter = ground.AddComponent<MeshHolder>();
        ground.AddComponent<MeshRenderer>().material = new Material("LoadoutGround", Color.white) { curved = false, fogged = false };
        ground.SetActive(false);

        var cam = SceneObject.CreateChild("StandCamera", stand.transform);
        cam.transform.localPosition = new Vector3(0, 1.3f, -4.2f);
        cam.transform.localRotation = MathX.Euler(10, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.cullingMask = Layers.MaskOf(ui);
        // Clears depth but keeps the colours already drawn, so the picture beneath remains
        // wherever the stand draws nothing. The depth of 10 puts this camera after those with a
        // lower value.
        camera.clear = CameraClear.DepthOnly;
        camera.depth = 10;
        camera.fieldOfView = 40;
    }
}
