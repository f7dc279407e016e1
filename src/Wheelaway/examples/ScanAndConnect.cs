namespace Wheelaway.Examples;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;

/// <summary>The serial console with immediate delivery: its handlers run on the Bluetooth thread,
/// while the GUI reads the same state every frame (see <see cref="SerialConsole"/> for the guard).</summary>
public sealed class ScanAndConnect : SerialConsole
{
    protected override bool immediate => true;

    protected override void OnScanEnded(DeviceHandle device, IReadOnlyList<DeviceRecord> found)
    {
        base.OnScanEnded(device, found);
        Log.Info("scanning ended lost");
    }

    // Immediate delivery is the whole process's: the next scene gets its events queued again.
    protected override void OnDestroy()
    {
        base.OnDestroy();
        Bluetooth.immediateDelivery = false;
    }
}
