using System.Numerics;

namespace CrystalKeep.Platform;

/// <summary>
/// A scene object: shown or hidden, placed by position, rotation about the depth axis and scale,
/// tagged, with ordered children and components. Templates are objects that belong to no scene.
/// </summary>
public sealed class GameObject
{
    private static int nextId;
    private readonly List<GameObject> children = new();
    internal readonly List<Component> components = new();
    private bool activeSelf = true;
    private GameObject? parent;

    public GameObject(string name = "Object")
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>The engine the object lives in, or null for a stored template.</summary>
    public Engine? Engine { get; internal set; }

    /// <summary>The scene that holds the object (null for templates; the persistent scene for kept objects).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The scene whose roots list this object, if any.</summary>
    internal Scene? RootOf { get; set; }

    /// <summary>True once the object has been removed (at the end of the frame of its removal).</summary>
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            ForgetActive();
        }
    }

    private bool isDestroyed;

    /// <summary>Removal has been asked for; it takes effect at the end of the frame.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>Alive: not removed (an object whose removal is pending still counts until the frame ends).</summary>
    public bool IsAlive => !IsDestroyed;

    public bool IsTemplate => Engine == null;

    // ---- transform -------------------------------------------------------------------------------

    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;

    // The world placement, worked out when first asked after a change here or above and kept until the next one.
    private bool worldDirty = true;
    private Vector3 worldPosition, worldScale;
    private float worldRotation, worldSin, worldCos, sinCosOf;
    private bool sinCosKnown;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkWorldDirty(); }
    }

    /// <summary>Rotation about the depth axis, degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; MarkWorldDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkWorldDirty(); }
    }

    // A dirty object's descendants are all dirty, so marking can stop at one already marked.
    private void MarkWorldDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        foreach (var c in children) c.MarkWorldDirty();
    }

    private void UpdateWorld()
    {
        if (parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            worldPosition = parent.TransformPoint(localPosition);
            worldRotation = parent.Rotation + localRotation;
            worldScale = parent.LossyScale * localScale;
        }
        // Most moves leave the rotation as it was.
        if (worldRotation != sinCosOf || !sinCosKnown)
        {
            (worldSin, worldCos) = MathF.SinCos(worldRotation * MathF.PI / 180f);
            sinCosOf = worldRotation;
            sinCosKnown = true;
        }
        worldDirty = false;
    }

    public GameObject? Parent => parent;
    public IReadOnlyList<GameObject> Children => children;

    // The list itself, for engine walks: a foreach over the read-only view boxes an enumerator per object.
    internal List<GameObject> ChildList => children;

    /// <summary>World position; setting it keeps the object where it is in the world under its parent.</summary>
    public Vector3 Position
    {
        get
        {
            if (worldDirty) UpdateWorld();
            return worldPosition;
        }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get
        {
            if (worldDirty) UpdateWorld();
            return worldRotation;
        }
        set => LocalRotation = parent == null ? value : value - parent.Rotation;
    }

    /// <summary>World scale (products of the local scales; rotation does not skew here).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (worldDirty) UpdateWorld();
            return worldScale;
        }
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        if (worldDirty) UpdateWorld();
        var x = local.X * worldScale.X;
        var y = local.Y * worldScale.Y;
        var p = worldPosition;
        return new Vector3(p.X + x * worldCos - y * worldSin, p.Y + x * worldSin + y * worldCos, p.Z + local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = Position;
        var s = LossyScale;
        var r = -Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(r);
        var dx = world.X - p.X;
        var dy = world.Y - p.Y;
        var x = dx * cos - dy * sin;
        var y = dx * sin + dy * cos;
        return new Vector3(s.X == 0 ? 0 : x / s.X, s.Y == 0 ? 0 : y / s.Y, world.Z - p.Z);
    }

    // ---- hierarchy -------------------------------------------------------------------------------

    /// <summary>Makes this object a child of <paramref name="newParent"/> (or a root), keeping its local placement.</summary>
    public void SetParent(GameObject? newParent)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be its own ancestor");
        var wasActive = ActiveInHierarchy;
        if (parent != null)
        {
            parent.children.Remove(this);
            parent.TreeChanged();
        }
        else Scene?.RemoveRoot(this);
        parent = newParent;
        MarkWorldDirty();
        ForgetActive();
        if (newParent != null)
        {
            newParent.children.Add(this);
            newParent.TreeChanged();
            if (newParent.Scene != Scene) SetSceneRecursive(newParent.Scene, newParent.Engine);
        }
        else Scene?.AddRoot(this);
        if (Engine != null && wasActive != ActiveInHierarchy) Engine.OnActiveChanged(this, ActiveInHierarchy);
    }

    public GameObject AddChild(GameObject child)
    {
        child.SetParent(this);
        return child;
    }

    internal void SetSceneRecursive(Scene? scene, Engine? engine)
    {
        Scene = scene;
        Engine = engine;
        foreach (var c in children) c.SetSceneRecursive(scene, engine);
    }

    /// <summary>This object and all below it, depth first, in child order.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    /// <summary>Finds a descendant (or self) by name, depth first.</summary>
    public GameObject? Find(string name) => SelfAndDescendants().FirstOrDefault(o => o.Name == name);

    /// <summary>Finds a descendant by a slash-separated path of names below this object, e.g. "Panel/Ok".</summary>
    public GameObject? FindPath(string path)
    {
        var cur = this;
        var rest = path.AsSpan();
        while (true)
        {
            var cut = rest.IndexOf('/');
            var part = cut < 0 ? rest : rest[..cut];
            GameObject? next = null;
            foreach (var c in cur.children)
                if (part.SequenceEqual(c.Name)) { next = c; break; }
            if (next == null) return null;
            cur = next;
            if (cut < 0) return cur;
            rest = rest[(cut + 1)..];
        }
    }

    // ---- active state ----------------------------------------------------------------------------

    public bool ActiveSelf => activeSelf;

    /// <summary>Shown: this object and every ancestor are active. Hidden objects run no hooks and report no overlaps.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (activeKnown == 0) activeKnown = activeSelf && (parent == null || parent.ActiveInHierarchy) && !isDestroyed ? 1 : 2;
            return activeKnown == 1;
        }
    }

    // 0: to be worked out again, 1: shown, 2: hidden. As with the world placement, an object not known has no
    // known descendant, so forgetting can stop at one already forgotten.
    private int activeKnown;

    private void ForgetActive()
    {
        if (activeKnown == 0) return;
        activeKnown = 0;
        foreach (var c in children) c.ForgetActive();
    }

    /// <summary>Shows (true) or hides (false) the object.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var was = ActiveInHierarchy;
        activeSelf = value;
        ForgetActive();
        var now = ActiveInHierarchy;
        if (Engine != null && was != now) Engine.OnActiveChanged(this, now);
    }

    // ---- components ------------------------------------------------------------------------------

    public IReadOnlyList<Component> Components => components;

    private int triggerHooks = -1;

    /// <summary>The trigger reports any of the object's components handles (bits as <see cref="Component.TriggerHooks"/>).</summary>
    internal int TriggerHooks
    {
        get
        {
            if (triggerHooks >= 0) return triggerHooks;
            var h = 0;
            foreach (var c in components) h |= c.TriggerHooks;
            return triggerHooks = h;
        }
    }

    private Component[] listeners = Array.Empty<Component>();
    private int listenersFor = -1;

    /// <summary>The components that take trigger reports (colliders aside), in their order, kept until the components change.</summary>
    internal Component[] TriggerListeners
    {
        get
        {
            if (listenersFor == ComponentsVersion) return listeners;
            // Only those that handle a report: every component's hooks carry a bit that is never 0.
            var n = 0;
            foreach (var c in components)
                if ((c.TriggerHooks & 7) != 0 && c is not Collider) n++;
            var list = n == 0 ? Array.Empty<Component>() : new Component[n];
            n = 0;
            foreach (var c in components)
                if ((c.TriggerHooks & 7) != 0 && c is not Collider) list[n++] = c;
            listeners = list;
            listenersFor = ComponentsVersion;
            return list;
        }
    }

    /// <summary>Grows whenever a component is added or removed, so what was looked up on the object can be kept till then.</summary>
    internal int ComponentsVersion { get; private set; }

    internal void ComponentsChanged()
    {
        triggerHooks = -1;
        ComponentsVersion++;
        if (Engine != null) Engine.ComponentChanges++;
        TreeChanged();
    }

    /// <summary>
    /// Grows whenever a component or a child comes to or leaves this object or any object below it, so what was
    /// gathered from the whole subtree can be kept till then.
    /// </summary>
    internal int TreeVersion { get; private set; }

    private void TreeChanged()
    {
        for (var o = this; o != null; o = o.parent) o.TreeVersion++;
    }

    /// <summary>Adds this object and all below it to <paramref name="into"/>, depth first, in child order.</summary>
    internal void CollectSelfAndDescendants(List<GameObject> into)
    {
        into.Add(this);
        foreach (var c in children) c.CollectSelfAndDescendants(into);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public T Add<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        configure(c);
        AddComponent(c);
        return c;
    }

    public Component AddComponent(Component c)
    {
        if (c.GameObject != null) throw new InvalidOperationException("component already belongs to an object");
        c.GameObject = this;
        components.Add(c);
        ComponentsChanged();
        Engine?.OnComponentAdded(c);
        return c;
    }

    /// <summary>The first live component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class =>
        components.Where(c => !c.IsDestroyed).OfType<T>();

    /// <summary>First component of type T on this object or below it (hidden ones included when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        foreach (var o in SelfAndDescendants())
        {
            if (!includeHidden && !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponentNow(Component c)
    {
        components.Remove(c);
        ComponentsChanged();
    }

    internal void DetachFromParentNow()
    {
        if (parent != null)
        {
            parent.children.Remove(this);
            parent.TreeChanged();
        }
        else Scene?.RemoveRoot(this);
        parent = null;
        MarkWorldDirty();
        ForgetActive();
    }

    public override string ToString() => $"{Name}#{Id}";
}
