/*
 * Plays the Bluetooth daemon for tests by keeping a tree of objects (path, interface, property)
 * and serving it over a bus connection that owns org.bluez. Method calls enter through
 * HandleMethodAsync, which queues them, and Handle records and answers them one at a time. Both
 * calls and the test's own methods change the tree through Add, Remove and Change, which update it
 * first and then send the matching signal, so a client that reacts to the signal finds the new
 * state. One lock guards the tree, the call list and the queue, since the test and the handlers
 * run on different threads.
 */
using Tmds.DBus.Protocol;

namespace Wheelaway.Platform.BlueZ.Tests;

/// <summary>
/// A small stand-in for the Bluetooth daemon on a private bus: the name org.bluez, an adapter
/// (unless told not to), and one Bluetooth LE trainer that a scan finds, with its GATT objects
/// once connected. It records the calls it gets and can notify, drop the link, answer slowly or
/// not at all, switch the adapter off, lose the adapter, or send signals no daemon would.
/// </summary>
public sealed class StandInBluez : IPathMethodHandler, IDisposable
{
    public const string Adapter = "/org/bluez/hci0";
    /// <summary>
    /// The path carries the address that the device reports, 24:6F:28:E1:4A:01, with underscores
    /// for the colons.
    /// </summary>
    public const string DevicePath = Adapter + "/dev_24_6F_28_E1_4A_01";
    public const string Service = "4fafc201-1fb5-459e-8fcc-c5c9c331914b";
    public const string Speed = "beb5483e-36e1-4688-b7f5-ea07361c9eed";
    public const string Battery = "4a6ebd19-0072-4051-8e19-d20ddc73decc";
    public const string Friction = "0ed5180c-ff47-4f82-ba62-d9cea2c8cb12";
    public const string Command = "541d88bf-11b8-43cc-9fb5-842067b2ad59";
    /// <summary>
    /// The position in this array decides the object path of a characteristic (see CharPath), so a
    /// new order moves them all.
    /// </summary>
    static readonly string[] s_Chars = [Speed, Battery, Friction, Command];

    /// <summary>
    /// Held only for short reads and updates, never across an await.
    /// </summary>
    readonly object m_Lock = new();
    /// <summary>
    /// Object path, then interface name, then property name, the same nesting that
    /// GetManagedObjects replies with.
    /// </summary>
    readonly Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>> m_Objects = new();
    readonly List<string> m_Calls = new();
    DBusConnection m_Bus = null!;

    /// <summary>
    /// Completed means open. A completed source cannot be reset, so Stall puts a new one in its
    /// place and Resume completes it.
    /// </summary>
    TaskCompletionSource m_Gate = Open();
    /// <summary>
    /// The end of the queue: the task of the call that came last, which the next call waits for.
    /// </summary>
    Task m_Turn = Task.CompletedTask;

    /// <summary>
    /// The wait before a read is answered. As calls are served in turn, it holds up those queued
    /// behind it too.
    /// </summary>
    public TimeSpan readDelay = TimeSpan.FromMilliseconds(20);
    /// <summary>A device that goes away while it is being connected to.</summary>
    public bool vanishOnConnect;
    /// <summary>The adapter refuses to scan, as one busy with another program's scan does.</summary>
    public bool refuseDiscovery;
    /// <summary>How long a write takes to be answered.</summary>
    public TimeSpan writeDelay = TimeSpan.Zero;
    public byte[] batteryValue = [3];
    /// <summary>
    /// Each write in the order served, entered before writeDelay runs, so a test can see it before
    /// the client has its answer.
    /// </summary>
    public readonly List<(string characteristic, byte[] value)> writes = new();

    public string Path => "/";
    /// <summary>
    /// With the root as its path, this one handler gets the calls for all objects, also those added
    /// later.
    /// </summary>
    public bool HandlesChildPaths => true;

    /// <summary>
    /// Run on the thread pool, so the awaits inside do not return to the caller's context and Start
    /// can block on the result without a deadlock.
    /// </summary>
    public static Task<StandInBluez> StartAsync(string address, bool withAdapter = true, bool powered = true) =>
        Task.Run(() => StartCore(address, withAdapter, powered));

    /// <summary>Started and waited for on the caller's own thread. For tests that run frames: after an
    /// await, a test may go on on the thread that completed it — the bus library's receive loop — and
    /// frames run there would hold up every message behind them.</summary>
    public static StandInBluez Start(string address) => StartAsync(address).GetAwaiter().GetResult();

