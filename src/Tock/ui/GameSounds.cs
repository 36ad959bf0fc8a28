using Tock.Platform.Audio;

namespace Tock.UI;

/// <summary>The sounds the screen plays; the host makes each one playable.</summary>
public static class GameSounds
{
    public static readonly AudioClip Click = new("click");
}
