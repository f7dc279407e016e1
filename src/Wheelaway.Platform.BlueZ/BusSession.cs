using Tmds.DBus.Protocol;

namespace Wheelaway.Platform.BlueZ;

using Wheelaway.Platform.Bluetooth;
using Wheelaway.Platform.Core;

/// <summary>Whether Bluetooth can be used, as last learnt from the bus; read by the frame without waiting.</summary>
internal sealed record BusState(BluetoothException? failure, string? adapter, bool powered)
{
    public static readonly BusState Reaching = new(new BluetoothException(BluetoothFailure.NotReady, "Still reaching the Bluetooth service"), null, false);
}

/// <summary>
/// The transport's life on the bus, on a task of its own: connects (again, with backoff, when the
/// connection is lost), follows the owner of the daemon's name through NameOwnerChanged, believes
/// signals from that owner only, and keeps <see cref="objects"/> and <see cref="state"/> from the
/// object list and the signals that follow. Links hear of changes through the events, which may
/// come on any thread.
/// </summary>
internal sealed class BusSession : IDisposable
{
    const string k_DaemonName = "org.freedesktop.DBus";

    readonly string? m_Address;
    readonly object m_Lock = new();
    readonly CancellationTokenSource m_Stop = new();
    Task? m_Run;
    DBusConnection? m_Connection;
    string? m_Owner;
    TaskCompletionSource m_Wake = NewWake();
    volatile BusState m_State = BusState.Reaching;
    string? m_Suspicion;
    bool m_Disposed;

    public readonly BluezObjects objects = new();
    public readonly OnceLog log;

    public TimeSpan callTimeout = TimeSpan.FromSeconds(3);
    /// <summary>The first wait before connecting again; it doubles up to <see cref="maxRetryDelay"/>.</summary>
    public TimeSpan minRetryDelay = TimeSpan.FromSeconds(0.25);
    public TimeSpan maxRetryDelay = TimeSpan.FromSeconds(2);

    /// <summary>Properties of an object changed (checked: only properties of the right type are in it).</summary>
    public event Action<string, string, Dictionary<string, VariantValue>>? Changed;
    /// <summary>Interfaces of an object went away.</summary>
    public event Action<string, string[]>? Removed;
    /// <summary>Everything known is void: the daemon went or restarted, or the bus connection was lost.</summary>
    public event Action<string>? Lost;

    /// <summary>A session at the bus at <paramref name="address"/> (the system bus when null) whose
    /// lines go to the log of <paramref name="world"/>.</summary>
    public BusSession(string? address, WorldState world)
    {
        m_Address = address;
        log = new OnceLog(world);
    }

    public BusState state => m_State;

    /// <summary>The bus connection while the daemon is followed, else null.</summary>
    public DBusConnection? connection
    {
        get { lock (m_Lock) return m_Owner != null ? m_Connection : null; }
    }

    /// <summary>The unique name of the daemon followed now, or null.</summary>
    public string? owner
    {
        get { lock (m_Lock) return m_Owner; }
    }

    /// <summary>How many handlers the links have left on the session (a leak shows here).</summary>
    internal int listenerCount => (Changed?.GetInvocationList().Length ?? 0) + (Removed?.GetInvocationList().Length ?? 0) + (Lost?.GetInvocationList().Length ?? 0);

    /// <summary>Starts the session's task on first use.</summary>
    public void EnsureRunning()
    {
        if (m_Run != null) return;
        lock (m_Lock) if (!m_Disposed) m_Run ??= Task.Run(Run);
    }

    /// <summary>Waits until the first answer about Bluetooth is in (for a host choosing a transport before its first frame).</summary>
    public BusState WaitForState(TimeSpan limit)
    {
        EnsureRunning();
        var until = DateTime.UtcNow + limit;
        while (ReferenceEquals(m_State, BusState.Reaching) && DateTime.UtcNow < until) Thread.Sleep(10);
        return m_State;
    }

