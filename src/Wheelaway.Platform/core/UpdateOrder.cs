namespace Wheelaway.Platform.Core;

/// <summary>
/// The order of the update phase. The game declares it once, as a list of component types in the
/// order the data flows through them; a type stands for its subclasses too. Components of a declared
/// type update before every other component, in the declared order; within one type, and among the
/// undeclared ones, in the order they were added. A new host starts with nothing declared.
/// </summary>
public static class UpdateOrder
{
    sealed class State
    {
        public Type[] declared = Array.Empty<Type>();
        public readonly Dictionary<Type, int> ranks = new();
    }

    static readonly WorldLocal<State> s_State = new(static () => new State());

    public static IReadOnlyList<Type> declared => s_State.Value.declared;

    /// <summary>Replaces the declared order; components already on the update list take their new places.</summary>
    public static void Declare(params Type[] types)
    {
        var s = s_State.Value;
        s.declared = (Type[])types.Clone();
        s.ranks.Clear();
        World.ReorderUpdatables();
    }

    /// <summary>The place of a component type: the index of the first declared type it is, or after all of them.</summary>
    internal static int RankOf(Type t)
    {
        var s = s_State.Value;
        if (s.ranks.TryGetValue(t, out int rank)) return rank;
        var declared = s.declared;
        rank = declared.Length;
        for (int i = 0; i < declared.Length; i++)
        {
            if (declared[i].IsAssignableFrom(t))
            {
                rank = i;
                break;
            }
        }
        s.ranks[t] = rank;
        return rank;
    }
}
