using System.Numerics;

namespace Tock.Platform.Scenes;

/// <summary>
/// Position and scale of an object relative to its parent. There is no rotation: world position is
/// the parent's world position plus the local position scaled by the parent's world scale.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public Vector3 LocalPosition { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.Position + (LocalPosition * Parent.LossyScale);
        set => LocalPosition = Parent is null ? value : (value - Parent.Position) / Safe(Parent.LossyScale);
    }

    /// <summary>The scale in world space: the product of the scales up the chain.</summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : LocalScale * Parent.LossyScale;

    public float LocalX
    {
        get => LocalPosition.X;
        set => LocalPosition = LocalPosition with { X = value };
    }

    public float LocalY
    {
        get => LocalPosition.Y;
        set => LocalPosition = LocalPosition with { Y = value };
    }

    /// <summary>
    /// Re-parents the object. With <paramref name="worldPositionStays"/> the object keeps its place
    /// on screen; otherwise it keeps its local placement under the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");
            }
        }

        var world = Position;
        var worldScale = LossyScale;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        GameObject.Scene?.OnParentChanged(this);
        if (worldPositionStays)
        {
            Position = world;
            LocalScale = parent is null ? worldScale : worldScale / Safe(parent.LossyScale);
        }
    }

    /// <summary>Moves the object to the front of its parent's children: drawn first, so beneath its siblings, and the last to catch a press.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Where the object stands among its parent's children, 0 being drawn first; 0 for a root.</summary>
    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? 0;

    /// <summary>
    /// Moves the object to that place among its parent's children (clamped to them), those from there
    /// on moving one later: given a sibling's index, it is drawn just beneath that sibling.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        Parent.children.Remove(this);
        Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
    }

    /// <summary>
    /// Drops every child whose object is leaving, in one pass that keeps the order of the rest, and cuts
    /// each loose without announcing it as a new root. One removal each would make a frame that
    /// removes many siblings quadratic.
    /// </summary>
    internal void DropLeavingChildren()
    {
        GameObject.HasLeavingChildren = false;
        DropLeaving(children);
    }

    /// <summary>Removes the transforms whose objects are leaving from <paramref name="list"/>, keeping the order of the rest.</summary>
    internal static void DropLeaving(List<Transform> list)
    {
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var transform = list[i];
            if (transform.GameObject.Leaving)
            {
                transform.GameObject.Leaving = false;
                transform.Parent = null;
            }
            else
            {
                list[kept++] = transform;
            }
        }

        list.RemoveRange(kept, list.Count - kept);
    }

    // A zero scale would turn a kept world position into infinities.
    private static Vector3 Safe(Vector3 scale) => new(
        scale.X == 0f ? 1f : scale.X,
        scale.Y == 0f ? 1f : scale.Y,
        scale.Z == 0f ? 1f : scale.Z);
}