    static TaskCompletionSource NewWake() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    async Task Run()
    {
        var delay = minRetryDelay;
        var stop = m_Stop.Token;
        while (!stop.IsCancellationRequested)
        {
            var c = new DBusConnection(new DBusConnectionOptions(m_Address ?? DBusAddress.System ?? "unix:path=/var/run/dbus/system_bus_socket") { AutoConnect = false });
            try
            {
                await Bus.Timed(c.ConnectAsync().AsTask(), callTimeout, "connecting to the system bus").ConfigureAwait(false);
                lock (m_Lock) m_Connection = c;
                delay = minRetryDelay;
                await Serve(c, stop).ConfigureAwait(false);
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                Publish(new BusState(Bus.Explain(e, "reach the system bus"), null, false));
            }
            catch (Exception) { }
            lock (m_Lock)
            {
                m_Connection = null;
                m_Owner = null;
            }
            objects.Clear();
            c.Dispose();
            if (stop.IsCancellationRequested) break;
            if (m_State.failure == null) Publish(new BusState(new BluetoothException(BluetoothFailure.NotReady, "The connection to the Bluetooth service was lost"), null, false));
            Lost?.Invoke("The connection to the Bluetooth service was lost");
            try { await Task.Delay(delay, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, maxRetryDelay.Ticks));
        }
    }

