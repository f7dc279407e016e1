namespace Wheelaway.Platform.Physics;

using Wheelaway.Platform.Core;

/// <summary>
/// The 32 layers a scene object can be on, by number and by name. The same layer decides which
/// queries and contacts see an object's colliders and which cameras draw its renderers. A mask
/// is an int with bit n set for layer n.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    /// <summary>Coins and premium pickups.</summary>
    public const int Collectable = 8;
    public const int Obstacle = 9;
    /// <summary>Power-up pickups.</summary>
    public const int Powerup = 10;

    /// <summary>A mask with every layer in it.</summary>
    public const int All = ~0;

    // Content may name layers of its own, so the names belong to the world.
    static readonly WorldLocal<string[]> s_Names = new(static () =>
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[Default] = "Default";
        names[UI] = "UI";
        names[Collectable] = "Collectable";
        names[Obstacle] = "Obstacle";
        names[Powerup] = "Powerup";
        return names;
    });

    /// <summary>The number of the layer with that name, or -1 when no layer has it.</summary>
    public static int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        var names = s_Names.Value;
        for (int i = 0; i < names.Length; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The layer's name; empty for an unnamed or out-of-range layer.</summary>
    public static string NameOf(int index) => index is >= 0 and < 32 ? s_Names.Value[index] : "";

    /// <summary>Names a layer (content may add its own); an empty name clears it.</summary>
    public static void SetName(int index, string name)
    {
        if (index is < 0 or >= 32)
        {
            Log.Error($"There is no layer {index}: layers are numbered 0 to 31");
            return;
        }
        s_Names.Value[index] = name ?? "";
    }

    /// <summary>The mask of the named layers; names no layer has are left out.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = IndexOf(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>The mask with only this layer in it (0 for a number outside 0 to 31).</summary>
    public static int MaskOf(int index) => index is >= 0 and < 32 ? 1 << index : 0;

    public static bool InMask(int layer, int mask) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}
