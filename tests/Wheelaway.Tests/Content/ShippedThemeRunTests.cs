namespace Wheelaway.Tests;

using Wheelaway.Content;
using Wheelaway.Platform.Content;
using Wheelaway.Platform.Core;
using Wheelaway.Runner;
using Wheelaway.Track;

/// <summary>The shipped themes, not test segments, carry a long run without leaking.</summary>
public class ShippedThemeRunTests
{
    [Theory]
    [InlineData("themes/day")]
    [InlineData("themes/night")]
    public void Three_minutes_on_a_shipped_theme_keep_the_chain_bounded_and_the_pool_steady(string bundle)
    {
        const float frame = 0.1f;
        using var rig = new TrackRig(frame);
        BundleLoader.SetBaseLocation(AssetBundlesDatabaseHandler.BundleLocation);
        var shipped = BundleLoader.LoadAsset<ThemeData>(bundle, "themeData")!;
        Assert.NotNull(shipped);
        rig.theme.zones = shipped.zones;
        rig.theme.collectiblePrefab = shipped.collectiblePrefab;
        rig.theme.premiumCollectible = shipped.premiumCollectible;
        rig.track.invincible = true;
        rig.StartRunning(25f, seed: 7);

        int framesPerMinute = (int)(60 / frame);
        rig.host.Step(framesPerMinute);
        int pool = Coin.coinPool!.createdCount;
        int maxPast = 0;
        for (int f = 0; f < 2 * framesPerMinute; f++)
        {
            rig.host.Step();
            maxPast = Math.Max(maxPast, rig.track.pastSegments.Count);
            // The chain must keep heading forward: passed segments are removed by their z.
            Assert.True(rig.track.segments[^1].transform.forward.Z > 0.99f, "the chain turned away from +z");
            // The camera sees the road a little behind the runner: the segment there is still in place.
            float behind = rig.runner.transform.position.Z - 2f;
            Assert.True(rig.track.segments.Concat(rig.track.pastSegments).Any(s => s.IsAlive && Covers(s, behind)),
                $"no road 2 units behind the runner at z {behind + 2f}");
        }
        // Ten, or nine right after a hand-over: the chain is topped up at the start of the next frame.
        Assert.InRange(rig.track.segments.Count, 9, 10);
        Assert.InRange(maxPast, 0, 4);
        Assert.Equal(pool, Coin.coinPool!.createdCount);
        Assert.Empty(Log.Errors);
    }

    static bool Covers(TrackSegment s, float z)
    {
        s.GetPointAt(0, out var start, out _);
        s.GetPointAt(1, out var end, out _);
        return start.Z <= z && z <= end.Z;
    }
}