    /// <summary>Follows the daemon on one connection until the connection is lost.</summary>
    async Task Serve(DBusConnection c, CancellationToken stop)
    {
        var lost = c.DisconnectedAsync();
        var ownerRule = new MatchRule { Type = MessageType.Signal, Sender = k_DaemonName, Interface = k_DaemonName, Member = "NameOwnerChanged", Arg0 = Bus.Service };
        using var ownerWatch = await Watch(c, ownerRule).ConfigureAwait(false);
        var stopped = Task.Delay(Timeout.Infinite, stop);
        var delay = minRetryDelay;
        while (!stop.IsCancellationRequested && !lost.IsCompleted)
        {
            TaskCompletionSource wake;
            lock (m_Lock) wake = m_Wake = NewWake();
            var watches = new List<IDisposable>();
            bool followed = false;
            try
            {
                var owner = await Bus.Timed(Bus.GetNameOwner(c, Bus.Service), callTimeout, "asking who runs Bluetooth").ConfigureAwait(false);
                // Only the current owner's signals are asked for; the daemon drops the rest for us.
                lock (m_Lock) m_Owner = owner;
                foreach (var rule in OwnerRules(owner)) watches.Add(await Watch(c, rule).ConfigureAwait(false));
                var list = await Bus.Timed(Bus.GetManagedObjects(c, owner), callTimeout, "listing Bluetooth objects").ConfigureAwait(false);
                objects.Reset(list.Select(o => o with { interfaces = CheckedInterfaces(o.path, o.interfaces) }));
                PublishFromObjects();
                // Doubts about an earlier connection or owner are settled by this fresh list.
                Interlocked.Exchange(ref m_Suspicion, null);
                followed = true;
                delay = minRetryDelay;
                await Task.WhenAny(wake.Task, lost, stopped).ConfigureAwait(false);
            }
            catch (Exception e) when (!stop.IsCancellationRequested && !lost.IsCompleted)
            {
                Publish(new BusState(Bus.Explain(e, "reach Bluetooth"), null, false));
                // No daemon, or one that does not answer: look again when the name changes hands, or after a while.
                await Task.WhenAny(wake.Task, lost, Task.Delay(delay, stop)).ConfigureAwait(false);
                delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, maxRetryDelay.Ticks));
            }
            finally
            {
                foreach (var w in watches) w.Dispose();
                lock (m_Lock) m_Owner = null;
            }
            if (followed && !stop.IsCancellationRequested && !lost.IsCompleted)
            {
                objects.Clear();
                var why = Interlocked.Exchange(ref m_Suspicion, null);
                Publish(why == null ? BusState.Reaching : new BusState(new BluetoothException(BluetoothFailure.NotReady, why), null, false));
                Lost?.Invoke(why ?? "The Bluetooth service restarted");
            }
        }
    }

    /// <summary>A call went unanswered: what is known may be stale (a daemon that hangs sends no
    /// signals either), so it is dropped and asked for again; until the daemon answers, Bluetooth
    /// counts as not ready and links do not come up on stale objects.</summary>
    public void Suspect(string why)
    {
        lock (m_Lock) if (m_Owner == null) return;
        Interlocked.CompareExchange(ref m_Suspicion, why, null);
        m_Wake.TrySetResult();
    }

    static IEnumerable<MatchRule> OwnerRules(string owner)
    {
        yield return new MatchRule { Type = MessageType.Signal, Sender = owner, Interface = Bus.PropertiesIface, Member = "PropertiesChanged", PathNamespace = "/org/bluez" };
        yield return new MatchRule { Type = MessageType.Signal, Sender = owner, Interface = Bus.ObjectManagerIface, Member = "InterfacesAdded", Path = "/" };
        yield return new MatchRule { Type = MessageType.Signal, Sender = owner, Interface = Bus.ObjectManagerIface, Member = "InterfacesRemoved", Path = "/" };
    }

    async Task<IDisposable> Watch(DBusConnection c, MatchRule rule)
    {
        var watch = c.AddMatchAsync(rule, Signals.Read, n => { if (n.HasValue) OnSignal(n.Value); }, false, ObserverFlags.None).AsTask();
        return await Bus.Timed(watch, callTimeout, "watching the Bluetooth service").ConfigureAwait(false);
    }

    Dictionary<string, Dictionary<string, VariantValue>> CheckedInterfaces(string path, Dictionary<string, Dictionary<string, VariantValue>> ifaces) =>
        ifaces.ToDictionary(i => i.Key, i => BluezObjects.Checked(i.Key, i.Value, Distrust));

    void Distrust(string kind) => log.Warn(kind, $"ignored {kind} from the Bluetooth service");

    // Runs on the bus library's receive loop: quick, and never throws.
    void OnSignal(BusSignal s)
    {
        try
        {
            if (s is NameOwnerChanged n)
            {
                if (s.sender != k_DaemonName || n.name != Bus.Service) return;
                lock (m_Lock) if (n.newOwner == m_Owner) return;
                m_Wake.TrySetResult();
                return;
            }
            string? owner;
            lock (m_Lock) owner = m_Owner;
            if (owner == null || s.sender != owner)
            {
                log.Warn("sender " + s.GetType().Name, $"ignored a {s.GetType().Name} signal from {(s.sender.Length == 0 ? "no sender" : s.sender)}, which is not the Bluetooth service");
                return;
            }
            switch (s)
            {
                case MalformedSignal m:
                    log.Warn("malformed " + m.kind, $"ignored {m.kind} from the Bluetooth service");
                    break;
                case PropertiesChanged p:
                    var changed = BluezObjects.Checked(p.iface, p.changed, Distrust);
                    if (objects.Change(p.path, p.iface, changed))
                    {
                        if (p.iface == Bus.AdapterIface) PublishFromObjects();
                        Changed?.Invoke(p.path, p.iface, changed);
                    }
                    break;
                case InterfacesAdded a:
                    objects.Add(a.objectPath, CheckedInterfaces(a.objectPath, a.interfaces));
                    if (a.interfaces.ContainsKey(Bus.AdapterIface)) PublishFromObjects();
                    break;
                case InterfacesRemoved r:
                    if (!objects.Remove(r.objectPath, r.interfaces)) break;
                    if (r.interfaces.Contains(Bus.AdapterIface)) PublishFromObjects();
                    Removed?.Invoke(r.objectPath, r.interfaces);
                    break;
            }
        }
        catch (Exception e) { log.Warn("handler " + e.GetType().Name, $"a Bluetooth signal could not be handled: {e.Message}"); }
    }

    void PublishFromObjects()
    {
        var a = objects.Adapter();
        Publish(a is { } x ? new BusState(null, x.path, x.powered)
            : new BusState(new BluetoothException(BluetoothFailure.Unsupported, "No Bluetooth adapter found"), null, false));
    }

    void Publish(BusState s) => m_State = s;

    public void Dispose()
    {
        lock (m_Lock)
        {
            if (m_Disposed) return;
            m_Disposed = true;
        }
        // Not waited for (this runs on the main thread at quit): the task sees the stop at its next
        // step and raises nothing more.
        m_Stop.Cancel();
        DBusConnection? c;
        lock (m_Lock) c = m_Connection;
        c?.Dispose();
    }
}
