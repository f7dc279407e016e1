namespace Wheelaway.Platform.Core;

/// <summary>
/// Turns a used copy of a template back into what a fresh copy of it is, without copying anything:
/// the transforms, active and enabled flags, layers and tags of the template's part of the tree
/// are set from the template, every component's <see cref="Component.OnReuse"/> puts its own state
/// back, and every component starts again (Start before its next update, updating after what was
/// made before it). Objects the copy gained in play (children added under it) are left as they are.
/// </summary>
internal static class Renewal
{
    internal static bool Renew(SceneObject copy, SceneObject template)
    {
        if (!copy.IsAlive || !template.IsAlive || copy.activeSelf || !Matches(copy, template)) return false;
        Restore(copy, template, isRoot: true);
        return true;
    }

    /// <summary>Whether the copy still has the template's shape: the same components, in order, and at least its children.</summary>
    static bool Matches(SceneObject copy, SceneObject template)
    {
        var cc = copy.components;
        var tc = template.components;
        if (cc.Count != tc.Count) return false;
        for (int i = 0; i < cc.Count; i++)
            if (cc[i].GetType() != tc[i].GetType() || !cc[i].IsAlive) return false;
        var ch = copy.transform.children;
        var th = template.transform.children;
        if (ch.Count < th.Count) return false;
        for (int i = 0; i < th.Count; i++)
            if (ch[i].sceneObject.name != th[i].sceneObject.name || !Matches(ch[i].sceneObject, th[i].sceneObject)) return false;
        return true;
    }

    static void Restore(SceneObject copy, SceneObject template, bool isRoot)
    {
        copy.layer = template.layer;
        copy.tag = template.tag;
        // The root stays inactive: whoever hands it out activates it once it is placed.
        if (!isRoot) copy.SetActiveSilently(template.activeSelf);
        var t = copy.transform;
        var o = template.transform;
        t.localPosition = o.localPosition;
        t.localRotation = o.localRotation;
        t.localScale = o.localScale;

        var cc = copy.components;
        var tc = template.components;
        for (int i = 0; i < cc.Count; i++)
        {
            var c = cc[i];
            c.enabled = tc[i].enabled;
            try { c.OnReuse(tc[i]); }
            catch (Exception e) { World.Report(c, "OnReuse", e); }
            World.Restart(c);
        }
        var ch = copy.transform.children;
        var th = template.transform.children;
        for (int i = 0; i < th.Count; i++) Restore(ch[i].sceneObject, th[i].sceneObject, isRoot: false);
    }
}
