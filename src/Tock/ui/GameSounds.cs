using Tock.Platform.Audio;

namespace Tock.UI;

/// <summary>The sounds the screen plays; the host makes each one playable.</summary>
public static class GameSounds
{
    public static readonly AudioClip Click = new("click");
    public static readonly AudioClip Loss = new("loss");
    public static readonly AudioClip Trap = new("trap");
    public static readonly AudioClip StageClear = new("stage clear");
    public static readonly AudioClip Button = new("button");
}
