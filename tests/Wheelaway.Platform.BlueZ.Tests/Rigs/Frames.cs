using System.Diagnostics;

namespace Wheelaway.Platform.BlueZ.Tests;

using Wheelaway.Platform.Host;

/// <summary>Frames at a real pace until the condition holds; the longest frame is kept. A frame
/// that waited for the bus would take a whole call timeout (a second in these tests); the bound the
/// tests put on it leaves room for a loaded machine.</summary>
internal sealed class Frames(HeadlessHost host)
{
    public double worstMs;

    public bool Until(Func<bool> condition, double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            var f = Stopwatch.StartNew();
            host.Step();
            worstMs = Math.Max(worstMs, f.Elapsed.TotalMilliseconds);
            Thread.Sleep(4);
        }
        return condition();
    }

    public void For(double seconds) => Until(() => false, seconds);
}
