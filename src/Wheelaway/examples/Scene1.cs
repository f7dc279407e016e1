namespace Wheelaway.Examples;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;

/// <summary>
/// Connects a handle of its own to "HC-05", retrying until it answers, then opens "Scene2" and
/// leaves the link up: the handle's id, kept here, finds it again there.
/// </summary>
public sealed class Scene1 : Component
{
    /// <summary>The id of the handle that carries the link from this scene into the next (0: none), one per world.</summary>
    public static int id
    {
        get => s_Id.Value;
        private set => s_Id.Value = value;
    }

    static readonly WorldLocal<int> s_Id = new();

    DeviceHandle? m_Device;

    protected override void Start()
    {
        // A handle left over from an earlier visit (or a link that was never taken up) goes first.
        Release();
        m_Device = DeviceHandle.Create("HC-05");
        id = m_Device.id;
        m_Device.Connected += OnConnected;
        m_Device.ConnectionFailed += OnConnectionFailed;
        m_Device.SetTerminatorBasedStream("\n");
        Connect();
    }

    void Connect()
    {
        try { m_Device!.Connect(); }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    void OnConnected(DeviceHandle device) => Scenes.Load(ExampleScenes.Scene2);

    void OnConnectionFailed(DeviceHandle device)
    {
        Log.Info("Failed to connect, retrying");
        Connect();
    }

    // Only the handlers go: the link lives on into the next scene.
    protected override void OnDestroy()
    {
        if (m_Device == null) return;
        m_Device.Connected -= OnConnected;
        m_Device.ConnectionFailed -= OnConnectionFailed;
    }

    /// <summary>Closes the carried link when nobody is going to take it up (back at the list).</summary>
    public static void Release()
    {
        int carried = id;
        if (carried != 0) DeviceHandle.GetById(carried)?.Dispose();
        id = 0;
    }
}
