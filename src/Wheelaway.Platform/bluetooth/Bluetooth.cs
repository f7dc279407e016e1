namespace Wheelaway.Platform.Bluetooth;

using Wheelaway.Platform.Bluetooth.Simulated;
using Wheelaway.Platform.Core;

/// <summary>What went wrong in a Bluetooth operation. Bluetooth being off has a type of its own too.</summary>
public enum BluetoothFailure { Off, Unsupported, NotReady, NotConnected, PermissionMissing, ServiceMissing, CharacteristicMissing, Failed }

/// <summary>A Bluetooth operation that could not be carried out; the message says why in plain words.</summary>
public class BluetoothException : Exception
{
    public BluetoothFailure kind { get; }
    public BluetoothException(BluetoothFailure kind, string message) : base(message) => this.kind = kind;
}

/// <summary>Bluetooth is switched off on this machine. Callers can switch it on and try again.</summary>
public sealed class BluetoothOffException : BluetoothException
{
    public BluetoothOffException(string message = "Bluetooth is off") : base(BluetoothFailure.Off, message) { }
}

/// <summary>
/// Process-wide settings of the Bluetooth client and the transport it talks through.
/// The host chooses the transport once (<see cref="transportFactory"/>); each world gets a fresh
/// instance of it, so simulated devices start over with every new host.
/// </summary>
public static class Bluetooth
{
    /// <summary>Handles created while this is on talk Bluetooth LE (GATT); off means classic serial.
    /// It is read when a handle is created, not later.</summary>
    [ResetWithWorld] public static bool bleMode;

    /// <summary>When on, events run at once on the thread the transport raised them on instead of
    /// being queued for the main thread.</summary>
    [ResetWithWorld] public static bool immediateDelivery;

    /// <summary>Set by the host before the first frame. The default is the simulated transport.</summary>
    public static Func<IBluetoothTransport> transportFactory = static () => new SimulatedTransport();

    static IBluetoothTransport? s_Transport;
    static bool s_PumpArmed;

    /// <summary>The transport of this world, created from <see cref="transportFactory"/> on first use.</summary>
    public static IBluetoothTransport transport
    {
        get
        {
            if (s_Transport == null)
            {
                s_Transport = transportFactory();
                ArmPump();
            }
            return s_Transport;
        }
    }

    /// <summary>The simulated transport when that is the one in use (the desktop's pedal keys talk to it).</summary>
    public static SimulatedTransport? simulated => transport as SimulatedTransport;

    /// <summary>Puts a transport in place for the rest of this world (tests script their devices this way).</summary>
    public static void UseTransport(IBluetoothTransport t)
    {
        if (!ReferenceEquals(s_Transport, t)) s_Transport?.Dispose();
        s_Transport = t;
        ArmPump();
    }

    // A transport driven by the frame clock is ticked once per frame from the main-thread queue; the
    // tick re-posts itself, so it runs in the event phase of every frame after the first use.
    static void ArmPump()
    {
        if (s_PumpArmed || s_Transport is not IFrameDrivenTransport) return;
        s_PumpArmed = true;
        MainThread.Post(s_Pump);
    }

    static readonly Action s_Pump = Pump;

    static void Pump()
    {
        if (!s_PumpArmed) return;
        if (s_Transport is IFrameDrivenTransport ft)
        {
            try { ft.Tick(Time.unscaledDeltaTime); }
            catch (Exception e) { Log.Error($"Bluetooth transport: {e.GetType().Name}: {e.Message}"); }
        }
        MainThread.Post(s_Pump);
    }

    /// <summary>
    /// Closes every link and the transport at the end of the app; the transport lets what was
    /// asked of the devices before (the trainer's last commands, the disconnect) go out first.
    /// </summary>
    public static void Shutdown() => ResetWorld();

    [OnWorldReset]
    static void ResetWorld()
    {
        s_PumpArmed = false;
        DeviceHandle.ResetAll();
        var t = s_Transport;
        s_Transport = null;
        try { t?.Dispose(); }
        catch (Exception e) { Log.Warning($"Bluetooth transport did not close cleanly: {e.Message}"); }
    }

    /// <summary>The text as 7-bit ASCII, one byte per character; anything else becomes '?' (0x3F).</summary>
    public static byte[] Ascii(string text)
    {
        var bytes = new byte[CountRunes(text)];
        int i = 0;
        foreach (var r in text.EnumerateRunes()) bytes[i++] = r.Value < 0x80 ? (byte)r.Value : (byte)0x3F;
        return bytes;
    }

    static int CountRunes(string text)
    {
        int n = 0;
        foreach (var _ in text.EnumerateRunes()) n++;
        return n;
    }

    /// <summary>Bytes read as ASCII text; a byte above 0x7F reads as '?'.</summary>
    public static string AsciiText(ReadOnlySpan<byte> bytes)
    {
        return string.Create(bytes.Length, bytes.ToArray(), static (span, b) =>
        {
            for (int i = 0; i < b.Length; i++) span[i] = b[i] < 0x80 ? (char)b[i] : '?';
        });
    }
}
