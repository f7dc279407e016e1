namespace Wheelaway.Platform.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The error log: one line per call. Lines go to standard error and into the world's capture, which
/// tests (and the desktop's debug view) can read back. The capture keeps the last
/// <see cref="k_MaxCaptured"/> lines in a ring, so a long session that logs every frame neither
/// grows without limit nor pays to drop its oldest line. Safe from any thread; a thread that
/// belongs to no world only prints.
/// </summary>
public static class Log
{
    public const int k_MaxCaptured = 4096;

    sealed class Capture
    {
        public readonly LogLine[] ring = new LogLine[k_MaxCaptured];
        // The next place to write, how many places hold a line, and how many lines were ever written.
        public int next, count;
        public long written;
        public bool echo = true;

        public void Add(LogLine line)
        {
            ring[next] = line;
            next = (next + 1) % k_MaxCaptured;
            if (count < k_MaxCaptured) count++;
            written++;
        }

        /// <summary>The last <paramref name="n"/> captured lines, oldest first.</summary>
        public LogLine[] Last(int n)
        {
            var lines = new LogLine[n];
            int start = (next - n + k_MaxCaptured) % k_MaxCaptured;
            for (int i = 0; i < n; i++) lines[i] = ring[(start + i) % k_MaxCaptured];
            return lines;
        }
    }

    static readonly WorldLocal<Capture> s_Capture = new(static () => new Capture());

    /// <summary>When false (tests by default) the world's lines are only captured, not printed.</summary>
    public static bool echo
    {
        get => s_Capture.Value.echo;
        set => s_Capture.Value.echo = value;
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// One error line for an exception caught while doing <paramref name="what"/>: its type, message
    /// and stack, written the same way everywhere.
    /// </summary>
    public static void Error(string what, Exception e) => Write(LogLevel.Error, Describe(what, e));

    /// <summary>"what: Type: message", then the stack on the lines below when there is one.</summary>
    public static string Describe(string what, Exception e)
    {
        string line = $"{what}: {e.GetType().Name}: {e.Message}";
        return e.StackTrace is { Length: > 0 } stack ? line + "\n" + stack : line;
    }

    public static void Write(LogLevel level, string text) => WriteTo(WorldState.CurrentOrNull, level, text);

    /// <summary>Writes into a given world's capture, from whatever thread (null: only printed).</summary>
    public static void WriteTo(WorldState? world, LogLevel level, string text)
    {
        bool echoed = true;
        if (world != null)
        {
            var c = s_Capture.In(world);
            lock (c)
            {
                c.Add(new LogLine(level, text));
                echoed = c.echo;
            }
        }
        if (echoed) Console.Error.WriteLine(level == LogLevel.Info ? text : $"[{level}] {text}");
    }

    public static IReadOnlyList<LogLine> Lines
    {
        get
        {
            var c = s_Capture.Value;
            lock (c) return c.Last(c.count);
        }
    }

    /// <summary>How many lines were ever written in this world (not reset by <see cref="Clear"/>);
    /// with <see cref="Since"/> a view can show only what came after a point.</summary>
    public static long written
    {
        get
        {
            var c = s_Capture.Value;
            lock (c) return c.written;
        }
    }

    /// <summary>The captured lines written after <paramref name="mark"/> (an earlier <see cref="written"/>), at most the last <paramref name="max"/>.</summary>
    public static LogLine[] Since(long mark, int max)
    {
        var c = s_Capture.Value;
        lock (c)
        {
            int n = (int)Math.Min(Math.Min(c.written - mark, c.count), max);
            return n <= 0 ? [] : c.Last(n);
        }
    }

    public static IReadOnlyList<string> Errors
    {
        get
        {
            var c = s_Capture.Value;
            lock (c)
            {
                var errors = new List<string>();
                foreach (var line in c.Last(c.count))
                    if (line.Level == LogLevel.Error) errors.Add(line.Text);
                return errors;
            }
        }
    }

    public static void Clear()
    {
        var c = s_Capture.Value;
        lock (c)
        {
            Array.Clear(c.ring);
            c.next = c.count = 0;
        }
    }
}
