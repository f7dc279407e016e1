using System.Collections.Concurrent;
using System.Reflection;

namespace Wheelaway.Platform.Core;

/// <summary>
/// The lifecycle bookkeeping behind scene objects and components: who has been awoken, enabled
/// and started, the update and GUI lists in the order components were added, and the queue of
/// destructions that take effect at the end of the frame. Every callback into game code goes
/// through <see cref="Call"/>, so an exception is one error line and never leaves the frame.
/// </summary>
internal static class World
{
    static int s_Order;
    // Which callbacks a component type overrides: a fact about the type, shared by every world.
    static readonly ConcurrentDictionary<Type, (bool update, bool gui)> s_Overrides = new();

    sealed class State
    {
        // The enabled components that update, sorted by update rank, then by order of addition (see
        // UpdateOrder): by each one's (m_UpdateRank, m_UpdateSeq), so a place on it is found by halving.
        public readonly List<Component> updatables = new();
        public long updateSeq;
        public readonly List<Component> changedWhileUpdating = new();
        public readonly List<Component> movedWhileUpdating = new();
        public bool updating;
        public readonly List<Component> guis = new();
        public readonly List<Component> startQueue = new();
        public readonly List<object> destroyQueue = new();
        public readonly List<(SceneObject obj, float at)> delayedDestroy = new();
        public bool listsDirty;
        // Copies of child lists for destruction, one per depth, so a frame that destroys makes no garbage.
        public readonly Stack<List<Transform>> childLists = new();
    }

    static readonly WorldLocal<State> s_State = new(static () => new State());
    static State S => s_State.Value;

    internal static int NextOrder() => Interlocked.Increment(ref s_Order);
    internal static IReadOnlyList<Component> GuiComponents => S.guis;

    internal static void Call(Component c, Action<Component> callback, string what)
    {
        try { callback(c); }
        catch (Exception e) { Report(c, what, e); }
    }

    internal static void Report(object where, string what, Exception e) => Log.Error($"{what} of {where}", e);

