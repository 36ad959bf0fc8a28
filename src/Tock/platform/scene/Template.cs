namespace Tock.Platform.Scenes;

/// <summary>
/// A template object: a builder that makes a fresh, detached object tree with its components and
/// its own local placement. Copies are made by <see cref="Scene.Instantiate(Template, System.Numerics.Vector3)"/>.
/// </summary>
public sealed class Template(string name, Func<GameObject> build)
{
    public string Name { get; } = name;

    internal GameObject Build() => build();

    public override string ToString() => Name;
}
