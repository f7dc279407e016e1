namespace Wheelaway.Examples;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Input;
using Wheelaway.Platform.Ui;

/// <summary>
/// Draws a device handle's state and a few controls in the immediate-mode GUI; call
/// <see cref="Draw(DeviceHandle)"/> from <c>OnGUI()</c>. By default it sits in the left fifth of
/// the screen, clear of the example scenes' own controls. It shows the transport, mode, device
/// name, link state and the last failure; buttons scan, connect or disconnect and switch Bluetooth
/// on; a press on a device found by the last scan makes it the device to connect to. Failures of
/// those buttons are shown in the panel, not thrown. It reads only what the handle shows anyone.
/// </summary>
public sealed class DeviceHandlePanel
{
    // Why the last button press failed, for the handle it was pressed for.
    string m_Note = "";
    DeviceHandle? m_NoteOf;

    public void Draw(DeviceHandle handle) => Draw(handle, DefaultRect());

    static Rect DefaultRect()
    {
        float w = MathF.Max(180, Screen.width / 5f - 10), h = MathF.Min(Screen.height - 10, 360);
        return new Rect(5, 5, w, h);
    }

    public void Draw(DeviceHandle handle, Rect area)
    {
        if (!ReferenceEquals(handle, m_NoteOf))
        {
            m_NoteOf = handle;
            m_Note = "";
        }
        const float line = 24, pad = 6;
        float x = area.x + pad, w = area.width - 2 * pad, y = area.y + line + 4;
        Gui.Box(area, "Bluetooth");
        bool on = handle.isBluetoothEnabled;
        string state = handle.isDisposed ? "closed" : handle.isConnected ? "connected" : handle.isConnecting ? "connecting" : handle.isScanning ? "scanning" : "idle";
        Gui.Label(new Rect(x, y, w, line), $"{TransportName(handle)} · {(handle.isBle ? "LE" : "classic")} · {(on ? "on" : "off")}");
        y += line;
        string device = handle.deviceName;
        Gui.Label(new Rect(x, y, w, line), $"{(device.Length == 0 ? "(no device)" : device)}: {state}");
        y += line;
        string failure = handle.lastFailure;
        if (m_Note.Length > 0 || failure.Length > 0)
        {
            Gui.Label(new Rect(x, y, w, 2 * line), m_Note.Length > 0 ? m_Note : failure);
            y += 2 * line;
        }
        if (handle.isDisposed) return;

        float half = (w - pad) / 2;
        if (!on)
        {
            if (Gui.Button(new Rect(x, y, w, line), "Enable")) Try(handle, static h => h.EnableBluetooth());
            return;
        }
        if (Gui.Button(new Rect(x, y, half, line), handle.isScanning ? "Scanning..." : "Scan")) Try(handle, static h => h.Scan());
        if (handle.isConnected || handle.isConnecting)
        {
            if (Gui.Button(new Rect(x + half + pad, y, half, line), "Disconnect")) handle.Disconnect();
        }
        else if (Gui.Button(new Rect(x + half + pad, y, half, line), "Connect")) Try(handle, static h => h.Connect());
        y += line + pad;

        var found = handle.lastScan;
        for (int i = 0; i < found.Count && y + line <= area.yMax - pad; i++, y += line + 2)
        {
            var d = found[i];
            if (Gui.Button(new Rect(x, y, w, line), $"{d.name} {d.signalStrength}")) handle.deviceName = d.name;
        }
    }

    static string TransportName(DeviceHandle handle)
    {
        try { return handle.transportName; }
        catch (Exception) { return "no transport"; }
    }

    // The actions are static, so a frame that draws the panel makes no closure.
    void Try(DeviceHandle handle, Action<DeviceHandle> a)
    {
        try
        {
            a(handle);
            m_Note = "";
        }
        catch (BluetoothException e) { m_Note = e.Message; }
    }
}
