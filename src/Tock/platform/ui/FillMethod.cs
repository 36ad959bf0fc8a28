namespace Tock.Platform.UI;

/// <summary>How <see cref="Image.FillAmount"/> shows: not at all, left to right, or a clock sweep from twelve o'clock.</summary>
public enum FillMethod
{
    None,
    Horizontal,
    Radial,
}