    static async Task<StandInBluez> StartCore(string address, bool withAdapter, bool powered)
    {
        var s = new StandInBluez();
        s.m_Bus = new DBusConnection(address);
        await s.m_Bus.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5));
        // The handler is in place before the name is requested, so a client that sees the name
        // appear finds its calls served.
        s.m_Bus.AddMethodHandler(s);
        // Taken up off the bus's receive loop: the caller may go on to wait for the stand-in.
        await s.m_Bus.RequestNameAsync("org.bluez", RequestNameOptions.Default).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        if (withAdapter)
        {
            s.m_Objects[Adapter] = new()
            {
                ["org.bluez.Adapter1"] = new()
                {
                    ["Address"] = VariantValue.String("00:1A:7D:DA:71:13"),
                    ["Name"] = VariantValue.String("stand-in"),
                    ["Powered"] = VariantValue.Bool(powered),
                    ["Discovering"] = VariantValue.Bool(false),
                },
            };
        }
        return s;
    }

    public IReadOnlyList<string> calls
    {
        // Hands out a copy, so a test can go through it while more calls come in.
        get { lock (m_Lock) return m_Calls.ToArray(); }
    }

    /// <summary>
    /// The dot keeps whole names apart: "Connect" counts entries that end in ".Connect" but not
    /// those that end in ".Disconnect".
    /// </summary>
    public int CountOf(string member) => calls.Count(c => c.EndsWith("." + member));

    /// <summary>
    /// Index 0 gives char0011 and index 3 gives char0014. An unknown UUID has index -1 and gives
    /// char0010, a path at which no object is ever added.
    /// </summary>
    static string CharPath(int i) => $"{DevicePath}/service0010/char00{0x11 + i:x2}";

    public static string PathOf(string uuid) => CharPath(Array.IndexOf(s_Chars, uuid));

    // Answered one at a time in the order asked, as the daemon does: a stall holds every call
    // behind it, and they come out in order when it ends.
    public async ValueTask HandleMethodAsync(MethodContext context)
    {
        var mine = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task before;
        // Taking the previous turn and leaving one's own must be a single step; otherwise two
        // calls could wait for the same one and run side by side.
        lock (m_Lock)
        {
            before = m_Turn;
            m_Turn = mine.Task;
        }
        try
        {
            await before;
            // Looked at only when the turn has come, so calls already queued when Stall is called
            // are held as well.
            await m_Gate.Task;
            await Handle(context);
        }
        finally { mine.SetResult(); }
    }

    async Task Handle(MethodContext context)
    {
        var m = context.Request;
        string path = m.PathAsString ?? "", iface = m.InterfaceAsString ?? "", member = m.MemberAsString ?? "";
        // Recorded when served, not when received: a call held by Stall is not in the list until
        // Resume.
        lock (m_Lock) m_Calls.Add($"{path} {iface}.{member}");
        switch (iface, member)
        {
            case ("org.freedesktop.DBus.ObjectManager", "GetManagedObjects"):
                ReplyObjects(context);
                return;
            case ("org.freedesktop.DBus.Properties", "Get"):
            {
                var r = m.GetBodyReader();
                string i = r.ReadString(), name = r.ReadString();
                VariantValue v;
                lock (m_Lock)
                {
                    // An unknown object, interface or property gets the same error. The value is
                    // copied out under the lock, and the reply is written after it is released.
                    if (!m_Objects.TryGetValue(path, out var o) || !o.TryGetValue(i, out var props) || !props.TryGetValue(name, out v))
                    {
                        context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", "No such property");
                        return;
                    }
                }
                var w = context.CreateReplyWriter("v");
                w.WriteVariant(v);
                context.Reply(w.CreateMessage());
                w.Dispose();
                return;
            }
            case ("org.freedesktop.DBus.Properties", "Set"):
            {
                var r = m.GetBodyReader();
                string i = r.ReadString(), name = r.ReadString();
                var v = r.ReadVariantValue();
                // The signal goes out before the reply. A Powered set this way changes only the
                // property, whereas SetPowered(false) also drops the link.
                Change(path, i, name, v);
                ReplyEmpty(context);
                return;
            }
            case ("org.bluez.Adapter1", "SetDiscoveryFilter" or "StopDiscovery"):
                ReplyEmpty(context);
                return;
            case ("org.bluez.Adapter1", "StartDiscovery"):
                // The power check comes first, so an adapter that is off or absent reports
                // NotReady even when refuseDiscovery is set.
                if (!IsPowered())
                {
                    context.ReplyError("org.bluez.Error.NotReady", "Resource Not Ready");
                    return;
                }
                if (refuseDiscovery)
                {
                    context.ReplyError("org.bluez.Error.Failed", "No discovery started");
                    return;
                }
                // A device already known is seen again, not made anew.
                if (Exists(DevicePath)) Change(DevicePath, "org.bluez.Device1", "RSSI", VariantValue.Int16(-48));
                else Add(DevicePath, "org.bluez.Device1", new()
                {
                    ["Address"] = VariantValue.String("24:6F:28:E1:4A:01"),
                    ["Name"] = VariantValue.String("Elliptical"),
                    ["Alias"] = VariantValue.String("Elliptical"),
                    ["Adapter"] = VariantValue.ObjectPath(new ObjectPath(Adapter)),
                    ["Paired"] = VariantValue.Bool(false),
                    ["Connected"] = VariantValue.Bool(false),
                    ["ServicesResolved"] = VariantValue.Bool(false),
                    ["RSSI"] = VariantValue.Int16(-48),
                    ["UUIDs"] = VariantValue.Array(new[] { "4fafc201-1fb5-459e-8fcc-c5c9c331914b" }),
                });
                // Answered after the device was announced, so the client may learn of the device
                // before its StartDiscovery call returns.
                ReplyEmpty(context);
                return;
            case ("org.bluez.Device1", "Connect"):
                if (!IsPowered())
                {
                    context.ReplyError("org.bluez.Error.NotReady", "Resource Not Ready");
                    return;
                }
                if (vanishOnConnect)
                {
                    // The device's removal is signalled before the error, so the client can lose
                    // the object while its call is still pending.
                    Remove(DevicePath);
                    context.ReplyError("org.bluez.Error.Failed", "Device vanished");
                    return;
                }
                // The order matters to the client: the reply, Connected, the service, its
                // characteristics, and ServicesResolved last, when every GATT object is already
                // there to be found.
                ReplyEmpty(context);
                Change(DevicePath, "org.bluez.Device1", "Connected", VariantValue.Bool(true));
                Add($"{DevicePath}/service0010", "org.bluez.GattService1", new()
                {
                    ["UUID"] = VariantValue.String(Service),
                    ["Device"] = VariantValue.ObjectPath(new ObjectPath(DevicePath)),
                    ["Primary"] = VariantValue.Bool(true),
                });
                for (int i = 0; i < s_Chars.Length; i++)
                {
                    Add(CharPath(i), "org.bluez.GattCharacteristic1", new()
                    {
                        ["UUID"] = VariantValue.String(s_Chars[i]),
                        ["Service"] = VariantValue.ObjectPath(new ObjectPath($"{DevicePath}/service0010")),
                        ["Value"] = VariantValue.Array(Array.Empty<byte>()),
                        ["Notifying"] = VariantValue.Bool(false),
                    });
                }
                Change(DevicePath, "org.bluez.Device1", "ServicesResolved", VariantValue.Bool(true));
                return;
            case ("org.bluez.Device1", "Disconnect"):
                ReplyEmpty(context);
                DropLink();
                return;
            case ("org.bluez.GattCharacteristic1", "ReadValue"):
                await Task.Delay(readDelay);
                // Checked after the delay, so a link that drops while a read is pending turns that
                // read into an error.
                if (!Exists(path)) { context.ReplyError("org.freedesktop.DBus.Error.UnknownObject", "gone"); return; }
                var rw = context.CreateReplyWriter("ay");
                rw.WriteArray(path == PathOf(Battery) ? batteryValue : [0, 0, 0, 0]);
                context.Reply(rw.CreateMessage());
                rw.Dispose();
                return;
            case ("org.bluez.GattCharacteristic1", "WriteValue"):
            {
                if (!Exists(path)) { context.ReplyError("org.freedesktop.DBus.Error.UnknownObject", "gone"); return; }
                var value = m.GetBodyReader().ReadArrayOfByte();
                // Finds the UUID by building the path of each characteristic and matching it with
                // the one called. The write is only recorded: the Value property stays as it was
                // and no signal is sent.
                lock (m_Lock) writes.Add((s_Chars[Array.IndexOf(s_Chars.Select(CharPathOf).ToArray(), path)], value));
                if (writeDelay > TimeSpan.Zero) await Task.Delay(writeDelay);
                ReplyEmpty(context);
                return;
            }
            case ("org.bluez.GattCharacteristic1", "StartNotify"):
                if (!Exists(path)) { context.ReplyError("org.freedesktop.DBus.Error.UnknownObject", "gone"); return; }
                ReplyEmpty(context);
                // Only marks the property; Notify sends its signal whether or not this was called.
                Change(path, "org.bluez.GattCharacteristic1", "Notifying", VariantValue.Bool(true));
                return;
            default:
                context.ReplyError("org.freedesktop.DBus.Error.UnknownMethod", $"{iface}.{member} is not served here");
                return;
        }
    }

    static string CharPathOf(string uuid) => PathOf(uuid);

    bool Exists(string path)
    {
        lock (m_Lock) return m_Objects.ContainsKey(path);
    }

    bool IsPowered()
    {
        // False as well when there is no adapter at all.
        lock (m_Lock) return m_Objects.TryGetValue(Adapter, out var a) && a["org.bluez.Adapter1"]["Powered"].GetBool();
    }

    /// <summary>
    /// A gate that is already completed, so calls pass until the first Stall.
    /// </summary>
    static TaskCompletionSource Open()
    {
        var t = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        t.SetResult();
        return t;
    }

    /// <summary>Calls from now on get no answer until <see cref="Resume"/>.</summary>
    public void Stall() => m_Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Does nothing when the gate is already open, so it may be called at any time.
    /// </summary>
    public void Resume() => m_Gate.TrySetResult();

    /// <summary>Bluetooth switched off (the link drops, as the daemon drops it) or on again.</summary>
    public void SetPowered(bool on)
    {
        // The link goes down first, so clients see the disconnect before they see the adapter
        // switched off.
        if (!on) DropLink();
        Change(Adapter, "org.bluez.Adapter1", "Powered", VariantValue.Bool(on));
    }

    /// <summary>The adapter unplugged: its devices go, then the adapter.</summary>
    public void RemoveAdapter()
    {
        // Taken down from the inside out: GATT objects, then the device, then the adapter. Parts
        // that are not there are passed over without a signal.
        DropLink();
        Remove(DevicePath);
        Remove(Adapter);
    }

    /// <summary>An adapter plugged in, switched on.</summary>
    public void AddAdapter() => Add(Adapter, "org.bluez.Adapter1", new()
    {
        ["Address"] = VariantValue.String("00:1A:7D:DA:71:13"),
        ["Name"] = VariantValue.String("stand-in"),
        ["Powered"] = VariantValue.Bool(true),
        ["Discovering"] = VariantValue.Bool(false),
    });

    /// <summary>
    /// A delegate of its own because the writer must be passed by reference, which Action cannot
    /// do.
    /// </summary>
    public delegate void Body(ref MessageWriter w);

    /// <summary>A signal as this daemon's connection sends it, with whatever body the test writes.</summary>
    public void SendSignal(string path, string iface, string member, string signature, Body body) => SendSignal(m_Bus, path, iface, member, signature, body);

    /// <summary>A signal sent from <paramref name="bus"/>, which may be any connection.</summary>
    public static void SendSignal(DBusConnection bus, string path, string iface, string member, string signature, Body body) =>
        SendSignal(bus, null, path, iface, member, signature, body);

    /// <summary>A signal from <paramref name="bus"/> to one connection (<paramref name="destination"/>), or to all (null).</summary>
    public static void SendSignal(DBusConnection bus, string? destination, string path, string iface, string member, string signature, Body body)
    {
        // The signature is not checked against the body here, so a test can send a signal whose
        // content does not fit it.
        var w = bus.GetMessageWriter();
        w.WriteSignalHeader(destination, path, iface, member, signature);
        body(ref w);
        bus.TrySendMessage(w.CreateMessage());
        w.Dispose();
    }

    /// <summary>The trainer sends a notification of one characteristic.</summary>
    public void Notify(string uuid, byte[] value) => Change(PathOf(uuid), "org.bluez.GattCharacteristic1", "Value", VariantValue.Array(value));

    /// <summary>The link drops: Connected goes false and the GATT objects go away.</summary>
    public void DropLink()
    {
        Change(DevicePath, "org.bluez.Device1", "ServicesResolved", VariantValue.Bool(false));
        Change(DevicePath, "org.bluez.Device1", "Connected", VariantValue.Bool(false));
        string[] gatt;
        // The longest paths come first, so characteristics (.../service0010/char0011) go before
        // their service. The paths are collected under the lock, but removed after it is released,
        // as Remove sends a signal for each.
        lock (m_Lock) gatt = m_Objects.Keys.Where(k => k.StartsWith(DevicePath + "/")).OrderByDescending(k => k.Length).ToArray();
        foreach (var p in gatt) Remove(p);
    }

    /// <summary>The GATT objects vanish without the link saying so (a peer gone mid-request).</summary>
    public void VanishGatt()
    {
        // Takes the objects out directly instead of through Remove, so no InterfacesRemoved goes
        // out: the client still believes in them until a call is answered with UnknownObject.
        lock (m_Lock) foreach (var k in m_Objects.Keys.Where(k => k.StartsWith(DevicePath + "/")).ToArray()) m_Objects.Remove(k);
    }

    internal static void ReplyEmpty(MethodContext context)
    {
        // A caller that asked for no reply must not be sent one.
        if (context.NoReplyExpected) return;
        // No signature means a reply without a body.
        var w = context.CreateReplyWriter(null!);
        context.Reply(w.CreateMessage());
        w.Dispose();
    }

    void ReplyObjects(MethodContext context)
    {
        var w = context.CreateReplyWriter("a{oa{sa{sv}}}");
        // Held while the whole tree is written, so the reply shows one moment and the dictionaries
        // cannot change under the loops.
        lock (m_Lock)
        {
            var objs = w.WriteDictionaryStart();
            foreach (var (path, ifaces) in m_Objects)
            {
                w.WriteDictionaryEntryStart();
                w.WriteObjectPath(path);
                WriteInterfaces(ref w, ifaces);
            }
            w.WriteDictionaryEnd(objs);
        }
        context.Reply(w.CreateMessage());
        w.Dispose();
    }

    /// <summary>
    /// Takes the writer by reference so that what is written here moves the caller's position on;
    /// it serves both the GetManagedObjects reply and InterfacesAdded.
    /// </summary>
    static void WriteInterfaces(ref MessageWriter w, Dictionary<string, Dictionary<string, VariantValue>> ifaces)
    {
        var d = w.WriteDictionaryStart();
        foreach (var (name, props) in ifaces)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString(name);
            WriteProps(ref w, props);
        }
        w.WriteDictionaryEnd(d);
    }

    internal static void WriteProps(ref MessageWriter w, Dictionary<string, VariantValue> props)
    {
        var d = w.WriteDictionaryStart();
        foreach (var (k, v) in props)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString(k);
            w.WriteVariant(v);
        }
        w.WriteDictionaryEnd(d);
    }

    void Add(string path, string iface, Dictionary<string, VariantValue> props)
    {
        // Replaces whatever was at the path, so a second Connect starts the characteristics afresh
        // with Notifying false.
        lock (m_Lock) m_Objects[path] = new() { [iface] = props };
        var w = m_Bus.GetMessageWriter();
        w.WriteSignalHeader(null, "/", "org.freedesktop.DBus.ObjectManager", "InterfacesAdded", "oa{sa{sv}}");
        w.WriteObjectPath(path);
        WriteInterfaces(ref w, new() { [iface] = props });
        m_Bus.TrySendMessage(w.CreateMessage());
        w.Dispose();
    }

    void Remove(string path)
    {
        string[] ifaces;
        lock (m_Lock)
        {
            // A path that is not there sends no signal, so the teardown methods can be called in
            // any state.
            if (!m_Objects.Remove(path, out var o)) return;
            ifaces = o.Keys.ToArray();
        }
        var w = m_Bus.GetMessageWriter();
        w.WriteSignalHeader(null, "/", "org.freedesktop.DBus.ObjectManager", "InterfacesRemoved", "oas");
        w.WriteObjectPath(path);
        w.WriteArray(ifaces);
        m_Bus.TrySendMessage(w.CreateMessage());
        w.Dispose();
    }

    void Change(string path, string iface, string name, VariantValue value)
    {
        lock (m_Lock)
        {
            // An object or interface that is not there is passed over silently: a Notify after the
            // link dropped sends nothing. A known one is signalled even when the value stays the
            // same.
            if (!m_Objects.TryGetValue(path, out var o) || !o.TryGetValue(iface, out var props)) return;
            props[name] = value;
        }
        var w = m_Bus.GetMessageWriter();
        w.WriteSignalHeader(null, path, "org.freedesktop.DBus.Properties", "PropertiesChanged", "sa{sv}as");
        w.WriteString(iface);
        WriteProps(ref w, new() { [name] = value });
        // The list of properties that changed without their value being sent; there are none, as
        // the value is in the signal.
        w.WriteArray(Array.Empty<string>());
        m_Bus.TrySendMessage(w.CreateMessage());
        w.Dispose();
    }

    public void Dispose()
    {
        // Opens the gate first, so calls held by Stall are not left waiting for ever.
        Resume();
        m_Bus.Dispose();
    }
}
