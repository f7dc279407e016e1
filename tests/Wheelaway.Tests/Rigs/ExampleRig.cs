namespace Wheelaway.Tests;

using Wheelaway.Examples;
using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Host;
using Wheelaway.Platform.Ui;

/// <summary>An example scene opened on the simulated transport, with the log it writes.</summary>
sealed class ExampleRig : IDisposable
{
    public readonly HeadlessHost host = new();
    readonly long m_Mark;

    public ExampleRig(string? scene = null, Action<SimulatedTransport>? setUp = null)
    {
        ExampleScenes.RegisterAll();
        m_Mark = Log.written;
        var sim = Bluetooth.simulated!;
        SimExampleBoards.AddTo(sim);
        setUp?.Invoke(sim);
        if (scene == null) return;
        Scenes.Load(scene);
        host.Step(2);
    }

    public SimulatedTransport sim => Bluetooth.simulated!;
    public T Device<T>(string name) where T : SimDevice => (T)sim.Find(name)!;

    /// <summary>The log lines since the rig was made.</summary>
    public string[] log => Log.Since(m_Mark, 4096).Select(l => l.Text).ToArray();

    public void Until(Func<bool> condition, float seconds = 5) =>
        Assert.True(host.RunUntil(condition, (int)(seconds * 60)), "waited in vain; log:\n" + string.Join("\n", log));

    public void UntilLogged(string line, float seconds = 5) => Until(() => log.Contains(line), seconds);

    /// <summary>Presses the immediate-mode button with that label in the next frame.</summary>
    public void Press(string label)
    {
        UiTestDriver.PressGuiButton(label);
        host.Step();
    }

    public static Color ColorOf(SceneObject? o) => o!.GetComponent<Wheelaway.Platform.Rendering.MeshRenderer>()!.material!.color;

    public void Dispose() => host.Dispose();
}
