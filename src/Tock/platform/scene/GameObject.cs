using Tock.Platform.UI;

namespace Tock.Platform.Scenes;

/// <summary>
/// A thing in the scene: a name, a tag, an active flag, a transform, components and at most one
/// visual (an image or a label). Built detached, then brought to life with <see cref="Scene.Spawn"/>.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];

    public GameObject(string name, string tag = "")
    {
        Name = name;
        Tag = tag;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; }

    public Transform Transform { get; }

    /// <summary>The object's own flag; an inactive parent hides, freezes and mutes its children too.</summary>
    public bool ActiveSelf { get; private set; } = true;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject.ActiveSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The scene the object is live in; null while it is being built or after removal.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    // Kept here, beside the other flags, where they cost no room. Leaving: removed this frame, so
    // the list that holds it (its parent's children or the scene's roots) drops it in one pass.
    // HasLeavingChildren: so that a parent's children are compacted once.
    internal bool Leaving { get; set; }

    internal bool HasLeavingChildren { get; set; }

    /// <summary>Survives <see cref="Scene.Load"/>, for what must outlive a change of scene, such as the owner of saved data.</summary>
    public bool KeepAcrossScenes { get; internal set; }

    /// <summary>The image or label drawn for this object, if any.</summary>
    public Graphic? Graphic { get; private set; }

    public int ComponentCount => components.Count;

    public Component GetComponentAt(int index) => components[index];

    public void SetActive(bool active) => ActiveSelf = active;

    public T AddComponent<T>(T component)
        where T : Component
    {
        if (component is Graphic graphic)
        {
            if (Graphic is not null)
            {
                throw new InvalidOperationException($"'{Name}' already has a {Graphic.GetType().Name}; an object draws one visual.");
            }

            Graphic = graphic;
        }

        component.Attach(this);
        components.Add(component);
        Scene?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T found)
            {
                return found;
            }
        }

        return null;
    }

    public T RequireComponent<T>()
        where T : class
        => GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    public override string ToString() => Name;
}
