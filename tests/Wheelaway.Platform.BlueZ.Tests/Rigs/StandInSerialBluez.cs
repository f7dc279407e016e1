using System.Net.Sockets;
using Tmds.DBus.Protocol;

namespace Wheelaway.Platform.BlueZ.Tests;

/// <summary>
/// A stand-in for the Bluetooth daemon's classic side on a private bus: an adapter with three
/// classic modules ("HC-05" paired, "HC-06" not paired, "HC-07" paired but refusing), the profile
/// manager, and ConnectProfile, which makes a real socket pair and hands one end to the registered
/// profile through NewConnection. The other end is <see cref="peer"/>: what the game sends arrives
/// there, and what the test writes there reaches the game.
/// </summary>
public sealed class StandInSerialBluez : IPathMethodHandler, IDisposable
{
    public const string Adapter = "/org/bluez/hci0";
    public static string PathOf(string name) => Adapter + "/dev_" + name.Replace('-', '_');

    readonly object m_Lock = new();
    readonly List<string> m_Calls = new();
    readonly string m_Dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "wheelaway-rfcomm-" + Guid.NewGuid().ToString("N")[..12]);
    DBusConnection m_Bus = null!;
    (string sender, string path)? m_Profile;

    /// <summary>The module's end of the last serial link made.</summary>
    public Socket? peer { get; private set; }
    public (string sender, string path)? profile => m_Profile;
    /// <summary>This stand-in's own name on the bus.</summary>
    public string? unique => m_Bus.UniqueName;

    public string Path => "/";
    public bool HandlesChildPaths => true;

    // Started away from the caller's context: the bus library takes up its work where the
    // connection was made, and a test that then waits there would hold up every call to the stand-in.
    public static Task<StandInSerialBluez> StartAsync(string address) => Task.Run(() => StartCore(address));

    static async Task<StandInSerialBluez> StartCore(string address)
    {
        var s = new StandInSerialBluez();
        Directory.CreateDirectory(s.m_Dir);
        s.m_Bus = new DBusConnection(address);
        await s.m_Bus.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5));
        s.m_Bus.AddMethodHandler(s);
        // Taken up off the bus's receive loop: the caller may go on to wait for the stand-in.
        await s.m_Bus.RequestNameAsync("org.bluez", RequestNameOptions.Default).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(ConfigureAwaitOptions.ForceYielding);
        return s;
    }

    public IReadOnlyList<string> calls
    {
        get { lock (m_Lock) return m_Calls.ToArray(); }
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var m = context.Request;
        string path = m.PathAsString ?? "", member = (m.InterfaceAsString ?? "") + "." + (m.MemberAsString ?? "");
        lock (m_Lock) m_Calls.Add($"{path} {member}");
        switch (member)
        {
            case "org.freedesktop.DBus.ObjectManager.GetManagedObjects":
                ReplyObjects(context);
                return ValueTask.CompletedTask;
            case "org.bluez.ProfileManager1.RegisterProfile":
            {
                var r = m.GetBodyReader();
                var at = r.ReadObjectPathAsString();
                var uuid = r.ReadString();
                if (uuid != "00001101-0000-1000-8000-00805f9b34fb") { context.ReplyError("org.bluez.Error.InvalidArguments", "not the serial port"); return ValueTask.CompletedTask; }
                m_Profile = (m.SenderAsString ?? "", at);
                StandInBluez.ReplyEmpty(context);
                return ValueTask.CompletedTask;
            }
            case "org.bluez.Device1.ConnectProfile":
                if (path == PathOf("HC-07")) { context.ReplyError("org.bluez.Error.Failed", "Connection refused (111)"); return ValueTask.CompletedTask; }
                if (m_Profile is not { } p) { context.ReplyError("org.bluez.Error.NotAvailable", "No profile registered"); return ValueTask.CompletedTask; }
                // No message is read from the bus while a handler runs, and the hand-over waits for
                // the profile's answer: it goes on after the handler returns.
                context.DisposesAsynchronously = true;
                _ = Task.Run(async () =>
                {
                    try
                    {
                        await HandOver(p, path);
                        StandInBluez.ReplyEmpty(context);
                    }
                    catch (Exception e) { context.ReplyError("org.bluez.Error.Failed", e.Message); }
                    finally { context.Dispose(); }
                });
                return ValueTask.CompletedTask;
            case "org.bluez.Device1.DisconnectProfile":
                StandInBluez.ReplyEmpty(context);
                return ValueTask.CompletedTask;
            default:
                context.ReplyError("org.freedesktop.DBus.Error.UnknownMethod", $"{member} is not served here");
                return ValueTask.CompletedTask;
        }
    }

    // A connected pair of sockets; one end goes to the profile, as the daemon does with RFCOMM.
    async Task HandOver((string sender, string path) p, string device)
    {
        var file = System.IO.Path.Combine(m_Dir, "s" + Guid.NewGuid().ToString("N")[..8]);
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(file));
        listener.Listen(1);
        var game = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        await game.ConnectAsync(new UnixDomainSocketEndPoint(file));
        peer = await listener.AcceptAsync();
        await NewConnection(m_Bus, p, device, game.SafeHandle);
        game.Dispose();
    }

    /// <summary>Calls the profile's NewConnection with a socket, from <paramref name="bus"/>.</summary>
    public static Task NewConnection(DBusConnection bus, (string sender, string path) p, string device, System.Runtime.InteropServices.SafeHandle socket)
    {
        var w = bus.GetMessageWriter();
        w.WriteMethodCallHeader(p.sender, p.path, "org.bluez.Profile1", "NewConnection", "oha{sv}");
        w.WriteObjectPath(device);
        w.WriteHandle(socket);
        var d = w.WriteDictionaryStart();
        w.WriteDictionaryEnd(d);
        var msg = w.CreateMessage();
        w.Dispose();
        return bus.CallMethodAsync(msg);
    }

    static void ReplyObjects(MethodContext context)
    {
        var w = context.CreateReplyWriter("a{oa{sa{sv}}}");
        var objs = w.WriteDictionaryStart();
        Object(ref w, Adapter, "org.bluez.Adapter1", new() { ["Powered"] = VariantValue.Bool(true), ["Address"] = VariantValue.String("00:1A:7D:DA:71:13") });
        foreach (var (name, paired) in new[] { ("HC-05", true), ("HC-06", false), ("HC-07", true) })
        {
            Object(ref w, PathOf(name), "org.bluez.Device1", new()
            {
                ["Name"] = VariantValue.String(name),
                ["Alias"] = VariantValue.String(name),
                ["Address"] = VariantValue.String("98:D3:31:F5:1A:0" + name[^1]),
                ["Paired"] = VariantValue.Bool(paired),
                ["Connected"] = VariantValue.Bool(false),
            });
        }
        w.WriteDictionaryEnd(objs);
        context.Reply(w.CreateMessage());
        w.Dispose();
    }

    static void Object(ref MessageWriter w, string path, string iface, Dictionary<string, VariantValue> props)
    {
        w.WriteDictionaryEntryStart();
        w.WriteObjectPath(path);
        var ifaces = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString(iface);
        StandInBluez.WriteProps(ref w, props);
        w.WriteDictionaryEnd(ifaces);
    }

    public void Dispose()
    {
        peer?.Dispose();
        m_Bus.Dispose();
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }
}
