namespace Wheelaway.Rides;

using Wheelaway.Platform.Core;
using Wheelaway.Progress;

/// <summary>
/// Every finished ride, kept in the data folder's "rides" folder as one file a ride beside an index
/// of their summaries (<see cref="RideHistoryFormat"/>). A new ride is one file written and one
/// index entry appended, off the frame by the background writer; no other ride is written again.
/// In memory the history holds the rides' summaries only, in the order they were ridden; a ride's
/// seconds are read from its file when it is charted or exported (<see cref="ReadSeconds"/>).
/// <para>Each ride is checked on its own: a ride file that cannot be read is moved aside as
/// "….ride.unreadable" with one error line and the others stay; an index that does not match the
/// files is made again from them. The single "rides.bin" of the first version is converted once
/// at the first start and kept as "rides.bin.v1"; one that cannot be read is moved aside as
/// "rides.bin.unreadable". The ride under way is kept now and then in "rides.unfinished.bin", so a
/// crash costs at most its last half minute: the next start adds it to the history.</para>
/// Only real rides are kept: one with a whole second ridden and some way covered (<see cref="RideCheck.IsRide"/>).
/// </summary>
public sealed class RideHistory
{
    /// <summary>The first version's single history file, converted once.</summary>
    public const string k_FileName = "rides.bin";
    /// <summary>Added to the first version's file once it is converted.</summary>
    public const string k_ConvertedSuffix = ".v1";
    public const string k_UnfinishedFileName = "rides.unfinished.bin";
    /// <summary>The folder of the ride files and their index, in the data folder.</summary>
    public const string k_FolderName = "rides";
    public const string k_IndexName = "index";
    public const string k_RideExtension = ".ride";

    static readonly WorldLocal<RideHistory?> s_Current = new();
    static readonly WorldLocal<Task<RideHistory>?> s_Reading = new();

    // Oldest start first; of two with the same start, the one kept first.
    readonly List<RideRecord> m_Rides = new();
    int m_Kept;
    readonly string m_DataFolder, m_Folder, m_Index;

    /// <summary>The history of this host's data folder, read on first use.</summary>
    public static RideHistory current
    {
        get
        {
            var h = s_Current.Value;
            if (h != null) return h;
            var reading = s_Reading.Value;
            s_Reading.Value = null;
            // Read ahead: nearly always done by now (a first-version history being converted is
            // waited for, as it would be read here anyway); only a read that failed is done again.
            if (reading != null)
            {
                ((IAsyncResult)reading).AsyncWaitHandle.WaitOne();
                if (reading.IsCompletedSuccessfully) return s_Current.Value = reading.Result;
            }
            return s_Current.Value = Load(App.persistentDataPath);
        }
    }

    /// <summary>
    /// Starts reading this host's history on a pool thread (the start screen does, while it shows),
    /// so that <see cref="current"/> finds it read and the game scene opens without reading it.
    /// </summary>
    public static void ReadAhead()
    {
        if (s_Current.Value != null || s_Reading.Value != null) return;
        var world = WorldState.Current;
        string dataFolder = App.persistentDataPath;
        s_Reading.Value = Task.Run(() =>
        {
            // Its lines go to this host's log.
            using var visit = world.VisitFromThisThread();
            return Load(dataFolder);
        });
    }

    RideHistory(string dataFolder)
    {
        m_DataFolder = dataFolder;
        m_Folder = Path.Combine(dataFolder, k_FolderName);
        m_Index = Path.Combine(m_Folder, k_IndexName);
    }

    /// <summary>The folder of the ride files.</summary>
    public string folder => m_Folder;
    /// <summary>The data folder the history belongs to.</summary>
    public string dataFolder => m_DataFolder;

    /// <summary>
    /// The rides, oldest start first (a ride kept later comes after one with the same start). Rides
    /// read back are summaries without their seconds (see <see cref="ReadSeconds"/>); those kept in
    /// this session have them.
    /// </summary>
    public IReadOnlyList<RideRecord> rides => m_Rides;

    string unfinishedPath => Path.Combine(m_DataFolder, k_UnfinishedFileName);

    /// <summary>Reads the history of <paramref name="dataFolder"/>: its index, a first-version file to convert, a ride left by a crash.</summary>
    public static RideHistory Load(string dataFolder)
    {
        // A history of the same folder may still be writing.
        BackgroundWrites.WaitAll();
        var h = new RideHistory(dataFolder);
        h.ReadIndex();
        h.ConvertFirstVersion();
        h.RecoverUnfinished();
        return h;
    }

    // ---- reading ----

