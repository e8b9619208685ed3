/*
 * Copies templates into scenes, runs creation hooks, queues removals and switches scenes.
 * Instantiate copies in two passes, places the copy in a scene, then walks it with RunCreation,
 * which hands each component of a shown object to Create once. Removal is in two stages: Destroy
 * only marks and queues, and ProcessRemovals later calls DestroyNow or DestroyComponentNow. While
 * SwitchScene builds a scene, the building flag holds creation hooks back, so they run over the
 * finished hierarchy.
 */
using System.Numerics;

namespace CrystalKeep.Platform;

/// <summary>The engine's scene objects: copies of templates, creation hooks, removals and scene switches.</summary>
public sealed partial class Engine
{
    // ---- objects ---------------------------------------------------------------------------------

    internal void Adopt(GameObject o, Scene scene, GameObject? parent)
    {
        o.SetSceneRecursive(scene, this);
        if (parent != null) o.SetParent(parent);
        else scene.AddRoot(o);
        // During a scene build the walk is left to SwitchScene, which makes it over all roots once
        // the build is done.
        if (!building) RunCreation(o);
    }

    /// <summary>Makes a copy of a template (or of any object) as a root of the active scene.</summary>
    public GameObject Instantiate(GameObject template) => Instantiate(template, null);

    public GameObject Instantiate(GameObject template, Vector3? position)
    {
        var scene = Scenes.Active ?? Persistent;
        // Maps are pooled on a stack, so a copy begun while another is still copying gets a map of
        // its own.
        var map = copyMaps.Count > 0 ? copyMaps.Pop() : new CopyMap();
        GameObject copy;
        try
        {
            copy = CopyTree(template, map);
            CopyComponents(template, map);
        }
        finally
        {
            map.Clear();
            copyMaps.Push(map);
        }
        // Scene and position are set before RunCreation, so that creation hooks already see the
        // copy in its place.
        copy.SetSceneRecursive(scene, this);
        scene.AddRoot(copy);
        if (position is Vector3 p) copy.LocalPosition = p;
        RunCreation(copy);
        return copy;
    }

    private readonly Stack<CopyMap> copyMaps = new();

    /// <summary>Builds a stored template: an object hierarchy outside every scene, to be copied.</summary>
    public static GameObject Template(string name) => new(name);