    static (bool update, bool gui) OverridesOf(Type t)
    {
        if (s_Overrides.TryGetValue(t, out var o)) return o;
        const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        bool Overrides(string m) => t.GetMethod(m, f, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        o = (Overrides(nameof(Component.Update)), Overrides(nameof(Component.OnGUI)));
        s_Overrides[t] = o;
        return o;
    }

    internal static void OnComponentAdded(Component c)
    {
        var owner = c.sceneObject;
        if (owner.isTemplate) return;
        Register(c);
        if (owner.m_ActiveInHierarchy) Activate(c);
    }

    /// <summary>Enters a live component for the per-frame calls (once, at the position of its addition).</summary>
    internal static void Register(Component c)
    {
        var (update, gui) = OverridesOf(c.GetType());
        if (update)
        {
            c.m_Updates = true;
            c.m_OnUpdateList = false;
            c.m_UpdateSeq = ++S.updateSeq;
        }
        if (gui) S.guis.Add(c);
    }

    static void Activate(Component c)
    {
        if (c.m_Destroyed) return;
        if (!c.m_Awoken)
        {
            c.m_Awoken = true;
            Call(c, static x => x.Awake(), "Awake");
        }
        if (c.enabled && !c.m_EnableCalled && c.sceneObject.m_ActiveInHierarchy && !c.m_Destroyed) Enable(c);
    }

    static void Enable(Component c)
    {
        c.m_EnableCalled = true;
        Listed(c);
        Call(c, static x => x.OnEnable(), "OnEnable");
        if (!c.m_Started && !c.m_StartQueued)
        {
            c.m_StartQueued = true;
            S.startQueue.Add(c);
        }
    }

    static void Disable(Component c)
    {
        c.m_EnableCalled = false;
        Listed(c);
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    internal static void RefreshEnabled(Component c)
    {
        if (c.m_Owner == null || c.m_Destroyed || !c.m_Owner.m_ActiveInHierarchy || !c.m_Awoken) return;
        if (c.enabled && !c.m_EnableCalled) Enable(c);
        else if (!c.enabled && c.m_EnableCalled) Disable(c);
    }

    /// <summary>
    /// Recomputes active-in-hierarchy for an object and its subtree and sends awake, enable and
    /// disable, parents before children. Deactivation also stops the routines of the object's components.
    /// </summary>
    internal static void RefreshActive(SceneObject o, bool forceInactive = false)
    {
        bool now = !forceInactive && o.ComputeActiveInHierarchy();
        if (now == o.m_ActiveInHierarchy) return;
        o.m_ActiveInHierarchy = now;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (now) Activate(c);
            else
            {
                if (c.m_EnableCalled) Disable(c);
                Routines.StopAllOf(c);
            }
        }
        var children = o.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].sceneObject;
            RefreshActive(child, forceInactive);
        }
    }

    /// <summary>Turns a freshly copied tree (built without callbacks) into live objects.</summary>
    internal static void GoLive(SceneObject root)
    {
        void Mark(SceneObject o)
        {
            o.isTemplate = false;
            o.m_ActiveInHierarchy = false;
            foreach (var c in o.components) Register(c);
            foreach (var ch in o.transform.children) Mark(ch.sceneObject);
        }
        Mark(root);
    }

    internal static void StartPending()
    {
        var w = S;
        for (int i = 0; i < w.startQueue.Count; i++)
        {
            var c = w.startQueue[i];
            c.m_StartQueued = false;
            if (c.m_Started || !c.m_EnableCalled || c.m_Destroyed) continue;
            c.m_Started = true;
            Call(c, static x => x.Start(), "Start");
        }
        w.startQueue.Clear();
    }

    /// <summary>
    /// Puts an enabled component that updates on the update list, or takes a disabled one off it,
    /// at the place its rank and its order of addition give it: components that wait switched off
    /// (copies in a pool, hidden screens) cost a frame nothing.
    /// </summary>
    static void Listed(Component c)
    {
        if (!c.m_Updates) return;
        bool wanted = c.m_EnableCalled && !c.m_Destroyed;
        if (wanted == c.m_OnUpdateList) return;
        // Changing the list while the update loop walks it would shift what the loop walks.
        var w = S;
        if (w.updating)
        {
            w.changedWhileUpdating.Add(c);
            return;
        }
        if (wanted) InsertUpdatable(c);
        else RemoveUpdatable(c);
    }

    static void InsertUpdatable(Component c)
    {
        var w = S;
        int rank = c.m_UpdateRank = UpdateOrder.RankOf(c.GetType());
        long seq = c.m_UpdateSeq;
        // The first place that comes after it: by rank, then by order of addition.
        int lo = 0, hi = w.updatables.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            var m = w.updatables[mid];
            if (m.m_UpdateRank < rank || (m.m_UpdateRank == rank && m.m_UpdateSeq < seq)) lo = mid + 1;
            else hi = mid;
        }
        w.updatables.Insert(lo, c);
        c.m_OnUpdateList = true;
    }

    static void RemoveUpdatable(Component c)
    {
        var w = S;
        int lo = 0, hi = w.updatables.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            var m = w.updatables[mid];
            if (m.m_UpdateRank < c.m_UpdateRank || (m.m_UpdateRank == c.m_UpdateRank && m.m_UpdateSeq < c.m_UpdateSeq)) lo = mid + 1;
            else hi = mid;
        }
        if (lo < w.updatables.Count && w.updatables[lo] == c) w.updatables.RemoveAt(lo);
        else w.updatables.Remove(c);
        c.m_OnUpdateList = false;
    }

    /// <summary>
    /// A component handed out again (see <see cref="Renewal"/>) starts over: Start runs again before
    /// its next update, and it updates after everything made before it, where a fresh copy would.
    /// </summary>
    internal static void Restart(Component c)
    {
        c.m_Started = false;
        if (!c.m_Updates) return;
        // Until the update loop ends it is skipped anyway, as it has not started.
        var w = S;
        if (w.updating) w.movedWhileUpdating.Add(c);
        else Renumber(c);
    }

    static void Renumber(Component c)
    {
        var w = S;
        bool listed = c.m_OnUpdateList;
        if (listed) RemoveUpdatable(c);
        c.m_UpdateSeq = ++w.updateSeq;
        if (listed) InsertUpdatable(c);
    }

    internal static void ReorderUpdatables()
    {
        var w = S;
        foreach (var c in w.updatables) c.m_UpdateRank = UpdateOrder.RankOf(c.GetType());
        w.updatables.Sort(static (a, b) => a.m_UpdateRank != b.m_UpdateRank
            ? a.m_UpdateRank.CompareTo(b.m_UpdateRank)
            : a.m_UpdateSeq.CompareTo(b.m_UpdateSeq));
    }

    internal static void UpdateAll()
    {
        var w = S;
        // Components enabled during this loop have not started yet and wait for the next frame.
        w.updating = true;
        try
        {
            int n = w.updatables.Count;
            for (int i = 0; i < n; i++)
            {
                var c = w.updatables[i];
                if (!c.m_Started || !c.m_EnableCalled || c.m_Destroyed) continue;
                try { c.Update(); }
                catch (Exception e) { Report(c, "Update", e); }
            }
        }
        finally
        {
            w.updating = false;
            foreach (var c in w.changedWhileUpdating) Listed(c);
            w.changedWhileUpdating.Clear();
            foreach (var c in w.movedWhileUpdating) Renumber(c);
            w.movedWhileUpdating.Clear();
        }
    }

    internal static void QueueDestroy(object? target)
    {
        switch (target)
        {
            case SceneObject o when !o.m_Destroyed && !o.m_DestroyQueued:
                o.m_DestroyQueued = true;
                S.destroyQueue.Add(o);
                break;
            case Component c when !c.m_Destroyed:
                S.destroyQueue.Add(c);
                break;
        }
    }

    internal static void QueueDestroy(SceneObject? obj, float delay)
    {
        if (obj == null || obj.m_Destroyed) return;
        if (delay <= 0) QueueDestroy(obj);
        else S.delayedDestroy.Add((obj, Time.time + delay));
    }

    internal static void FlushDestroyed()
    {
        var w = S;
        for (int i = w.delayedDestroy.Count - 1; i >= 0; i--)
            if (Time.time >= w.delayedDestroy[i].at)
            {
                QueueDestroy(w.delayedDestroy[i].obj);
                w.delayedDestroy.RemoveAt(i);
            }
        // OnDestroy may destroy more; those go in the same flush.
        for (int i = 0; i < w.destroyQueue.Count; i++)
        {
            switch (w.destroyQueue[i])
            {
                case SceneObject o: DestroyNow(o); break;
                case Component c: DestroyNow(c); break;
            }
        }
        w.destroyQueue.Clear();
        if (w.listsDirty)
        {
            w.updatables.RemoveAll(static c =>
            {
                if (!c.m_Destroyed) return false;
                c.m_OnUpdateList = false;
                return true;
            });
            w.guis.RemoveAll(static c => c.m_Destroyed);
            w.listsDirty = false;
        }
    }

    /// <summary>Destroys an object and its subtree at once: disable, then destroy, children included.</summary>
    internal static void DestroyNow(SceneObject o)
    {
        if (o.m_Destroyed) return;
        RefreshActive(o, forceInactive: true);
        MarkDestroyed(o);
        var parent = o.transform.parent;
        if (parent != null)
        {
            parent.RemoveChildForDestroy(o.transform);
            o.transform.ClearParentForDestroy();
        }
        else o.m_Scene?.RemoveRoot(o);
        S.listsDirty = true;
    }

    static void MarkDestroyed(SceneObject o)
    {
        o.m_Destroyed = true;
        // OnDestroy may add components or children to the dying tree, or move a child out of it:
        // walk by index (components only grow here), and over a copy of the children, then look
        // again for children added meanwhile so nothing created in OnDestroy outlives its parent.
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.m_Destroyed) continue;
            c.m_Destroyed = true;
            Routines.StopAllOf(c);
            if (c.m_Awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        }
        var children = o.transform.children;
        if (children.Count == 0) return;
        var copy = S.childLists.TryPop(out var kept) ? kept : new List<Transform>();
        copy.AddRange(children);
        foreach (var child in copy) MarkDestroyed(child.sceneObject);
        copy.Clear();
        S.childLists.Push(copy);
        for (int i = 0; i < children.Count; i++)
            if (!children[i].sceneObject.m_Destroyed) MarkDestroyed(children[i].sceneObject);
    }

    static void DestroyNow(Component c)
    {
        if (c.m_Destroyed) return;
        if (c.m_EnableCalled) Disable(c);
        c.m_Destroyed = true;
        Routines.StopAllOf(c);
        if (c.m_Awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
        c.m_Owner?.RemoveComponentForDestroy(c);
        S.listsDirty = true;
    }

    /// <summary>Every awoken component on an active object, in scene and tree order.</summary>
    internal static void ForEachLive(Action<Component> action, string what)
    {
        var found = new List<Component>();
        foreach (var scene in Scenes.AllOpen())
            foreach (var root in scene.rootObjects.ToArray())
                Collect(root, found);
        foreach (var c in found)
            if (!c.m_Destroyed) Call(c, action, what);
    }

    static void Collect(SceneObject o, List<Component> into)
    {
        if (!o.activeInHierarchy) return;
        foreach (var c in o.components) if (c.m_Awoken && !c.m_Destroyed) into.Add(c);
        foreach (var ch in o.transform.children) Collect(ch.sceneObject, into);
    }
}
