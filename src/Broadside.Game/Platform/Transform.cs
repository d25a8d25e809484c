using System.Numerics;

namespace Broadside.Platform;

/// <summary>Position, rotation and scale relative to the parent, plus the hierarchy.</summary>
public sealed class Transform
{
    public readonly GameObject gameObject;
    internal Transform? parentRef;
    // Most objects (shots, effects, barrels) never get a child: they share one empty list until their
    // first, which only AddChild gives them. Read it freely; never add to it directly.
    private static readonly List<Transform> NoChildren = new(0);
    internal List<Transform> children = NoChildren;

    internal void AddChild(Transform t)
    {
        if (ReferenceEquals(children, NoChildren)) children = new List<Transform>(4);
        children.Add(t);
    }

    /// <summary>Gives an object that will have children come and go its list of them up front.</summary>
    internal void ReserveChildren(int count)
    {
        if (ReferenceEquals(children, NoChildren)) children = new List<Transform>(Math.Max(count, 1));
        else children.EnsureCapacity(count);
    }

    public Vector3 localPosition;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner) => gameObject = owner;

    public Transform? parent => parentRef;
    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public Transform root { get { var t = this; while (t.parentRef != null) t = t.parentRef; return t; } }

    public Vector3 position
    {
        get => parentRef == null ? localPosition : parentRef.TransformPoint(localPosition);
        set => localPosition = parentRef == null ? value : parentRef.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parentRef == null ? localRotation : Quaternion.Normalize(parentRef.rotation * localRotation);
        set => localRotation = parentRef == null ? value : Quaternion.Normalize(Quaternion.Inverse(parentRef.rotation) * value);
    }

    public Vector3 eulerAngles { get => MathUtil.ToEuler(rotation); set => rotation = MathUtil.Euler(value); }
    public Vector3 localEulerAngles { get => MathUtil.ToEuler(localRotation); set => localRotation = MathUtil.Euler(value); }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 lossyScale => parentRef == null ? localScale : parentRef.lossyScale * localScale;

    /// <summary>World position and lossy scale in one walk up the hierarchy (the two properties' values, up to rounding of the scale).</summary>
    internal void WorldPointAndScale(out Vector3 position, out Vector3 scale)
    {
        var p = localPosition;
        var s = localScale;
        for (var t = parentRef; t != null; t = t.parentRef)
        {
            p = Vector3.Transform(p * t.localScale, t.localRotation) + t.localPosition;
            s = t.localScale * s;
        }
        position = p;
        scale = s;
    }

    /// <summary><see cref="TransformPoint"/> of p and <see cref="lossyScale"/> in one walk up the hierarchy, to the bit.</summary>
    internal void PointAndLossyScale(Vector3 p, out Vector3 world, out Vector3 scale)
    {
        var here = Vector3.Transform(p * localScale, localRotation) + localPosition;
        if (parentRef == null)
        {
            world = here;
            scale = localScale;
            return;
        }
        parentRef.PointAndLossyScale(here, out world, out var above);
        scale = above * localScale;
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        var world = Vector3.Transform(p * localScale, localRotation) + localPosition;
        return parentRef == null ? world : parentRef.TransformPoint(world);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        if (parentRef != null) p = parentRef.InverseTransformPoint(p);
        var local = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(local.X, localScale.X), Div(local.Y, localScale.Y), Div(local.Z, localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Moves along the object's own axes.</summary>
    public void Translate(Vector3 local) => position += Vector3.Transform(local, rotation);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation)
                    * Matrix4x4.CreateTranslation(localPosition);
            return parentRef == null ? m : m * parentRef.LocalToWorld;
        }
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentRef) return;
        for (var p = newParent; p != null; p = p.parentRef)
            if (p == this) return; // never make a cycle
        var pos = position; var rot = rotation; var scl = lossyScale;
        parentRef?.children.Remove(this);
        parentRef = newParent;
        newParent?.AddChild(this);
        gameObject.Runtime.Physics.HierarchyChanged();
        if (worldPositionStays)
        {
            position = pos;
            rotation = rot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scl.X, ps.X), Div(scl.Y, ps.Y), Div(scl.Z, ps.Z));
        }
        if (newParent != null && !gameObject.IsTemplate && newParent.gameObject.seq > gameObject.seq)
            gameObject.Runtime.Renumber(gameObject);
        gameObject.RefreshActive();
    }

    /// <summary>Finds a direct child by exact name; "a/b" walks down through the child "a".</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children) if (c.gameObject.name == name) return c;
        int slash = name.IndexOf('/');
        if (slash <= 0) return null;
        return Find(name[..slash])?.Find(name[(slash + 1)..]);
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentRef) if (t == other) return true;
        return false;
    }
}
