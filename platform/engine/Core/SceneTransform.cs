using System.Buffers;
using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. Y is up and +Z forward;
/// a rotation of +90 degrees about +Y turns +Z into +X.
/// </summary>
public class SceneTransform
{
    private readonly List<SceneTransform> m_children = [];
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;

    internal SceneTransform(SceneObject owner) => Object = owner;

    public SceneObject Object { get; }
    public SceneTransform? Parent { get; private set; }
    public ListView<SceneTransform> Children => new(m_children);
    public int ChildCount => m_children.Count;
    public SceneTransform GetChild(int index) => m_children[index];

    /// <summary>The children copied into an array of <see cref="ArrayPool{T}.Shared"/> (the caller returns it); <paramref name="count"/> of them are set.</summary>
    internal SceneTransform[] CopyChildren(out int count)
    {
        count = m_children.Count;
        var copy = ArrayPool<SceneTransform>.Shared.Rent(count);
        m_children.CopyTo(copy);
        return copy;
    }
    public int SiblingIndex => Parent?.m_children.IndexOf(this) ?? Object.Scene?.RootIndex(Object) ?? 0;

    public virtual Vector3 LocalPosition
    {
        get => m_localPosition;
        set => m_localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set => m_localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set => m_localScale = value;
    }

    /// <summary>Local rotation as Euler degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => SceneMath.ToEuler(LocalRotation);
        set => LocalRotation = SceneMath.Euler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Local to world, row-vector convention (use with <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>).</summary>
    public Matrix4x4 LocalToWorld => Parent is null ? LocalMatrix : LocalMatrix * Parent.LocalToWorld;

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : default;

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.TransformPoint(LocalPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? m_localRotation : Quaternion.Normalize(Quaternion.Concatenate(m_localRotation, Parent.Rotation));
        set => LocalRotation = Parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>The product of the scales up the hierarchy (rotation ignored).</summary>
    public Vector3 LossyScale => Parent is null ? m_localScale : m_localScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns about an axis by degrees, in local space (self) or world space.</summary>
    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), SceneMath.ToRadians(degrees));
        if (worldSpace)
            Rotation = Quaternion.Concatenate(Rotation, q);
        else
            LocalRotation = Quaternion.Concatenate(q, m_localRotation);
    }

    public void LookAt(Vector3 worldPoint, Vector3? up = null) =>
        Rotation = SceneMath.LookRotation(worldPoint - Position, up ?? Vector3.UnitY);

    /// <summary>
    /// Re-parents; <paramref name="keepWorldPose"/> keeps the world position, rotation and (approximately) scale,
    /// otherwise the local values stay. A null parent makes the object a root of its scene.
    /// </summary>
    public void SetParent(SceneTransform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException($"{Object.Name} cannot become a child of its own descendant.");
        Object.World.AssertMainThread();
        Vector3 position = default, scale = default;
        Quaternion rotation = default;
        if (keepWorldPose)
        {
            position = Position;
            rotation = Rotation;
            scale = LossyScale;
        }
        Detach();
        Parent = parent;
        if (parent is null)
            Object.World.Scenes.ActiveOrFirst(Object.Scene).AddRoot(Object);
        else
            parent.m_children.Add(this);
        Object.SetSceneRecursive(parent?.Object.Scene ?? Object.Scene);
        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }
        OnParentChanged();
        Object.RefreshActiveTree();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Called after the parent changed; a rect keeps its anchored values, which now refer to the new parent.</summary>
    protected virtual void OnParentChanged() { }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?.m_children ?? Object.Scene?.RootList;
        if (list is null)
            return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of child names separated by '/'.</summary>
    public SceneTransform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.m_children.FirstOrDefault(c => c.Object.Name == part);
            if (current is null)
                return null;
        }
        return current;
    }

    public bool IsChildOf(SceneTransform ancestor)
    {
        for (var p = this; p is not null; p = p.Parent)
            if (p == ancestor)
                return true;
        return false;
    }

    internal void Detach()
    {
        if (Parent is not null)
            Parent.m_children.Remove(this);
        else
            Object.Scene?.RemoveRoot(Object);
        Parent = null;
    }
}

/// <summary>Rotation helpers in the engine's conventions (degrees, Euler order Z then X then Y).</summary>
public static class SceneMath
{
    public static float ToRadians(float degrees) => degrees * (MathF.PI / 180f);
    public static float ToDegrees(float radians) => radians * (180f / MathF.PI);

    /// <summary>A rotation from Euler degrees, applied about Z, then X, then Y.</summary>
    public static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(ToRadians(degrees.Y), ToRadians(degrees.X), ToRadians(degrees.Z));

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>Euler degrees (each in 0..360) of a rotation, inverse of <see cref="Euler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var sinX = 2f * ((q.W * q.X) - (q.Y * q.Z));
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
            z = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        }
        return new Vector3(Wrap(ToDegrees(x)), Wrap(ToDegrees(y)), Wrap(ToDegrees(z)));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }

    /// <summary>The rotation that turns +Z to <paramref name="forward"/> with +Y toward <paramref name="up"/>; identity for a zero direction.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
            return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
