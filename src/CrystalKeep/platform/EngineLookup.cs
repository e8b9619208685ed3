namespace CrystalKeep.Platform;

/// <summary>The engine's look-ups across the loaded scenes: components by type, objects by name, the main camera.</summary>
public sealed partial class Engine
{
    // ---- lookup ----------------------------------------------------------------------------------

    /// <summary>The first active component of type T across the loaded scenes, in scene order.</summary>
    public T? FindFirst<T>() where T : class => FindFirstIn<T>(Scenes.Active) ?? FindFirstIn<T>(Persistent);

    private static T? FindFirstIn<T>(Scene? s) where T : class
    {
        if (s == null) return null;
        var roots = s.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindIn<T>(roots[i]);
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindIn<T>(GameObject o) where T : class
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        foreach (var c in o.components)
            if (c is T t && c.Enabled && !c.IsDestroyed) return t;
        foreach (var child in o.ChildList)
        {
            var f = FindIn<T>(child);
            if (f != null) return f;
        }
        return null;
    }

    public IEnumerable<T> FindAll<T>(bool includeHidden = false) where T : class
    {
        var found = new List<T>();
        if (Scenes.Active != null) CollectAll(Scenes.Active, includeHidden, found);
        CollectAll(Persistent, includeHidden, found);
        return found;
    }

    private static void CollectAll<T>(Scene s, bool includeHidden, List<T> into) where T : class
    {
        var roots = s.Roots;
        for (var i = 0; i < roots.Count; i++) CollectAll(roots[i], includeHidden, into);
    }

    private static void CollectAll<T>(GameObject o, bool includeHidden, List<T> into) where T : class
    {
        if (includeHidden || o.ActiveInHierarchy)
            foreach (var c in o.components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in o.ChildList) CollectAll(child, includeHidden, into);
    }

    public GameObject? Find(string name)
    {
        if (Scenes.Active?.Find(name) is { } found) return found;
        return Persistent.Find(name);
    }

    /// <summary>The camera that draws the world: the first camera tagged "MainCamera", else the first camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            // Usually one camera is shown: then it is the answer, without a walk over every object.
            Camera? only = null;
            var shown = 0;
            for (var i = cameras.Count - 1; i >= 0; i--)
            {
                var c = cameras[i];
                if (!c.IsAlive) { cameras.RemoveAt(i); continue; }
                if (c.GameObject.Scene is not { IsUnloaded: false } || !c.GameObject.ActiveInHierarchy) continue;
                only = c;
                shown++;
            }
            if (shown == 1 && !building) return only;
            Camera? first = null;
            foreach (var cam in FindAll<Camera>())
            {
                if (cam.Tag == "MainCamera") return cam;
                first ??= cam;
            }
            return first;
        }
    }
}
