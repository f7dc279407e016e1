namespace Wheelaway.Trainer;

using Veltrix;
using Wheelaway.Platform.Core;

/// <summary>
/// The trainer on the start screen: keeps asking for the link while it is down, and shows whether
/// the trainer is connected, with the start button only while it is.
/// </summary>
public class BikeManagerStart : Component
{
    /// <summary>The trainer link; the builder hands it in.</summary>
    [Required] public BLEServices device = null!;

    public SceneObject? ConnectedObject, NotConnectedObject, ConnectButtonObject, StartButtonObject;

    protected override void Start() => Refresh(connectWhenDown: true, showDown: false);

    protected override void Update() => Refresh(connectWhenDown: true, showDown: true);

    void Refresh(bool connectWhenDown, bool showDown)
    {
        var d = device;
        if (d.connectedOn)
        {
            d.ReadBattery();
            Display(true);
        }
        else
        {
            if (showDown) Display(false);
            if (connectWhenDown) d.Connect();
        }
    }

    void Display(bool connected)
    {
        Show(ConnectedObject, connected);
        Show(NotConnectedObject, !connected);
        Show(ConnectButtonObject, !connected);
        Show(StartButtonObject, connected);
    }

    public void Connect() => device.Connect();

    public void Disconnect() => device.DisConnect();

    static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.IsAlive) o.SetActive(on);
    }
}
