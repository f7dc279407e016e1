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
        float w = MathF.Max(100, Screen.width / 4f - 12), h = MathF.Min(Screen.height - 10, Gui.fontSize * 16f);
        return new Rect(5, 5, w, h);
    }

    public void Draw(DeviceHandle handle, Rect area)
    {
        if (!ReferenceEquals(handle, m_NoteOf))
        {
            m_NoteOf = handle;
            m_Note = "";
        }
        float line = MathF.Ceiling(Gui.fontSize * 1.35f);
        const float pad = 6;
        float x = area.x + pad, w = area.width - 2 * pad, y = area.y + line + 4;
        Gui.Box(area, "Bluetooth");
        bool on = handle.isBluetoothEnabled;
        string state = handle.isDisposed ? "closed" : handle.isConnected ? "connected" : handle.isConnecting ? "connecting" : handle.isScanning ? "scanning" : "idle";
        y = Text(x, y, w, $"{TransportName(handle)} · {(handle.isBle ? "LE" : "classic")} · {(on ? "on" : "off")}");
        string device = handle.deviceName;
        y = Text(x, y, w, $"{(device.Length == 0 ? "(no device)" : device)}: {state}");
        string failure = handle.lastFailure;
        if (m_Note.Length > 0 || failure.Length > 0) y = Text(x, y, w, m_Note.Length > 0 ? m_Note : failure);
        if (handle.isDisposed) return;

        float half = (w - pad) / 2;
        if (!on)
        {
            if (ExampleStage.FittedButton(new Rect(x, y, w, line), "Enable")) Try(handle, static h => h.EnableBluetooth());
            return;
        }
        if (ExampleStage.FittedButton(new Rect(x, y, half, line), handle.isScanning ? "Scanning..." : "Scan")) Try(handle, static h => h.Scan());
        if (handle.isConnected || handle.isConnecting)
        {
            if (ExampleStage.FittedButton(new Rect(x + half + pad, y, half, line), "Disconnect")) handle.Disconnect();
        }
        else if (ExampleStage.FittedButton(new Rect(x + half + pad, y, half, line), "Connect")) Try(handle, static h => h.Connect());
        y += line + pad;

        var found = handle.lastScan;
        for (int i = 0; i < found.Count && y + line <= area.yMax - pad; i++, y += line + 2)
        {
            var d = found[i];
            if (ExampleStage.FittedButton(new Rect(x, y, w, line), $"{d.name} {d.signalStrength}")) handle.deviceName = d.name;
        }
    }

    // A label as many lines high as its text wraps to; returns where the next one goes.
    static float Text(float x, float y, float w, string text)
    {
        float height = TextMetrics.Lines(text, Gui.fontSize, w).Count * Gui.fontSize * TextMetrics.LineHeight;
        Gui.Label(new Rect(x, y, w, height), text);
        return y + height + 2;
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
