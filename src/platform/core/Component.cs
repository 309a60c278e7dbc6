using System.Numerics;

namespace Blocktown.Platform;

/// <summary>A part of one scene object. Components without lifecycle hooks derive from this directly.</summary>
public abstract class Component
{
    SceneObject? owner;
    internal bool destroyed;
    internal bool destroyRequested;

    public SceneObject Owner => owner ?? throw new InvalidOperationException($"{GetType().Name} has no owner yet");
    public Transform Transform => Owner.Transform;
    public string Name { get => Owner.Name; set => Owner.Name = value; }
    public string Tag { get => Owner.Tag; set => Owner.Tag = value; }

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !destroyed && owner != null && owner.IsAlive;

    public static implicit operator bool(Component? c) => c is not null && c.IsAlive;

    internal void Attach(SceneObject o) => owner = o;

    /// <summary>A copy of this component as its template built it, kept for handing a pooled object out again.</summary>
    internal virtual Component SnapshotForReuse() => (Component)MemberwiseClone();

    /// <summary>Puts back the fields the snapshot was taken with (the object is parked: no hooks run).</summary>
    internal virtual void RestoreForReuse(Component built) => FieldCopier.Copy(built, this);

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => Owner.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => Owner.AddComponent<T>();
    public void SendMessage(string method) => Owner.SendMessage(method);
    public bool CompareTag(string tag) => Owner.Tag == tag;

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    public override string ToString() => owner == null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