    void ReadIndex()
    {
        if (!Directory.Exists(m_Folder)) return;
        HashSet<string> files;
        try { files = RideFiles(m_Folder).ToHashSet(StringComparer.Ordinal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The ride history's folder {m_Folder} cannot be read ({e.Message}); this session starts with no rides shown");
            return;
        }
        bool remake = false;
        var read = new List<RideRecord>(files.Count);
        var names = new HashSet<string>(files.Count, StringComparer.Ordinal);
        if (File.Exists(m_Index))
        {
            try
            {
                foreach (var (file, ride) in RideHistoryFormat.ReadIndex(File.ReadAllBytes(m_Index), out remake))
                {
                    // An entry of a file that is gone, or a second entry of one, is dropped.
                    if (!files.Contains(file) || !names.Add(file))
                    {
                        remake = true;
                        continue;
                    }
                    ride.m_StoredAs = file;
                    read.Add(ride);
                }
            }
            catch (Exception e) when (e is RideHistoryFormatException or IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The ride index {m_Index} could not be read ({e.Message}); it is made again from the ride files");
                remake = true;
            }
        }
        else remake = files.Count > 0;

        // A ride whose entry is missing (a crash between its file and its entry, or a damaged index) is read from its file.
        if (names.Count < files.Count)
            foreach (var file in files.Where(f => !names.Contains(f)).Order(StringComparer.Ordinal))
            {
                if (ReadFile(file, out _) is not { } ride) continue;
                read.Add(ride.Summary());
                remake = true;
            }
        // Kept in the order they were ridden, nearly always the order they were kept; the sort is
        // stable, so rides with the same start stay in the order they were kept.
        if (InOrder(read)) m_Rides.AddRange(read);
        else m_Rides.AddRange(read.OrderBy(static r => r.start));
        if (remake) RewriteIndex(now: true);
    }

    static bool InOrder(List<RideRecord> rides)
    {
        for (int i = 1; i < rides.Count; i++)
            if (rides[i].start < rides[i - 1].start) return false;
        return true;
    }

    /// <summary>The ride files' names in a history folder.</summary>
    static IEnumerable<string> RideFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*" + k_RideExtension).Select(Path.GetFileName).OfType<string>()
            .Where(static f => f.EndsWith(k_RideExtension, StringComparison.Ordinal) && RideHistoryFormat.SafeName(f));

    /// <summary>The ride of a file in the folder, its seconds included; a file that cannot be read is moved aside.</summary>
    RideRecord? ReadFile(string file, out string problem)
    {
        string path = Path.Combine(m_Folder, file);
        try
        {
            var ride = RideHistoryFormat.ReadRide(File.ReadAllBytes(path));
            ride.m_StoredAs = file;
            ride.m_StoredSamples = ride.samples.Length;
            problem = "";
            return ride;
        }
        catch (RideHistoryFormatException e)
        {
            problem = e.Message;
            SetAside(path, $"The ride {path} could not be read ({e.Message})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            Log.Error($"The ride {path} could not be read ({e.Message}); it is left as it is");
        }
        return null;
    }

    /// <summary>
    /// The ride with its seconds: the ride itself when they are in memory, else read from its file.
    /// Null, with the reason, when the file cannot be read: a damaged one is moved aside (one error
    /// line) and its ride leaves the history; the other rides stay.
    /// </summary>
    public RideRecord? ReadSeconds(RideRecord ride, out string problem)
    {
        problem = "";
        if (ride.samples.Length > 0 || ride.m_StoredSamples == 0 || ride.m_StoredAs is not { } file) return ride;
        var full = ReadFile(file, out problem);
        if (full != null && full.start == ride.start) return full;
        if (full != null) problem = "its file holds another ride";
        if (!File.Exists(Path.Combine(m_Folder, file)))
        {
            // Moved aside, or gone: the list no longer shows it.
            m_Rides.Remove(ride);
            RewriteIndex(now: false);
        }
        return null;
    }

    /// <summary>
    /// The rides of a file on their own: a ride file, a ride under way or a first-version history;
    /// none for a missing file; null, with the reason, for one that cannot be read. Changes nothing.
    /// </summary>
    public static List<RideRecord>? TryRead(string path, out string problem)
    {
        problem = "";
        BackgroundWrites.WaitAll();
        if (!File.Exists(path)) return new List<RideRecord>();
        try { return ReadAny(File.ReadAllBytes(path)); }
        catch (RideHistoryFormatException e) { problem = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        return null;
    }

    static List<RideRecord> ReadAny(byte[] bytes) =>
        RideHistoryFormat.IsFirstVersion(bytes) ? RideHistoryFormat.ReadFirst(bytes) : new List<RideRecord> { RideHistoryFormat.ReadRide(bytes) };

    /// <summary>
    /// Every ride kept in <paramref name="dataFolder"/>, with its seconds, one at a time and oldest
    /// file first: the history's rides, those of a first-version file not converted yet, and the
    /// ride under way. A file that cannot be read is a line in <paramref name="problems"/> and the
    /// rest still come. Reads only: nothing is moved, converted or written.
    /// </summary>
    public static IEnumerable<RideRecord> ReadEverything(string dataFolder, List<string> problems)
    {
        BackgroundWrites.WaitAll();
        var seen = new HashSet<long>();
        string folder = Path.Combine(dataFolder, k_FolderName);
        List<string> files;
        try { files = Directory.Exists(folder) ? RideFiles(folder).Order(StringComparer.Ordinal).ToList() : new List<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"the ride history's folder {folder} cannot be read: {e.Message}");
            files = new List<string>();
        }
        foreach (var file in files)
            foreach (var ride in Rides(Path.Combine(folder, file), problems, seen)) yield return ride;
        foreach (var ride in Rides(Path.Combine(dataFolder, k_FileName), problems, seen)) yield return ride;
        foreach (var ride in Rides(Path.Combine(dataFolder, k_UnfinishedFileName), problems, seen)) yield return ride;
    }

    static List<RideRecord> Rides(string path, List<string> problems, HashSet<long> seen)
    {
        var rides = TryRead(path, out string problem);
        if (rides == null)
        {
            problems.Add($"{path} cannot be read: {problem}");
            return new List<RideRecord>();
        }
        var kept = new List<RideRecord>(rides.Count);
        foreach (var ride in rides)
        {
            if (!RideCheck.IsRide(ride) || !seen.Add(ride.start.Ticks)) continue;
            if (Check(ride) is { } why) problems.Add($"the ride of {ride.start:u} in {path} is left out: {why}");
            else kept.Add(ride);
        }
        return kept;
    }

    /// <summary>Null for a ride whose values are all within range, else why not.</summary>
    static string? Check(RideRecord ride)
    {
        try
        {
            RideCheck.Summary(ride, ride.samples.Length);
            RideCheck.Seconds(ride, ride.samples);
            return null;
        }
        catch (RideHistoryFormatException e) { return e.Message; }
    }

    // ---- the first version and a crash ----

    void ConvertFirstVersion()
    {
        string file = Path.Combine(m_DataFolder, k_FileName);
        if (!File.Exists(file)) return;
        List<RideRecord> rides;
        try { rides = RideHistoryFormat.ReadFirst(File.ReadAllBytes(file)); }
        catch (RideHistoryFormatException e)
        {
            SetAside(file, $"The ride history {file} could not be read ({e.Message})", " and a new history was started");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The ride history {file} could not be read ({e.Message}); it is left as it is and tried again at the next start");
            return;
        }
        // A conversion cut short before keeps the rides it got to.
        var known = m_Rides.Select(static r => r.start.Ticks).ToHashSet();
        bool all = true;
        foreach (var ride in rides)
        {
            if (!RideCheck.IsRide(ride) || known.Contains(ride.start.Ticks)) continue;
            if (Check(ride) is { } why)
            {
                Log.Error($"The ride of {ride.start:u} in {file} is left out ({why}); the file is kept");
                continue;
            }
            all &= StoreNow(ride);
        }
        if (!all) return;
        string kept = AtomicFile.FreeAsideName(file, k_ConvertedSuffix);
        try { File.Move(file, kept); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The converted ride history {file} could not be renamed {kept} ({e.Message}); it is converted again at the next start");
        }
    }

    /// <summary>A ride left by a crash goes into the history, unless it already got there before the crash.</summary>
    void RecoverUnfinished()
    {
        string file = unfinishedPath;
        if (!File.Exists(file)) return;
        List<RideRecord> left;
        try { left = ReadAny(File.ReadAllBytes(file)); }
        catch (RideHistoryFormatException e)
        {
            SetAside(file, $"The unfinished ride {file} could not be read ({e.Message})");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The unfinished ride {file} could not be read ({e.Message}); it is left as it is");
            return;
        }
        bool added = true;
        foreach (var ride in left)
        {
            if (!RideCheck.IsRide(ride) || m_Rides.Exists(r => r.start == ride.start)) continue;
            if (Check(ride) is { } why) Log.Error($"The unfinished ride of {ride.start:u} in {file} is left out ({why})");
            else added &= StoreNow(ride);
        }
        if (added) Delete(file);
    }

    // ---- writing ----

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
        // Made and written off the frame: the ride under way is kept every half minute of a run,
        // and an hour's ride is a few hundred kilobytes.
        string path = unfinishedPath;
        BackgroundWrites.Enqueue(path, () =>
        {
            var bytes = RideHistoryFormat.WriteRide(ride, samples.AsSpan(0, count));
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

    /// <summary>Forgets the ride under way (off the frame): it was no ride, or it is in the history.</summary>
    public void ClearUnfinished()
    {
        string path = unfinishedPath;
        // Keyed as the copy's own writes, so a copy still waiting is not written after this.
        BackgroundWrites.Enqueue(path, () => Delete(path));
    }

    /// <summary>
    /// Adds the ride to the history and has its file and index entry written off the frame; with
    /// <paramref name="endsRideUnderWay"/> the copy of the ride under way goes once the ride is
    /// written. False, keeping nothing, for a ride that is no ride (<see cref="RideCheck.IsRide"/>);
    /// a failed write is one error line from the writer (the copy of the ride under way then stays
    /// for the next start).
    /// </summary>
    public bool Append(RideRecord ride, bool endsRideUnderWay = false)
    {
        if (!RideCheck.IsRide(ride))
        {
            if (endsRideUnderWay) ClearUnfinished();
            return false;
        }
        ride.m_StoredSamples = ride.samples.Length;
        Add(ride);
        // Its file is named and written, and its entry added, by the writer: the frame that ends a
        // ride only puts it in the list.
        // A key of its own, so that no other write takes this one's place.
        BackgroundWrites.Enqueue("ride " + (++m_Kept).ToString(System.Globalization.CultureInfo.InvariantCulture), () =>
        {
            if (Store(ride, ride.samples) && endsRideUnderWay) Delete(unfinishedPath);
        });
        return true;
    }

    /// <summary>Puts the ride in the list in its place (nearly always the end).</summary>
    void Add(RideRecord ride)
    {
        int at = m_Rides.Count;
        while (at > 0 && m_Rides[at - 1].start > ride.start) at--;
        m_Rides.Insert(at, ride);
    }

    /// <summary>Adds and writes the ride on this thread, its seconds left on disk (converting and recovering).</summary>
    bool StoreNow(RideRecord ride)
    {
        bool stored = Store(ride, ride.samples);
        ride.m_StoredSamples = ride.samples.Length;
        Add(ride.Summary());
        return stored;
    }

    /// <summary>
    /// Names the ride's file from its start (with "-2", "-3", … when the name is taken), writes it,
    /// then appends its entry to the index; false after one error line when the file could not be
    /// written. Runs on the writer, or while the history is read.
    /// </summary>
    bool Store(RideRecord ride, RideSample[] samples)
    {
        try { Directory.CreateDirectory(m_Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep the ride in {m_Folder} ({e.Message})");
            return false;
        }
        var t = ride.start.ToUniversalTime();
        string stem = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{t.Year:0000}{t.Month:00}{t.Day:00}T{t.Hour:00}{t.Minute:00}{t.Second:00}Z");
        string name = stem + k_RideExtension;
        for (int i = 2; File.Exists(Path.Combine(m_Folder, name)); i++) name = $"{stem}-{i}{k_RideExtension}";
        string path = Path.Combine(m_Folder, name);
        if (!AtomicFile.TryWrite(path, RideHistoryFormat.WriteRide(ride, samples), out string problem))
        {
            Log.Error($"Could not keep the ride in {path} ({problem})");
            return false;
        }
        ride.m_StoredAs = name;
        try
        {
            using var fs = new FileStream(m_Index, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
            if (fs.Length < RideHistoryFormat.k_IndexHeadBytes)
            {
                fs.SetLength(0);
                fs.Write(RideHistoryFormat.IndexHead());
            }
            else fs.Seek(0, SeekOrigin.End);
            fs.Write(RideHistoryFormat.IndexEntry(name, ride, samples.Length));
            fs.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The ride is safe in its file; the next start makes the index again from the files.
            Log.Warning($"Could not add the ride to the index {m_Index} ({e.Message})");
        }
        return true;
    }

    /// <summary>Writes the index whole from the list: at once while reading, else off the frame after the writes asked so far.</summary>
    void RewriteIndex(bool now)
    {
        var entries = m_Rides.Where(static r => r.m_StoredAs != null).Select(static r => (r.m_StoredAs!, r, r.m_StoredSamples)).ToList();
        string index = m_Index;
        void Write()
        {
            if (!AtomicFile.TryWrite(index, RideHistoryFormat.Index(entries), out string problem))
                Log.Warning($"Could not write the ride index {index} ({problem}); it is made again at the next start");
        }
        if (now) Write();
        else BackgroundWrites.Enqueue(index, Write);
    }

    static void Delete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not remove {path} ({e.Message}); its ride is in the history already");
        }
    }

    void SetAside(string file, string what, string after = "")
    {
        string aside = AtomicFile.FreeAsideName(file, ".unreadable");
        try
        {
            File.Move(file, aside);
            Log.Error($"{what}; it was kept as {aside}{after}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} nor moved aside ({e.Message}); it is left as it is");
        }
    }
}
