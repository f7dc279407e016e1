using Microsoft.Win32.SafeHandles;
using Tmds.DBus.Protocol;

namespace Wheelaway.Platform.BlueZ;

/// <summary>
/// The serial port profile, registered once per transport with the Bluetooth daemon: when a
/// classic link asks the daemon to connect a device's serial port, the daemon hands the connected
/// socket to this object (Profile1.NewConnection). Sockets are taken only from the daemon itself
/// (the owner of its bus name) and only for a device a link is waiting for; anything else is
/// refused and its socket closed.
/// </summary>
internal sealed class SerialProfile : IPathMethodHandler
{
    public const string Uuid = "00001101-0000-1000-8000-00805f9b34fb";
    const string k_Iface = "org.bluez.Profile1";

    readonly object m_Lock = new();
    readonly Dictionary<string, TaskCompletionSource<SafeFileHandle>> m_Waiting = new();
    readonly Dictionary<string, Action> m_Ended = new();
    Task? m_Registered;
    DBusConnection? m_Served, m_RegisteredOn;
    string? m_RegisteredWith;
    string m_Daemon = "";

    // One profile per transport, and one transport per bus connection: a path names an object of
    // one connection only, so every transport's profile can have the same one.
    public string Path => "/org/wheelaway/serial";
    public bool HandlesChildPaths => false;

    /// <summary>Registers with the daemon on first use; a failed registration is tried again next
    /// time, and so is one made on another bus connection or with a daemon (<paramref name="daemon"/>,
    /// its unique name) that has since restarted: neither knows of it.</summary>
    public Task EnsureRegistered(DBusConnection bus, TimeSpan limit, string? daemon = null)
    {
        lock (m_Lock)
        {
            bool same = ReferenceEquals(bus, m_RegisteredOn) && (daemon == null || daemon == m_RegisteredWith);
            if (same && m_Registered is { IsFaulted: false, IsCanceled: false }) return m_Registered;
            m_RegisteredOn = bus;
            m_RegisteredWith = daemon;
            return m_Registered = Register(bus, limit);
        }
    }

    async Task Register(DBusConnection bus, TimeSpan limit)
    {
        m_Daemon = await Bus.Timed(NameOwner(bus), limit, "finding the Bluetooth service").ConfigureAwait(false);
        // The object is served once per connection; a restarted daemon only needs telling again.
        bool serve;
        lock (m_Lock)
        {
            serve = !ReferenceEquals(m_Served, bus);
            if (serve) m_Served = bus;
        }
        if (serve) bus.AddMethodHandler(this);
        var w = bus.GetMessageWriter();
        MessageBuffer msg;
        try
        {
            w.WriteMethodCallHeader(Bus.Service, "/org/bluez", "org.bluez.ProfileManager1", "RegisterProfile", "osa{sv}", MessageFlags.NoAutoStart);
            w.WriteObjectPath(Path);
            w.WriteString(Uuid);
            var d = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            w.WriteString("Name");
            w.WriteVariantString("Wheelaway serial");
            w.WriteDictionaryEntryStart();
            w.WriteString("Role");
            w.WriteVariantString("client");
            w.WriteDictionaryEntryStart();
            w.WriteString("AutoConnect");
            w.WriteVariantBool(false);
            w.WriteDictionaryEnd(d);
            msg = w.CreateMessage();
        }
        finally { w.Dispose(); }
        try { await Bus.Timed(bus.CallMethodAsync(msg), limit, "registering the serial port profile").ConfigureAwait(false); }
        catch (DBusErrorReplyException e) when (e.ErrorName == "org.bluez.Error.AlreadyExists") { }
    }

    static Task<string> NameOwner(DBusConnection bus)
    {
        var w = bus.GetMessageWriter();
        try
        {
            w.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "GetNameOwner", "s");
            w.WriteString(Bus.Service);
            return bus.CallMethodAsync(w.CreateMessage(), static (m, _) => m.GetBodyReader().ReadString(), null);
        }
        finally { w.Dispose(); }
    }

    /// <summary>The socket the daemon will hand over for that device; <paramref name="ended"/> runs
    /// when the daemon later asks for the connection to end.</summary>
    public Task<SafeFileHandle> Expect(string devicePath, Action ended)
    {
        var tcs = new TaskCompletionSource<SafeFileHandle>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (m_Lock)
        {
            m_Waiting[devicePath] = tcs;
            m_Ended[devicePath] = ended;
        }
        return tcs.Task;
    }

    /// <summary>Lets go of what <see cref="Expect"/> asked with <paramref name="ended"/>; a newer link's
    /// wait for the same device, asked while this one was closing, stays.</summary>
    public void Forget(string devicePath, Action ended)
    {
        lock (m_Lock)
        {
            if (!m_Ended.TryGetValue(devicePath, out var e) || e != ended) return;
            m_Waiting.Remove(devicePath);
            m_Ended.Remove(devicePath);
        }
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var m = context.Request;
        if (m.InterfaceAsString != k_Iface)
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        bool fromDaemon = m_Daemon.Length > 0 && m.SenderAsString == m_Daemon;
        switch (m.MemberAsString)
        {
            case "NewConnection":
            {
                var r = m.GetBodyReader();
                var device = r.ReadObjectPathAsString();
                var fd = r.ReadHandle<SafeFileHandle>();
                TaskCompletionSource<SafeFileHandle>? waiting = null;
                lock (m_Lock) if (fromDaemon && m_Waiting.Remove(device, out var t)) waiting = t;
                if (waiting == null || fd == null || fd.IsInvalid)
                {
                    fd?.Dispose();
                    context.ReplyError("org.bluez.Error.Rejected", fromDaemon ? "Nobody is connecting to that device" : "Only the Bluetooth service hands over connections");
                    return ValueTask.CompletedTask;
                }
                Reply(context);
                if (!waiting.TrySetResult(fd)) fd.Dispose();
                return ValueTask.CompletedTask;
            }
            case "RequestDisconnection":
            {
                var device = m.GetBodyReader().ReadObjectPathAsString();
                Action? ended = null;
                lock (m_Lock) if (fromDaemon) m_Ended.TryGetValue(device, out ended);
                Reply(context);
                ended?.Invoke();
                return ValueTask.CompletedTask;
            }
            case "Release":
                Reply(context);
                return ValueTask.CompletedTask;
            default:
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
        }
    }

    static void Reply(MethodContext context)
    {
        if (context.NoReplyExpected) return;
        using var w = context.CreateReplyWriter(null);
        context.Reply(w.CreateMessage());
    }
}
