using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>Places the screen flow moves things to, in canvas units.</summary>
public static class Layout
{
    /// <summary>One screen to the right: the lose menu waits just off the right edge.</summary>
    public const float LoseMenuHiddenX = Canvas.Width;
}
