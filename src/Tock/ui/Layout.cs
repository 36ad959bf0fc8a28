namespace Tock.UI;

/// <summary>Places the screen flow moves things to, in canvas units.</summary>
public static class Layout
{
    /// <summary>One screen's width: a panel at this x sits just off the right edge.</summary>
    public const float ScreenWidth = 900f;

    public const float LoseMenuHiddenX = 900f;
}
