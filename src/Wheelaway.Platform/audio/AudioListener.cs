namespace Wheelaway.Platform.Audio;

using Wheelaway.Platform.Core;

/// <summary>
/// The ears of the scene, on the object the view is seen from (the camera): placed sound sources
/// are heard from its position, to its right and left.
/// </summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => Audio.SetListener(this, true);

    protected internal override void OnDisable() => Audio.SetListener(this, false);
}
