namespace Wheelaway.Content;

using Wheelaway.Platform.Audio;

/// <summary>
/// The music and the sound effects that scenes wire into their components (the coin sound, the
/// countdown, the menu theme ...): clips of the "audio" bundle, by asset name.
/// </summary>
public static class GameSounds
{
    public const string Bundle = "audio";

    /// <summary>The clip of that name, or null (with one error line) when the bundle lacks it.</summary>
    public static AudioClip? Get(string name)
    {
        return GameContent.Load<AudioClip>(Bundle, name);
    }
}
