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
/// Settings of the Bluetooth client and the transport it talks through, each world's own. The host
/// chooses the transport (<see cref="transportFactory"/>) for its world; a new world starts with the
/// defaults and makes its own transport on first use, so simulated devices start over with every
/// new host and two hosts side by side never share a device or a handle.
/// </summary>
public static class Bluetooth
{
    /// <summary>
    /// The Bluetooth client of one world: its settings, its transport and its handles. A handle keeps
    /// the one it was made in, so events raised on a transport's thread reach that world's queue
    /// whatever world (or none) the thread belongs to.
    /// </summary>
    internal sealed class State
    {
        public readonly WorldState world;
        public bool bleMode;
        public bool immediateDelivery;
        public Func<IBluetoothTransport> transportFactory = s_DefaultFactory;
        public IBluetoothTransport? transport;
        // The pump is wanted (armed) and is in the queue (posted): never two of it in one queue.
        public bool pumpArmed, pumpPosted;

        public readonly object handlesLock = new();
        public readonly Dictionary<int, DeviceHandle> handles = new();
        public DeviceHandle? shared;
        public int nextId;

        public State(WorldState world) => this.world = world;

        public IBluetoothTransport Transport()
        {
            if (transport == null)
            {
                transport = transportFactory();
                ArmPump(this);
            }
            return transport;
        }
    }

    static readonly Func<IBluetoothTransport> s_DefaultFactory = static () => new SimulatedTransport();
    // Made on the first look from a world, so the world being made is the current one.
    static readonly WorldLocal<State> s_State = new(static () => new State(WorldState.Current));

    /// <summary>The Bluetooth client of the calling code's world.</summary>
    internal static State state => s_State.Value;

    /// <summary>Handles created while this is on talk Bluetooth LE (GATT); off means classic serial.
    /// It is read when a handle is created, not later.</summary>
    public static bool bleMode
    {
        get => s_State.Value.bleMode;
        set => s_State.Value.bleMode = value;
    }

    /// <summary>When on, events run at once on the thread the transport raised them on instead of
    /// being queued for the main thread.</summary>
    public static bool immediateDelivery
    {
        get => s_State.Value.immediateDelivery;
        set => s_State.Value.immediateDelivery = value;
    }

    /// <summary>Set by the host before the first frame. The default is the simulated transport.</summary>
    public static Func<IBluetoothTransport> transportFactory
    {
        get => s_State.Value.transportFactory;
        set => s_State.Value.transportFactory = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The transport of this world, created from <see cref="transportFactory"/> on first use.</summary>
    public static IBluetoothTransport transport => s_State.Value.Transport();

    /// <summary>The simulated transport when that is the one in use (the desktop's pedal keys talk to it).</summary>
    public static SimulatedTransport? simulated => transport as SimulatedTransport;

    /// <summary>Puts a transport in place for the rest of this world (tests script their devices this way).</summary>
    public static void UseTransport(IBluetoothTransport t)
    {
        var s = s_State.Value;
        if (!ReferenceEquals(s.transport, t)) s.transport?.Dispose();
        s.transport = t;
        ArmPump(s);
    }

    // A transport driven by the frame clock is ticked once per frame from the main-thread queue; the
    // tick re-posts itself, so it runs in the event phase of every frame after the first use.
    static void ArmPump(State s)
    {
        if (s.pumpArmed || s.transport is not IFrameDrivenTransport) return;
        s.pumpArmed = true;
        if (s.pumpPosted) return;
        s.pumpPosted = true;
        MainThread.PostTo(s.world, s_Pump);
    }

    static readonly Action s_Pump = Pump;

    // Runs in the event phase of its world's frame, so the current world is the pump's.
    static void Pump()
    {
        var s = s_State.Value;
        if (!s.pumpArmed)
        {
            s.pumpPosted = false;
            return;
        }
        if (s.transport is IFrameDrivenTransport ft)
        {
            try { ft.Tick(Time.unscaledDeltaTime); }
            catch (Exception e) { Log.Error("Bluetooth transport", e); }
        }
        MainThread.Post(s_Pump);
    }

    /// <summary>
    /// Closes every link of this world and its transport at the end of the app; the transport lets
    /// what was asked of the devices before (the trainer's last commands, the disconnect) go out first.
    /// </summary>
    public static void Shutdown()
    {
        var s = s_State.Value;
        s.pumpArmed = false;
        DeviceHandle.CloseAll(s);
        var t = s.transport;
        s.transport = null;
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
