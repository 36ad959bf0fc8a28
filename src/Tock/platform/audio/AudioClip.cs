namespace Tock.Platform.Audio;

/// <summary>A sound the host knows how to play, named so it can find its own copy.</summary>
public sealed class AudioClip(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}
