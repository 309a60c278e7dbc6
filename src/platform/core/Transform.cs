using System.Numerics;

namespace Blocktown.Platform;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World poses are cached and
/// recomputed on demand; <see cref="Version"/> rises whenever the world pose may have changed.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    readonly List<Transform> children = new();

    bool dirty = true;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    Vector3 worldScale = Vector3.One;

    // Euler angles as last set, so yaw-only turns read back exactly.
    Vector3 cachedEuler;
    bool eulerValid;

    public SceneObject Owner { get; }

    /// <summary>Rises on every change that may move this transform in the world (its own or an ancestor's).</summary>
    public int Version { get; private set; }

    /// <summary>Told of every such change: the physics world, on transforms that carry its colliders or bodies.</summary>
    internal ITransformWatcher? watcher;
    /// <summary>The watcher's mark, so it lists a transform once between two of its syncs.</summary>
    internal int watchStamp;

    internal Transform(SceneObject owner) => Owner = owner;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); eulerValid = false; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            localRotation = parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
            eulerValid = false;
            MarkDirty();
        }
    }

    /// <summary>World scale, approximated as the product of the scales along the chain (no shear).</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return worldScale; }
    }

    /// <summary>World Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get
        {
            if (parent == null && eulerValid) return cachedEuler;
            return Quat.ToEuler(Rotation);
        }
        set
        {
            Rotation = Quat.Euler(value);
            if (parent == null) SetEulerCache(value);
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => eulerValid ? cachedEuler : Quat.ToEuler(localRotation);
        set
        {
            localRotation = Quat.Euler(value);
            SetEulerCache(value);
            MarkDirty();
        }
    }

    void SetEulerCache(Vector3 e)
    {
        cachedEuler = new Vector3(MathX.NormalizeAngle(e.X), MathX.NormalizeAngle(e.Y), MathX.NormalizeAngle(e.Z));
        eulerValid = true;
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Attach to a new parent (null = the scene root), keeping the world pose unless told not to.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of its own descendant");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (keepWorldPose) { wp = Position; wr = Rotation; ws = LossyScale; }
        parent?.children.Remove(this);
        parent = newParent;
        parent?.children.Add(this);
        if (keepWorldPose)
        {
            if (parent == null)
            {
                localPosition = wp; localRotation = wr; localScale = ws;
            }
            else
            {
                localPosition = parent.InverseTransformPoint(wp);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        eulerValid = false;
        MarkDirty();
        Owner.OnParentChanged();
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parent)
            if (p == other) return true;
        return false;
    }

    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.Owner.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree (this one included) by name.</summary>
    public Transform? FindDeep(string name)
    {
        if (Owner.Name == name) return this;
        foreach (var c in children)
        {
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    internal void RemoveChildEntry(Transform child)
    {
        children.Remove(child);
        child.parent = null;
    }

    public void DetachChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null);
    }

    public int SiblingIndex => parent == null ? 0 : parent.children.IndexOf(this);

    public Vector3 TransformPoint(Vector3 p)
    {
        Refresh();
        return worldPosition + Vector3.Transform(p * worldScale, worldRotation);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Refresh();
        var v = Vector3.Transform(p - worldPosition, Quaternion.Inverse(worldRotation));
        return new Vector3(Div(v.X, worldScale.X), Div(v.Y, worldScale.Y), Div(v.Z, worldScale.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) { Refresh(); return Vector3.Transform(v * worldScale, worldRotation); }

    /// <summary>Turn so that forward points at the target, with up as close to the world's up as possible.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - Position;
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotate by Euler angles about own axes (Self) or world axes (World).</summary>
    public void Rotate(Vector3 eulers, Space space = Space.Self)
    {
        var q = Quat.Euler(eulers);
        if (space == Space.Self)
        {
            // A pure yaw on an unparented yaw-only transform stays exact.
            if (parent == null && eulerValid && eulers.X == 0f && eulers.Z == 0f && cachedEuler.X == 0f && cachedEuler.Z == 0f)
            {
                EulerAngles = new Vector3(0f, cachedEuler.Y + eulers.Y, 0f);
                return;
            }
            LocalRotation = localRotation * q;
        }
        else Rotation = q * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quat.AngleAxis(degrees, axis);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void Translate(Vector3 v, Space space = Space.Self)
    {
        Position += space == Space.Self ? TransformDirection(v) : v;
    }

    void MarkDirty()
    {
        Version++;
        watcher?.Moved(this);
        if (dirty) return;
        dirty = true;
        foreach (var c in children) c.MarkDirty();
    }

    // A dirty node's descendants are all dirty, so one flag check covers the chain.
    void Refresh()
    {
        if (!dirty) return;
        if (parent == null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            parent.Refresh();
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldPosition = parent.worldPosition + Vector3.Transform(localPosition * parent.worldScale, parent.worldRotation);
            worldScale = parent.worldScale * localScale;
        }
        dirty = false;
    }

    /// <summary>The world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(worldScale) * Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(worldPosition);
        }
    }
}
