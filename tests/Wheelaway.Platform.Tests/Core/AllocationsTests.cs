/*
 * Checks that Allocations.During counts exactly what its action allocates, even while other
 * threads force garbage collections, and that an action that throws does not leave the runtime in
 * its no-collection mode.
 */
namespace Wheelaway.Platform.Tests;

using Wheelaway.Platform.Host;

/// <summary>The count the garbage-free tests rest on: exact while other threads make garbage, and still seeing what the code itself makes.</summary>
public class AllocationsTests
{
    [Fact]
    public void The_count_is_exact_while_other_threads_bring_collections()
    {
        bool stop = false;
        var noise = Enumerable.Range(0, 3).Select(_ => new Thread(() =>
        {
            var keep = new object[256];
            // Sizes run from 64 to 4159 bytes and only the last 256 arrays stay reachable, so
            // garbage keeps piling up until the flag is set.
            for (int i = 0; !Volatile.Read(ref stop); i++) keep[i & 255] = new byte[64 + (i & 4095)];
        }) { IsBackground = true }).ToArray();
        foreach (var t in noise) t.Start();
        try
        {
            object? kept = null;
            for (int i = 0; i < 50; i++)
            {
                double sum = 0;
                // The closure and the delegate exist before During is entered, so they do not
                // count against the zero.
                Assert.Equal(0, Allocations.During(() =>
                {
                    for (int k = 1; k < 5000; k++) sum += Math.Sqrt(k);
                }));
                // The range leaves room above the 1000 data bytes for the array's header and
                // padding.
                Assert.InRange(Allocations.During(() => kept = new byte[1000]), 1000, 1200);
                Assert.True(sum > 0 && kept != null);
            }
        }
        finally
        {
            Volatile.Write(ref stop, true);
            foreach (var t in noise) t.Join();
        }
    }
    [Fact]
    public void A_count_whose_code_throws_leaves_no_stretch_without_collections_behind()
    {
        Assert.Throws<InvalidOperationException>(() => Allocations.During(() => throw new InvalidOperationException("failed inside")));
        Assert.NotEqual(System.Runtime.GCLatencyMode.NoGCRegion, System.Runtime.GCSettings.LatencyMode);
    }
}
