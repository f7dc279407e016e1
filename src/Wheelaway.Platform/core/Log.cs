namespace Wheelaway.Platform.Core;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The error log: one line per call. Lines go to standard error and into a capture that tests
/// (and the desktop's debug view) can read back. The capture is bounded so a long session that
/// logs every frame cannot grow without limit.
/// </summary>
public static class Log
{
    const int k_MaxCaptured = 4096;
    static readonly List<LogLine> s_Lines = new();
    static readonly object s_Lock = new();
    static long s_Written;

    /// <summary>When false (tests by default) lines are only captured, not printed.</summary>
    public static bool echo = true;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        lock (s_Lock)
        {
            if (s_Lines.Count == k_MaxCaptured) s_Lines.RemoveAt(0);
            s_Lines.Add(new LogLine(level, text));
            s_Written++;
        }
        if (echo) Console.Error.WriteLine(level == LogLevel.Info ? text : $"[{level}] {text}");
    }

    public static IReadOnlyList<LogLine> Lines
    {
        get { lock (s_Lock) return s_Lines.ToArray(); }
    }

    /// <summary>How many lines were ever written (not reset by <see cref="Clear"/>); with
    /// <see cref="Since"/> a view can show only what came after a point.</summary>
    public static long written
    {
        get { lock (s_Lock) return s_Written; }
    }

    /// <summary>The captured lines written after <paramref name="mark"/> (an earlier <see cref="written"/>), at most the last <paramref name="max"/>.</summary>
    public static LogLine[] Since(long mark, int max)
    {
        lock (s_Lock)
        {
            int n = (int)Math.Min(Math.Min(s_Written - mark, s_Lines.Count), max);
            return n <= 0 ? [] : s_Lines.GetRange(s_Lines.Count - n, n).ToArray();
        }
    }

    public static IReadOnlyList<string> Errors
    {
        get { lock (s_Lock) return s_Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray(); }
    }

    public static void Clear()
    {
        lock (s_Lock) s_Lines.Clear();
    }
}
