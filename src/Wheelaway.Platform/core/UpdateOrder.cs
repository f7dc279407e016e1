namespace Wheelaway.Platform.Core;

/// <summary>
/// The order of the update phase. The game declares it once, as a list of component types in the
/// order the data flows through them; a type stands for its subclasses too. Components of a declared
/// type update before every other component, in the declared order; within one type, and among the
/// undeclared ones, in the order they were added. A new host starts with nothing declared.
/// </summary>
public static class UpdateOrder
{
    static Type[] s_Declared = Array.Empty<Type>();
    static readonly Dictionary<Type, int> s_Ranks = new();

    public static IReadOnlyList<Type> declared => s_Declared;

    /// <summary>Replaces the declared order; components already on the update list take their new places.</summary>
    public static void Declare(params Type[] types)
    {
        s_Declared = (Type[])types.Clone();
        s_Ranks.Clear();
        World.ReorderUpdatables();
    }

    internal static void Reset()
    {
        s_Declared = Array.Empty<Type>();
        s_Ranks.Clear();
    }

    /// <summary>The place of a component type: the index of the first declared type it is, or after all of them.</summary>
    internal static int RankOf(Type t)
    {
        if (s_Ranks.TryGetValue(t, out int rank)) return rank;
        rank = s_Declared.Length;
        for (int i = 0; i < s_Declared.Length; i++)
        {
            if (s_Declared[i].IsAssignableFrom(t))
            {
                rank = i;
                break;
            }
        }
        s_Ranks[t] = rank;
        return rank;
    }
}
