/*
 * Where a Label's text sits relative to its object; Center is Label's default.
 */
namespace Tock.Platform.UI;

public enum TextAlignment
{
    Center,
    Left,
    Right,
}
