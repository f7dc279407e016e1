using Microsoft.Win32.SafeHandles;
using Tmds.DBus.Protocol;

namespace Wheelaway.Platform.BlueZ;

using Wheelaway.Platform.Bluetooth;

/// <summary>
/// A classic serial link (RFCOMM, the serial port profile) to a paired module. The daemon connects
/// the device's serial port and hands over the socket (see <see cref="SerialProfile"/>); from then
/// on the bytes go straight through that socket: a thread of the link reads, and sends go out one
/// after another in the order asked. A module that is not paired, refuses, or goes away is reported
/// once as connection failed, as the Bluetooth LE link does.
/// </summary>
internal sealed class RfcommLink : IQueuedLink
{
    readonly BlueZTransport m_Transport;
    readonly string m_Name;
    readonly ILinkListener m_Listener;
    readonly object m_Lock = new();
    readonly Action m_Ended;
    Task m_Sends = Task.CompletedTask;
    DBusConnection? m_Bus;
    SafeFileHandle? m_Socket;
    string m_DevicePath = "";
    volatile bool m_Over, m_Closing;

    public RfcommLink(BlueZTransport transport, string deviceName, ILinkListener listener)
    {
        m_Transport = transport;
        m_Name = deviceName;
        m_Listener = listener;
        m_Ended = () => Fail($"\"{m_Name}\" ended the connection");
        _ = Task.Run(Open);
    }

    public IReadOnlyList<GattService> services => [];

    /// <summary>Done once every send asked for so far (and the close, when asked) has gone out or failed.</summary>
    public Task pending
    {
        get { lock (m_Lock) return m_Sends; }
    }

    public bool isOver => m_Over;

    async Task Open()
    {
        var profile = m_Transport.serialProfile;
        try
        {
            var bus = m_Bus = await m_Transport.BusAsync().ConfigureAwait(false);
            var (adapter, _, objects) = await m_Transport.AdapterAsync().ConfigureAwait(false);
            var device = objects.FirstOrDefault(o => o.path.StartsWith(adapter + "/", StringComparison.Ordinal) && o.Of(Bus.DeviceIface) is { } d
                && (Bus.Str(d, "Name") == m_Name || Bus.Str(d, "Alias") == m_Name));
            if (device == null)
            {
                Fail($"No device named \"{m_Name}\" is known; pair it first");
                return;
            }
            if (!Bus.Bool(device.Of(Bus.DeviceIface), "Paired"))
            {
                Fail($"\"{m_Name}\" is not paired; pair it first");
                return;
            }
            m_DevicePath = device.path;
            await profile.EnsureRegistered(bus, m_Transport.callTimeout, m_Transport.session.owner).ConfigureAwait(false);
            var handed = profile.Expect(m_DevicePath, m_Ended);
            try { await Bus.Timed(CallProfile(bus, m_DevicePath, "ConnectProfile"), m_Transport.connectTimeout, "connecting").ConfigureAwait(false); }
            catch (DBusErrorReplyException e) when (e.ErrorName is "org.bluez.Error.InProgress" or "org.bluez.Error.AlreadyConnected") { }
            catch (DBusErrorReplyException e)
            {
                Fail($"\"{m_Name}\" refused the connection: {e.ErrorMessage}");
                return;
            }
            var socket = await Bus.Timed(handed, m_Transport.callTimeout, "waiting for the serial port").ConfigureAwait(false);
            lock (m_Lock)
            {
                if (m_Over)
                {
                    socket.Dispose();
                    return;
                }
                m_Socket = socket;
            }
            new Thread(ReadLoop) { IsBackground = true, Name = "RFCOMM " + m_Name }.Start();
            if (!m_Closing) m_Listener.OnConnected();
        }
        catch (Exception e) { Fail(Bus.Explain(e, $"connect to \"{m_Name}\"").Message); }
    }

    // ConnectProfile or DisconnectProfile of the serial port profile on the device.
    static Task CallProfile(DBusConnection bus, string devicePath, string method)
    {
        var w = bus.GetMessageWriter();
        try
        {
            w.WriteMethodCallHeader(Bus.Service, devicePath, Bus.DeviceIface, method, "s", MessageFlags.NoAutoStart);
            w.WriteString(SerialProfile.Uuid);
            return bus.CallMethodAsync(w.CreateMessage());
        }
        finally { w.Dispose(); }
    }

    void ReadLoop()
    {
        var socket = m_Socket!;
        var buffer = new byte[1024];
        try
        {
            while (!m_Over)
            {
                int n = SocketIo.Read(socket, buffer);
                if (n <= 0) break;
                if (!m_Over && !m_Closing) m_Listener.OnStreamData(buffer.AsSpan(0, n).ToArray());
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        catch (Exception e) { m_Transport.session.log.Say($"Bluetooth: reading from \"{m_Name}\": {e.Message}"); }
        Fail($"The link to \"{m_Name}\" was lost");
    }

    public void Send(byte[] data)
    {
        if (m_Over || m_Closing) return;
        var copy = (byte[])data.Clone();
        lock (m_Lock)
        {
            m_Sends = m_Sends.ContinueWith(_ =>
            {
                var s = m_Socket;
                if (m_Over || s == null) return;
                try { SocketIo.Write(s, copy); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { Fail($"\"{m_Name}\" went away while sending"); }
            }, TaskScheduler.Default);
        }
    }

    // A classic serial link has no GATT: every reference names a service the module lacks.
    public void Subscribe(string service, string characteristic) => m_Listener.OnServiceNotFound(service);
    public void Read(string service, string characteristic) => m_Listener.OnServiceNotFound(service);
    public void Write(string service, string characteristic, byte[] value) => m_Listener.OnServiceNotFound(service);

    void Fail(string reason)
    {
        // Once the game has let go of the link, its end is no failure to report.
        if (!End() || m_Closing) return;
        m_Listener.OnConnectionFailed(reason);
    }

    // Ends the link once: true for the call that ended it.
    bool End()
    {
        SafeFileHandle? socket;
        lock (m_Lock)
        {
            if (m_Over) return false;
            m_Over = true;
            socket = m_Socket;
        }
        if (m_DevicePath.Length > 0) m_Transport.serialProfile.Forget(m_DevicePath, m_Ended);
        // Shutting the socket down wakes the reading thread, which a close alone may not.
        if (socket != null) SocketIo.Shutdown(socket);
        socket?.Dispose();
        return true;
    }

    /// <summary>Ends the link after the sends asked for before, so a module's last commands reach it.
    /// A module that stops taking bytes holds the close up for at most the transport's drain time.</summary>
    public void Close()
    {
        Task closed;
        lock (m_Lock)
        {
            if (m_Over || m_Closing) return;
            m_Closing = true;
            closed = m_Sends = m_Sends.ContinueWith(async _ =>
            {
                End();
                var bus = m_Bus;
                var path = m_DevicePath;
                if (bus == null || path.Length == 0) return;
                try { await Bus.Timed(CallProfile(bus, path, "DisconnectProfile"), m_Transport.callTimeout, "disconnecting").ConfigureAwait(false); }
                catch (Exception e) { m_Transport.session.log.Say($"Bluetooth: {Bus.Explain(e, "disconnect").Message}"); }
            }, TaskScheduler.Default).Unwrap();
        }
        // Ending the link shuts the socket down, which wakes a send blocked on a full buffer.
        _ = Task.Delay(m_Transport.drainTimeout).ContinueWith(_ => { if (!closed.IsCompleted) End(); }, TaskScheduler.Default);
    }
}
