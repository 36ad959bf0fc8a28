namespace Tock.Platform.UI;

/// <summary>
/// The surface everything is placed on, in canvas units: portrait, origin at the centre, y up. The
/// host fits it into its window; nothing in the scene knows the window's size.
/// </summary>
public static class Canvas
{
    public const float Width = 900f;
    public const float Height = 1600f;
}
