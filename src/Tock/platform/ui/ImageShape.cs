/*
 * Chooses Image's hit test: Circle tests an ellipse, the others the box.
 */
namespace Tock.Platform.UI;

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
}
