namespace Wheelaway.Tests;

using Wheelaway.Track;

/// <summary>A theme's warm-up, its cycle and the zone bias; obstacle groups spaced in seconds.</summary>
public class ZoneRampTests
{
    /// <summary>The names of the segments made, in order, until there are <paramref name="count"/>.</summary>
    static List<string> Made(TrackRig rig, int count)
    {
        var names = new List<string>();
        TrackSegment? last = null;
        rig.host.RunUntil(() =>
        {
            var chain = rig.track.segments;
            for (int i = last == null ? 0 : chain.IndexOf(last) + 1; i < chain.Count; i++) names.Add(chain[i].name);
            last = chain[^1];
            return names.Count >= count;
        }, 20_000);
        return names;
    }

    [Theory]
    [InlineData(ZoneBias.None, "NHE")]
    [InlineData(ZoneBias.Hard, "H")]
    [InlineData(ZoneBias.Easy, "E")]
    public void The_warm_up_is_ridden_once_then_the_cycle_or_the_zones_the_bias_asks_for(ZoneBias bias, string after)
    {
        using var rig = new TrackRig(0.1f);
        ThemeZone Zone(string name, ZoneIntensity intensity) =>
            new() { length = 0, intensity = intensity, prefabList = new[] { TrackRig.Segment(name, 10) } };
        rig.theme.zones = new[]
        {
            new ThemeZone { length = 60, intensity = ZoneIntensity.Easy, prefabList = new[] { TrackRig.Segment("W", 10) } },
            Zone("N", ZoneIntensity.Normal), Zone("H", ZoneIntensity.Hard), Zone("E", ZoneIntensity.Easy),
        };
        rig.theme.loopFrom = 1;
        rig.StartRunning(20);
        var names = Made(rig, 14);
        Assert.All(names.Take(10), n => Assert.Equal("W", n));
        rig.track.zoneBias = bias;
        names = Made(rig, 60).Skip(names.Count + 2).ToList();
        Assert.DoesNotContain("W", names);
        Assert.Equal(after.Select(c => c.ToString()).ToHashSet(), names.ToHashSet());
        if (bias == ZoneBias.None)
            for (int i = 1; i < names.Count; i++) Assert.Equal("NHE"[("NHE".IndexOf(names[i - 1][0]) + 1) % 3].ToString(), names[i]);
    }

    [Theory]
    // Every position filled, as a theme that spaces nothing has it: 2 units apart.
    [InlineData(0f, false, 2f, 2f)]
    // Half a second at 10 units a second.
    [InlineData(0.5f, false, 5f, 6f)]
    // A missile starting 20 units out meets a runner at 10 units a second 6.7 units sooner.
    [InlineData(0.5f, true, 11.6f, 12.1f)]
    public void Obstacle_groups_leave_the_zone_s_reaction_window_at_the_spacing_speed(float seconds, bool missile, float least, float most)
    {
        var template = missile ? TrackRig.ObstacleTemplate<Missile>("Missile") : TrackRig.ObstacleTemplate<SimpleBarricade>("Barricade");
        if (missile) template.GetComponent<Missile>()!.launchDistance = 20f;
        using var rig = new TrackRig(1f / 60f);
        var segment = TrackRig.Segment("S", 10, new[] { template }, new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f });
        rig.theme.zones = new[] { new ThemeZone { length = 1000, reactionSeconds = seconds, prefabList = new[] { segment, TrackRig.Segment("T", 10, new[] { template }, new[] { 0.1f, 0.3f, 0.5f, 0.7f, 0.9f }) } } };
        rig.theme.spacingSpeed = 10f;
        rig.StartRunning(0);
        // Standing still: the first ten segments, all straight along z, make a hundred units.
        var z = new List<float>();
        foreach (var s in rig.track.segments)
            foreach (var child in s.objectRoot!.children)
                if (child.sceneObject.GetComponent<Obstacle>() != null) z.Add(child.position.Z);
        z = z.Distinct().OrderBy(v => v).ToList();
        Assert.True(z.Count >= 5, $"only {z.Count} groups");
        var gaps = z.Zip(z.Skip(1), (a, b) => b - a).ToList();
        Assert.InRange(gaps.Min(), least - 0.01f, most);
    }
}
