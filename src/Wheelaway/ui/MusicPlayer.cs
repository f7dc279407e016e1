using Wheelaway.Platform;

namespace Wheelaway;

/// <summary>The music kept alive across scenes. This is the surface the track works with; the music comes with the menus.</summary>
public class MusicPlayer : Component
{
    [ResetWithWorld] static MusicPlayer? s_Instance;

    public static MusicPlayer? instance => s_Instance;

    protected override void Awake() => s_Instance = this;

    /// <summary>Sets the music's intensity from the speed ratio (0 at the minimum speed, 1 at the maximum).</summary>
    public void UpdateVolumes(float currentSpeedRatio) { }
}
