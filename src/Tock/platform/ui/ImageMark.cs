namespace Tock.Platform.UI;

/// <summary>A sign drawn over a circle's face, so it can be told apart by shape as well as colour.</summary>
public enum ImageMark
{
    None,

    /// <summary>Two strokes corner to corner, as an X.</summary>
    Cross,
}
