namespace Tock.Platform.UI;

/// <summary>How <see cref="Image.FillAmount"/> shows: not at all, left to right, or a radial sweep from the top.</summary>
public enum FillMethod
{
    None,
    Horizontal,
    Radial,
}