    /// <summary>
    /// First pass: makes the objects and blank components and records each old-to-new pair. No
    /// component state is copied yet, because a component may refer to one further along the tree
    /// that has no copy so far.
    /// </summary>
    private static GameObject CopyTree(GameObject src, CopyMap map)
    {
        var o = new GameObject(src.Name)
        {
            Tag = src.Tag,
            LocalPosition = src.LocalPosition,
            LocalRotation = src.LocalRotation,
            LocalScale = src.LocalScale,
        };
        if (!src.ActiveSelf) o.SetActive(false);
        map.Add(src, o);
        foreach (var child in src.ChildList)
            CopyTree(child, map).SetParent(o);
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var nc = CopyMap.NewLike(c);
            nc.GameObject = o;
            o.components.Add(nc);
            map.Add(c, nc);
        }
        o.ComponentsChanged();
        return o;
    }

    /// <summary>
    /// Second pass, run once the map covers the whole tree: fills each new component from its
    /// source. It must skip the same destroyed components as CopyTree, since those have no entry in
    /// the map.
    /// </summary>
    private static void CopyComponents(GameObject src, CopyMap map)
    {
        foreach (var c in src.components)
        {
            if (c.IsDestroyed) continue;
            var nc = map.Remap(c);
            nc.CopyFrom(c, map);
            nc.Enabled = c.Enabled;
        }
        foreach (var child in src.ChildList) CopyComponents(child, map);
    }

    // Walks reuse lists; a creation hook may begin another walk, so each depth has its own.
    private readonly List<List<GameObject>> walkLists = new();
    private readonly List<List<Component>> componentLists = new();
    private int walkDepth;

    /// <summary>
    /// Runs creation hooks from the root down. A hook that instantiates something re-enters here:
    /// the outer walk uses the lists at depth 0, the inner one those at depth 1, so neither
    /// disturbs the other. Hidden objects are passed over and get their turn through
    /// OnActiveChanged.
    /// </summary>
    private void RunCreation(GameObject root)
    {
        if (walkDepth == walkLists.Count) { walkLists.Add(new List<GameObject>()); componentLists.Add(new List<Component>()); }
        var objects = walkLists[walkDepth];
        var comps = componentLists[walkDepth];
        walkDepth++;
        try
        {
            root.CollectSelfAndDescendants(objects);
            foreach (var o in objects)
            {
                // Tested at each object's turn, as an earlier hook in this walk may have hidden or
                // destroyed it.
                if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
                comps.AddRange(o.components);
                foreach (var c in comps)
                    if (!c.HookCreated && !c.IsDestroyed) Create(c);
                comps.Clear();
            }
        }
        finally
        {
            walkDepth--;
            objects.Clear();
            comps.Clear();
        }
    }

    private void Create(Component c)
    {
        // Set before the hook runs, so a walk started from inside OnCreate does not create this
        // component again.
        c.HookCreated = true;
        var type = c.GetType();
        // The override check is made once per component type and remembered.
        if (!hasFrameHook.TryGetValue(type, out var hook))
            hasFrameHook[type] = hook = Operations.Overrides(type, nameof(Component.OnFrame));
        if (hook) AddFrameHook(c);
        if (c is Collider col) Physics.Register(col);
        if (c is Widget w) Ui.Register(w);
        // Only components with a start hook wait for one; a scene's many labels and images have none.
        if (!hasStartHook.TryGetValue(type, out var starts))
            hasStartHook[type] = starts = Operations.Overrides(type, nameof(Component.OnStart));
        // Without a start hook the component counts as started at once; RunFrameHook skips any
        // that is not.
        if (starts) startQueue.Add(c);
        else c.HookStarted = true;
        if (c is Camera cam) cameras.Add(cam);
        try
        {
            c.OnCreate();
        }
        catch (Exception e) when (!StrictErrors)
        {
            ReportHookFailure(c, "creation", e);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (building || c.GameObject.Engine == null) return;
        if (c.GameObject.ActiveInHierarchy) Create(c);
    }

    internal void OnActiveChanged(GameObject o, bool nowActive)
    {
        if (building || o.IsDestroyed) return;
        if (nowActive) RunCreation(o);
    }

    /// <summary>Removes an object and everything below it at the end of the current frame.</summary>
    public void Destroy(GameObject o)
    {
        if (o.IsDestroyed || o.IsPendingDestroy) return;
        if (o.IsTemplate) return; // stored templates are never removed by the game
        MarkPending(o);
        destroyQueue.Add(o);
    }

    private static void MarkPending(GameObject o)
    {
        // Marking the whole subtree keeps waiting starts below from running, and makes a later
        // Destroy of a child a no-op, as the parent's removal covers it.
        o.IsPendingDestroy = true;
        foreach (var c in o.ChildList) MarkPending(c);
    }

    /// <summary>Removes one component at the end of the current frame.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c.IsPendingDestroy) return;
        c.IsPendingDestroy = true;
        componentDestroyQueue.Add(c);
    }

    private void DestroyNow(GameObject o)
    {
        if (o.IsDestroyed) return;
        // Only the top object is detached; those below stay attached to it and are just marked.
        o.DetachFromParentNow();
        MarkDestroyed(o);
    }

    private void MarkDestroyed(GameObject o)
    {
        o.IsDestroyed = true;
        foreach (var c in o.components) MarkDestroyed(c);
        foreach (var child in o.ChildList) MarkDestroyed(child);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        MarkDestroyed(c);
        c.GameObject.RemoveComponentNow(c);
    }

    private void MarkDestroyed(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        Routines.StopAll(c);
        if (c is AudioSource a) Audio.Stop(a);
        else if (c is Widget) Ui.WidgetGone();
        // Counts every destroyed component, with or without a frame hook. Past 256, RunFrameHooks
        // drops the dead ones from its list.
        frameHookGarbage++;
    }

    /// <summary>Moves a root object (and what it holds) out of its scene so that scene loads keep it.</summary>
    public void KeepAcrossLoads(GameObject o)
    {
        while (o.Parent != null) o = o.Parent;
        if (o.Scene == Persistent) return;
        o.Scene?.RemoveRoot(o);
        o.SetSceneRecursive(Persistent, this);
        Persistent.AddRoot(o);
    }

    internal void SwitchScene(int index, string name, Action<Scene> build)
    {
        var old = Scenes.Active;
        if (old != null)
        {
            // Iterates a snapshot, because DestroyNow detaches each root as it goes. The old scene
            // goes at once, not through the queue.
            foreach (var r in old.Roots.ToArray()) DestroyNow(r);
            old.IsUnloaded = true;
        }
        Input.CancelPresses();
        var scene = new Scene(this, index, name);
        // Made active before the build, so look-ups and Instantiate calls during it reach the new
        // scene.
        Scenes.Active = scene;
        building = true;
        try
        {
            build(scene);
        }
        finally
        {
            building = false;
        }
        foreach (var r in scene.Roots.ToArray()) RunCreation(r);
    }
}
