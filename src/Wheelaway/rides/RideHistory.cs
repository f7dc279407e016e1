namespace Wheelaway.Rides;

using Wheelaway.Platform.Core;
using Wheelaway.Progress;

/// <summary>
/// Every finished ride, oldest first, kept in "rides.bin" beside the save file and written whole
/// through <see cref="AtomicFile"/> at each new ride. A file that cannot be read is moved aside as
/// "rides.bin.unreadable" (then ".unreadable.2", …) with one error line and the history starts
/// empty; when even the move fails, new rides are kept in memory only, so the old file is never
/// written over. The ride under way is kept now and then in "rides.unfinished.bin", so a crash
/// costs at most its last half minute: the next start adds it to the history.
/// </summary>
public sealed class RideHistory
{
    public const string k_FileName = "rides.bin";
    public const string k_UnfinishedFileName = "rides.unfinished.bin";

    static readonly WorldLocal<RideHistory?> s_Current = new();

    readonly List<RideRecord> m_Rides = new();
    readonly string m_Path;
    bool m_Writable = true;

    /// <summary>The history of this host's data folder, read on first use.</summary>
    public static RideHistory current
    {
        get
        {
            var h = s_Current.Value;
            if (h != null) return h;
            return s_Current.Value = Load(Path.Combine(App.persistentDataPath, k_FileName));
        }
    }

    RideHistory(string path) => m_Path = path;

    public string path => m_Path;
    public IReadOnlyList<RideRecord> rides => m_Rides;
    string unfinishedPath => Path.Combine(Path.GetDirectoryName(m_Path) ?? "", k_UnfinishedFileName);

    public static RideHistory Load(string path)
    {
        var h = new RideHistory(path);
        var rides = TryRead(path, out string problem);
        if (rides != null) h.m_Rides.AddRange(rides);
        else h.SetAside(path, problem);
        h.RecoverUnfinished();
        return h;
    }

    /// <summary>A ride left by a crash goes into the history, unless it already got there before the crash.</summary>
    void RecoverUnfinished()
    {
        string file = unfinishedPath;
        if (!File.Exists(file)) return;
        var left = TryRead(file, out string problem);
        if (left == null)
        {
            SetAside(file, problem);
            return;
        }
        bool added = true;
        foreach (var ride in left)
            if (!m_Rides.Exists(r => r.start == ride.start)) added &= Append(ride);
        if (added) ClearUnfinished();
    }

    /// <summary>Keeps the ride under way beside the history; a failure is one line and costs only this copy.</summary>
    public void SaveUnfinished(RideRecord ride) => SaveUnfinished(ride, ride.samples, ride.samples.Length);

    /// <summary>
    /// Keeps the ride under way, its seconds being the first <paramref name="count"/> of
    /// <paramref name="samples"/>, which must not change until the write is done (see
    /// <see cref="BackgroundWrites.WaitAll"/>).
    /// </summary>
    public void SaveUnfinished(RideRecord ride, RideSample[] samples, int count)
    {
        // Told here, to the caller, rather than as a failed write on the writer's thread.
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, samples.Length);
        if (!m_Writable) return;
        // Made and written off the frame: the ride under way is kept every half minute of a run,
        // and an hour's ride is a few hundred kilobytes.
        string path = unfinishedPath;
        BackgroundWrites.Enqueue(path, () =>
        {
            var bytes = RideHistoryFormat.Write(ride, samples.AsSpan(0, count));
            if (AtomicFile.TryWrite(path, bytes, out string problem))
            {
                Volatile.Write(ref m_UnfinishedFailing, 0);
                return;
            }
            // A disk that keeps failing is told once, not every half minute, until a copy is kept again.
            if (Interlocked.Exchange(ref m_UnfinishedFailing, 1) == 1) return;
            Log.Error($"Could not keep the ride under way in {path} ({problem})");
            MainThread.Post(s_UnfinishedFailed);
        });
    }

    int m_UnfinishedFailing;

    static readonly Action s_UnfinishedFailed = static () =>
        ProgressNotices.Post("Your ride so far could not be kept (is the disk full or read-only?)");

    /// <summary>Forgets the ride under way, once it is in the history.</summary>
    public void ClearUnfinished()
    {
        // A copy still being written would come back after the removal.
        BackgroundWrites.WaitAll();
        try { File.Delete(unfinishedPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not remove {unfinishedPath} ({e.Message}); its ride is in the history already");
        }
    }

    /// <summary>The rides of the file, none for a missing file; null, with the reason, for one that cannot be read. Changes nothing.</summary>
    public static List<RideRecord>? TryRead(string path, out string problem)
    {
        problem = "";
        BackgroundWrites.WaitAll();
        if (!File.Exists(path)) return new List<RideRecord>();
        try { return RideHistoryFormat.Read(File.ReadAllBytes(path)); }
        catch (RideHistoryFormatException e) { problem = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        return null;
    }

    /// <summary>Adds the ride and writes the history; false, after one error line, when the file could not be written.</summary>
    public bool Append(RideRecord ride)
    {
        m_Rides.Add(ride);
        if (!m_Writable) return false;
        if (AtomicFile.TryWrite(m_Path, RideHistoryFormat.Write(m_Rides), out string problem)) return true;
        Log.Error($"Could not save the ride history to {m_Path} ({problem}); the previous file is kept");
        return false;
    }

    void SetAside(string file, string problem)
    {
        string aside = AtomicFile.FreeAsideName(file, ".unreadable");
        bool history = file == m_Path;
        try
        {
            File.Move(file, aside);
            Log.Error(history
                ? $"The ride history {file} could not be read ({problem}); it was kept as {aside} and a new history was started"
                : $"The unfinished ride {file} could not be read ({problem}); it was kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writing now would destroy the only copy.
            m_Writable = false;
            Log.Error($"The ride file {file} could not be read ({problem}) nor moved aside ({e.Message}); this session's rides are not saved");
        }
    }
}
