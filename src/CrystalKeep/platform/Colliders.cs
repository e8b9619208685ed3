using System.Numerics;

namespace CrystalKeep.Platform;

/// <summary>
/// A 2D trigger collider on its object. Overlaps with other colliders are reported to the components of both
/// objects as meet / stay / leave, once per pair per physics step.
/// </summary>
public abstract class Collider : Component
{
    private static int nextOrder;

    /// <summary>Offset from the object's position, in the object's local units.</summary>
    public Vector2 Offset;

    /// <summary>Trigger areas report overlaps; a pair of two solid colliders reports nothing.</summary>
    public bool IsTrigger = true;

    /// <summary>Whether the point query may report this collider (range areas switch it off so sites under them stay pressable).</summary>
    public bool Queryable = true;

    /// <summary>Pairs of layers can be told not to meet (enemies among themselves, for one).</summary>
    public int Layer;

    [NotCopied] internal int Order = Interlocked.Increment(ref nextOrder);

    // The physics step that last found the collider live, its rank in that step, and the step that last placed it
    // in the sweep order; for how many of its live steps in a row it has kept its shape, and the resting set it was
    // last put in with its place there.
    [NotCopied] internal int LiveStep, Rank, SweptStep, Calm, RestSet, RestSlot;

    // The shape and facts it had when last live, to tell whether it kept them.
    [NotCopied] internal ColliderShape LastShape;
    [NotCopied] internal int LastLayer;
    [NotCopied] internal bool LastTrigger;

    internal abstract ColliderShape ComputeShape();

    protected internal override void CopyFrom(Component source, CopyMap map)
    {
        base.CopyFrom(source, map);
        Order = Interlocked.Increment(ref nextOrder);
    }

    /// <summary>Whether the world point lies inside the collider.</summary>
    public bool Contains(Vector2 p) => ComputeShape().Contains(p);

    internal Vector2 Center2 => new(GameObject.TransformPoint(new Vector3(Offset, 0)).X, GameObject.TransformPoint(new Vector3(Offset, 0)).Y);
}

public sealed class CircleCollider : Collider
{
    public float Radius = 0.5f;

    internal override ColliderShape ComputeShape()
    {
        var s = GameObject.LossyScale;
        var c = GameObject.TransformPoint(new Vector3(Offset, 0));
        return ColliderShape.Circle(new Vector2(c.X, c.Y), Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }
}

public sealed class BoxCollider : Collider
{
    public Vector2 Size = Vector2.One;

    internal override ColliderShape ComputeShape()
    {
        var s = GameObject.LossyScale;
        var c = GameObject.TransformPoint(new Vector3(Offset, 0));
        var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
        return ColliderShape.Box(new Vector2(c.X, c.Y), half, GameObject.Rotation * MathF.PI / 180f);
    }
}

public enum CapsuleDirection { Vertical, Horizontal }

public sealed class CapsuleCollider : Collider
{
    public Vector2 Size = new(0.5f, 1f);
    public CapsuleDirection Direction = CapsuleDirection.Vertical;

    internal override ColliderShape ComputeShape()
    {
        var s = GameObject.LossyScale;
        var w = MathF.Abs(Size.X * s.X);
        var h = MathF.Abs(Size.Y * s.Y);
        var vertical = Direction == CapsuleDirection.Vertical;
        var r = (vertical ? w : h) * 0.5f;
        var half = MathF.Max(0, (vertical ? h : w) * 0.5f - r);
        var axis = vertical ? new Vector3(0, 1, 0) : new Vector3(1, 0, 0);
        var rot = GameObject.Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(rot);
        var dir = new Vector2(axis.X * cos - axis.Y * sin, axis.X * sin + axis.Y * cos) * half;
        var c3 = GameObject.TransformPoint(new Vector3(Offset, 0));
        var c = new Vector2(c3.X, c3.Y);
        return ColliderShape.Capsule(c - dir, c + dir, r);
    }
}
