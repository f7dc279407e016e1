using System.Numerics;

namespace Wheelaway.Examples;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;

/// <summary>
/// The list of example scenes: a button for each, the arrows and Enter to choose one by keyboard,
/// Esc to quit. Opening the list lets go of every link an example left, so each example starts
/// from a clean Bluetooth state, as it would when the app starts on it.
/// </summary>
public sealed class ExamplesList : Component
{
    public readonly List<Button> buttons = new();
    int m_Selected;

    // Which example was chosen last (the list comes back with it chosen), and whether the list was
    // opened from the start screen (Esc then goes back there instead of quitting).
    static readonly WorldLocal<int> s_LastChosen = new();
    static readonly WorldLocal<bool> s_FromStart = new();

    /// <summary>Opens the list from the game's start screen; Esc in the list comes back to it.</summary>
    public static void OpenFromStart()
    {
        s_FromStart.Value = true;
        Scenes.Load(ExampleScenes.List);
    }
    static readonly Color s_Normal = new(0.22f, 0.24f, 0.3f, 1), s_Chosen = new(0.2f, 0.45f, 0.75f, 1);

    protected override void Awake()
    {
        Scene1.Release();
        DeviceHandle.GetShared().Dispose();
        Bluetooth.immediateDelivery = false;
        Bluetooth.bleMode = false;
    }

    // Esc is the list's own (back or quit): the game's quit question does not also open on it.
    protected override void OnEnable() => Input.ClaimKey(Key.Escape, this);

    protected override void OnDisable() => Input.ReleaseKey(Key.Escape, this);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) || Input.GetActionDown(InputAction.Back))
        {
            if (s_FromStart.Value && Scenes.IsRegistered("start"))
            {
                s_FromStart.Value = false;
                Scenes.Load("start");
            }
            else App.Quit();
            return;
        }
        int n = buttons.Count, half = (n + 1) / 2;
        if (Input.GetActionDown(InputAction.FocusDown)) m_Selected = Math.Min(n - 1, m_Selected + 1);
        if (Input.GetActionDown(InputAction.FocusUp)) m_Selected = Math.Max(0, m_Selected - 1);
        if (Input.GetActionDown(InputAction.FocusRight) && m_Selected + half < n) m_Selected += half;
        if (Input.GetActionDown(InputAction.FocusLeft) && m_Selected - half >= 0) m_Selected -= half;
        for (int i = 0; i < n; i++) buttons[i].image!.color = i == m_Selected ? s_Chosen : s_Normal;
        if (Input.GetActionDown(InputAction.Accept) || Input.GetKeyDown(Key.Space)) buttons[m_Selected].Press();
        s_LastChosen.Value = m_Selected;
    }

    public static void Build()
    {
        ExampleStage.Build(null);
        var canvas = UiBuild.Canvas("ExamplesCanvas", new Vector2(Screen.DefaultWidth, Screen.DefaultHeight));
        // The list moves its own choice with the keys and the pad.
        canvas.sceneObject.AddComponent<FocusScope>().ownKeys = true;
        var root = canvas.transform;
        UiBuild.Label(root, "Title", UiBuild.Top, new Vector2(0, -50), new Vector2(1100, 70), "Bluetooth examples", 52, color: Color.white);
        UiBuild.Label(root, "Hint", UiBuild.Top, new Vector2(0, -105), new Vector2(1100, 36),
            "Click one, or choose with the arrows and Enter. In an example, Esc comes back here; here, Esc leaves.", 22,
            color: new Color(0.75f, 0.78f, 0.85f, 1));
        var list = new SceneObject("ExamplesList").AddComponent<ExamplesList>();
        var all = ExampleScenes.All;
        int half = (all.Count + 1) / 2;
        for (int i = 0; i < all.Count; i++)
        {
            var (name, about) = all[i];
            float x = i < half ? -270 : 270, y = 140 - (i % half) * 68;
            int index = i;
            var b = UiBuild.Button(root, name, UiBuild.Center, new Vector2(x, y), new Vector2(520, 58), "", () =>
            {
                s_LastChosen.Value = index;
                Scenes.Load(name);
            }, 24, s_Normal);
            b.label!.text = name + "  -  " + about;
            b.label.color = Color.white;
            list.buttons.Add(b);
        }
        list.m_Selected = Math.Clamp(s_LastChosen.Value, 0, Math.Max(0, all.Count - 1));
    }
}
