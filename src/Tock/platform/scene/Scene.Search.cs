namespace Tock.Platform.Scenes;

/// <summary>Finding live objects: by tag, by name, by the kind of a component.</summary>
public sealed partial class Scene
{
    /// <summary>Every live object with the tag, including those whose removal is pending this frame.</summary>
    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var found = new List<GameObject>();
        for (var i = 0; i < roots.Count; i++)
        {
            CollectTagged(roots[i], tag, found);
        }

        return [.. found];
    }

    /// <summary>The first live object of that name, searched tree by tree; null when there is none.</summary>
    public GameObject? Find(string name)
    {
        for (var i = 0; i < roots.Count; i++)
        {
            if (FindNamed(roots[i], name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first live component of a kind, searched tree by tree; null when there is none.</summary>
    public T? FindComponent<T>()
        where T : Component
    {
        for (var i = 0; i < roots.Count; i++)
        {
            if (FindWith<T>(roots[i]) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FindNamed(Transform transform, string name)
    {
        if (transform.GameObject.Name == name)
        {
            return transform.GameObject;
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            if (FindNamed(transform.GetChild(i), name) is { } below)
            {
                return below;
            }
        }

        return null;
    }

    private static T? FindWith<T>(Transform transform)
        where T : Component
    {
        if (transform.GameObject.GetComponent<T>() is { } here)
        {
            return here;
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            if (FindWith<T>(transform.GetChild(i)) is { } below)
            {
                return below;
            }
        }

        return null;
    }

    private static void CollectTagged(Transform transform, string tag, List<GameObject> into)
    {
        if (transform.GameObject.IsDestroyed)
        {
            return;
        }

        if (transform.GameObject.Tag == tag)
        {
            into.Add(transform.GameObject);
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            CollectTagged(transform.GetChild(i), tag, into);
        }
    }
}
