using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Wheelaway.Platform.Raylib;

static partial class Benchmarks
{
    const string k_FirstFrameLine = "First frame shown ";

    /// <summary>
    /// The start as a rider has it: the game's published folder (self-contained, compiled ahead, as
    /// <c>dotnet publish src/Wheelaway.Desktop -c Release -r RID</c> makes it) started with a fresh
    /// data folder and quitting after its first frame, against a bare window of the same library
    /// (bench/Wheelaway.BareWindow: open, clear, show one frame, close) published the same way. Both
    /// are published here first, then run one after the other (the order swapped every round) for
    /// START_ROUNDS rounds (default 10) after one of each not counted. For each: exec to the line
    /// the program writes after its first frame is shown (the same line in both, read from its
    /// error stream), the time since the process's start it gives there, and exec to exit; then
    /// the medians and <c>start: game / bare window = R</c> (exec to first frame). START_BUILD=jit
    /// publishes both without the ahead-of-time code, for the start of a build compiled as it runs.
    /// START_COMPARE=FOLDER adds another published game folder (the code before a change, say) to
    /// every round, so before and after are measured side by side.
    /// Run it under xvfb-run, pinned to the cores to measure on (the children inherit them).
    /// </summary>
    static void Start()
    {
        var noDisplay = DesktopHost.DisplayProblem();
        if (noDisplay != null)
        {
            Console.WriteLine($"start: skipped ({noDisplay}); run it under xvfb-run -a");
            return;
        }
        string? root = RepositoryRoot();
        if (root == null)
        {
            Console.WriteLine("start: skipped (the repository, with Wheelaway.slnx, is not above this program)");
            return;
        }
        bool jit = Environment.GetEnvironmentVariable("START_BUILD") == "jit";
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("START_ROUNDS"), out int r) && r > 0 ? r : 10;
        string dir = Path.Combine(Path.GetTempPath(), "wheelaway-start-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            string game = Path.Combine(dir, "game"), bare = Path.Combine(dir, "bare");
            if (!Publish(root, "src/Wheelaway.Desktop", game, jit) || !Publish(root, "bench/Wheelaway.BareWindow", bare, jit)) return;
            var gameRun = new StartTimes(Path.Combine(game, "Wheelaway"));
            var bareRun = new StartTimes(Path.Combine(bare, "Wheelaway.BareWindow"));
            var compare = Environment.GetEnvironmentVariable("START_COMPARE") is { Length: > 0 } other ? new StartTimes(Path.Combine(other, "Wheelaway")) : null;
            int run = 0;
            string Fresh() => Path.Combine(dir, "data" + (run++).ToString(CultureInfo.InvariantCulture));
            // Not counted: the first start of each reads its files from the disk.
            gameRun.Once("--frames", "1", "--data-dir", Fresh());
            bareRun.Once();
            compare?.Once("--frames", "1", "--data-dir", Fresh());
            gameRun.Clear();
            bareRun.Clear();
            compare?.Clear();
            Console.WriteLine($"start ({(jit ? "compiled as it runs" : "published: compiled ahead")}), {rounds} rounds, load {Load()}: ms from exec to the first frame shown (self-told since the process's start) and to exit");
            for (int i = 0; i < rounds; i++)
            {
                if (i % 2 == 0)
                {
                    gameRun.Once("--frames", "1", "--data-dir", Fresh());
                    bareRun.Once();
                }
                else
                {
                    bareRun.Once();
                    gameRun.Once("--frames", "1", "--data-dir", Fresh());
                }
                compare?.Once("--frames", "1", "--data-dir", Fresh());
                Console.WriteLine($"  round {i + 1,2}: game {gameRun.Last()} | bare window {bareRun.Last()}{(compare != null ? " | compared " + compare.Last() : "")}");
            }
            Console.WriteLine($"start: game        median {gameRun.Medians()}");
            Console.WriteLine($"start: bare window median {bareRun.Medians()}");
            if (compare != null)
            {
                Console.WriteLine($"start: compared    median {compare.Medians()}");
                Console.WriteLine($"start: compared / bare window = {compare.firstFrameMedian / bareRun.firstFrameMedian:F2}");
            }
            Console.WriteLine($"start: game / bare window = {gameRun.firstFrameMedian / bareRun.firstFrameMedian:F2} (load {Load()})");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    static string? RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Wheelaway.slnx"))) return d.FullName;
        return null;
    }

    static bool Publish(string root, string project, string into, bool jit)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-o", into, "-nologo" }) psi.ArgumentList.Add(a);
        if (jit) psi.ArgumentList.Add("-p:PublishReadyToRun=false");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        Console.WriteLine($"start: publishing {project} failed:\n{output.Result}{errors}");
        return false;
    }

    /// <summary>One program's starts: exec to its first-frame line, the time it tells there, exec to exit.</summary>
    sealed class StartTimes(string program)
    {
        readonly List<double> m_FirstFrame = new(), m_Told = new(), m_Exit = new();

        public void Clear()
        {
            m_FirstFrame.Clear();
            m_Told.Clear();
            m_Exit.Clear();
        }

        public void Once(params string[] args)
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            double firstFrame = double.NaN, told = double.NaN;
            using var p = new Process { StartInfo = psi };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not { } line || !double.IsNaN(firstFrame)) return;
                int at = line.IndexOf(k_FirstFrameLine, StringComparison.Ordinal);
                if (at < 0) return;
                // Taken first: this is the moment the line arrived.
                double now = Stopwatch.GetElapsedTime(Volatile.Read(ref s_StartedAt)).TotalMilliseconds;
                var rest = line[(at + k_FirstFrameLine.Length)..].Split(' ')[0];
                told = double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var t) ? t : double.NaN;
                Volatile.Write(ref firstFrame, now);
            };
            p.OutputDataReceived += static (_, _) => { };
            Volatile.Write(ref s_StartedAt, Stopwatch.GetTimestamp());
            p.Start();
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            p.WaitForExit();
            double exit = Stopwatch.GetElapsedTime(s_StartedAt).TotalMilliseconds;
            if (p.ExitCode != 0 || double.IsNaN(Volatile.Read(ref firstFrame)))
                throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)}: exit code {p.ExitCode}, first frame line {(double.IsNaN(firstFrame) ? "not seen" : "seen")}");
            m_FirstFrame.Add(firstFrame);
            m_Told.Add(told);
            m_Exit.Add(exit);
        }

        static long s_StartedAt;

        public string Last() => $"{m_FirstFrame[^1],4:F0} ({m_Told[^1],3:F0}) exit {m_Exit[^1],4:F0}";

        public double firstFrameMedian => Median(m_FirstFrame);

        public string Medians() =>
            $"{Median(m_FirstFrame):F0} ms to the first frame ({Median(m_Told):F0} self-told; range {m_FirstFrame.Min():F0}-{m_FirstFrame.Max():F0}), {Median(m_Exit):F0} ms to exit";

        static double Median(List<double> values)
        {
            var sorted = values.Order().ToList();
            int n = sorted.Count;
            return n == 0 ? double.NaN : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
        }
    }
}
