namespace Wheelaway.Trainer;

using Veltrix;
using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;
using Wheelaway.Progress;

/// <summary>One device the picker found: what it is and how strongly it is heard.</summary>
public sealed record PickerEntry(string name, string address, DeviceKind kind, int signalStrength)
{
    public string label => (name.Length > 0 ? name : address) + " · " + DeviceKinds.Label(kind);
}

/// <summary>
/// The start screen's choice of trainer and heart-rate strap: scans on a handle of its own, lists
/// the trainers, machines, sensors and straps it heard, strongest first (one line per address),
/// and hands the choice to the trainer link, which remembers it in the settings.
/// </summary>
public sealed class DevicePicker : IDisposable
{
    DeviceHandle? m_Handle;
    readonly List<PickerEntry> m_Entries = new();

    public IReadOnlyList<PickerEntry> entries => m_Entries;
    public bool scanning => m_Handle?.isScanning ?? false;
    /// <summary>What the picker is doing, or why it cannot.</summary>
    public string status { get; private set; } = "";
    /// <summary>Raised when a scan ended and <see cref="entries"/> changed.</summary>
    public event Action? Changed;

    public void Scan()
    {
        try
        {
            if (m_Handle == null)
            {
                Bluetooth.bleMode = true;
                m_Handle = DeviceHandle.Create();
                m_Handle.ScanEnded += OnScanEnded;
            }
            status = m_Handle.Scan() ? "Looking for devices..." : "No scan could be started";
        }
        catch (BluetoothException e)
        {
            status = RiderWords.Plain(e.Message);
            Log.Warning("Device picker: " + e.Message);
        }
    }

    void OnScanEnded(DeviceHandle h, IReadOnlyList<DeviceRecord> seen)
    {
        Fill(seen);
        if (h.lastScanFailure.Length > 0)
        {
            Log.Warning("Device picker: " + h.lastScanFailure);
            status = RiderWords.WithoutDetail(h.lastScanFailure) + ". R scans again";
        }
        else status = m_Entries.Count == 0 ? "Nothing found: is the machine awake and near?" : "Choose a trainer, and a heart-rate strap if you wear one";
        Changed?.Invoke();
    }

    /// <summary>The devices of a scan the game can use, strongest first, each address once.</summary>
    public void Fill(IReadOnlyList<DeviceRecord> seen)
    {
        m_Entries.Clear();
        foreach (var r in seen.OrderByDescending(r => r.signalStrength))
        {
            var kind = DeviceKinds.Of(r);
            if (!DeviceKinds.Drives(kind) && kind != DeviceKind.HeartRate) continue;
            if (m_Entries.Any(e => string.Equals(e.address, r.address, StringComparison.OrdinalIgnoreCase))) continue;
            m_Entries.Add(new PickerEntry(r.name, r.address, kind, r.signalStrength));
        }
    }

    /// <summary>A strap becomes the heart-rate source of the link; anything else its trainer.</summary>
    public static void Choose(PickerEntry e, BLEServices ble)
    {
        if (e.kind == DeviceKind.HeartRate) ble.ChooseHeartRate(e.address);
        else ble.UseTrainer(e.address, e.label);
    }

    /// <summary>Whether the settings name this device as the trainer or the strap in use.</summary>
    public static bool InUse(PickerEntry e, GameSettings s)
    {
        string chosen = e.kind == DeviceKind.HeartRate ? s.heartRateAddress : s.trainerAddress;
        return chosen.Length > 0 && string.Equals(chosen, e.address, StringComparison.OrdinalIgnoreCase)
            || e.kind == DeviceKind.TrainerLink && s.trainerAddress.Length == 0 && e.name == DeviceKinds.TrainerLinkName;
    }

    public void Dispose()
    {
        m_Handle?.Dispose();
        m_Handle = null;
    }
}
