namespace Wheelaway.Examples;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;

/// <summary>Takes over the link that "Scene1" made, by its id, and reads what comes; when the link
/// is lost it goes back to "Scene1" to make a new one.</summary>
public sealed class Scene2 : Component
{
    DeviceHandle? m_Device;
    /// <summary>Messages read (and dropped) so far, for the scene's display.</summary>
    public int messages { get; private set; }
    public DeviceHandle? device => m_Device;

    protected override void Start()
    {
        m_Device = DeviceHandle.GetById(Scene1.id);
        if (m_Device == null)
        {
            Log.Warning("No link was carried over from Scene1");
            return;
        }
        m_Device.DataReceived += OnDataReceived;
        m_Device.ConnectionFailed += OnConnectionFailed;
        try { m_Device.StartListening(); }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    void OnDataReceived(DeviceHandle device)
    {
        device.Read();
        messages++;
    }

    void OnConnectionFailed(DeviceHandle device)
    {
        Log.Info("Disconnected");
        Scenes.Load(ExampleScenes.Scene1);
    }

    protected override void OnDestroy()
    {
        if (m_Device == null) return;
        m_Device.DataReceived -= OnDataReceived;
        m_Device.ConnectionFailed -= OnConnectionFailed;
        m_Device.Disconnect();
    }
}
