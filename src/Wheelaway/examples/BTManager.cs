using System.Collections;

namespace Wheelaway.Examples;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Rendering;
using Wheelaway.Platform.Ui;

/// <summary>
/// Blinks pins 2 to 7 of the board on "HC-05" in turn, with length-framed messages, and shows each
/// pin's state on a sphere: the board answers "S", then 'E' (on) or 'D' (off), then the pin number,
/// and the pin's sphere takes material 1 (on) or 0 (off).
/// </summary>
public sealed class BTManager : Component
{
    public const float Step = 0.3f;

    public SceneObject[] spheres = [];
    public Material[] materials = [];
    DeviceHandle? m_Device;
    readonly DeviceHandlePanel m_Panel = new();
    Routine? m_Blink;

    protected override void Start()
    {
        try
        {
            m_Device = DeviceHandle.GetShared("HC-05");
            m_Device.Connected += OnConnected;
            m_Device.DataReceived += OnDataReceived;
            m_Device.SetLengthBasedStream();
        }
        catch (BluetoothException e) { Log.Error(e.Message); }
    }

    void OnConnected(DeviceHandle device)
    {
        try { device.StartListening(); }
        catch (BluetoothException e) { Log.Error(e.Message); }
        StopRoutine(m_Blink);
        m_Blink = StartRoutine(Blink(device));
    }

    IEnumerator Blink(DeviceHandle device)
    {
        while (device.isConnected)
        {
            Log.Info("ON");
            for (byte pin = 2; pin <= 7 && device.isConnected; pin++)
            {
                Send(device, (byte)'E', pin);
                yield return Wait.Seconds(Step);
            }
            Log.Info("OFF");
            for (byte pin = 2; pin <= 7 && device.isConnected; pin++)
            {
                Send(device, (byte)'D', pin);
                yield return Wait.Seconds(Step);
            }
        }
    }

    // The board may be gone between the check and the send: the blinking just goes on.
    static void Send(DeviceHandle device, byte command, byte pin)
    {
        try { device.SendData([command, pin]); }
        catch (BluetoothException) { }
    }

    void OnDataReceived(DeviceHandle device)
    {
        var message = device.Read();
        if (message.Length != 3 || message[0] != 'S') return;
        int index = message[2] - 2;
        if (message[2] < 2 || message[2] > 7 || index >= spheres.Length) return;
        var material = message[1] == 'E' ? 1 : 0;
        if (material >= materials.Length || spheres[index].GetComponent<MeshRenderer>() is not { } r) return;
        r.material = materials[material];
    }

    // The debug panel comes after the scene's own buttons: its buttons share their labels.
    protected override void OnGUI()
    {
        if (m_Device == null) return;
        Controls(m_Device);
        m_Panel.Draw(m_Device);
    }

    void Controls(DeviceHandle device)
    {
        int w = Screen.width, h = Screen.height;
        if (!device.isConnected)
        {
            if (!Gui.Button(ExampleStage.TopCentre(w, h), "Connect") && !Input.GetKeyDown(Key.C)) return;
            // Only a paired module is connected to; a press that does nothing says why.
            if (!device.isPaired)
            {
                Log.Info("Not connecting: " + device.deviceName + " is not paired");
                return;
            }
            try { device.Connect(); }
            catch (BluetoothException e) { Log.Error(e.Message); }
        }
        else if (Gui.Button(ExampleStage.BottomCentre(w, h), "Disconnect") || Input.GetKeyDown(Key.D)) device.Disconnect();
    }

    protected override void OnDestroy()
    {
        if (m_Device == null) return;
        m_Device.Connected -= OnConnected;
        m_Device.DataReceived -= OnDataReceived;
        m_Device.Disconnect();
    }
}
