using System.Numerics;
using Tock.Platform.UI;

namespace Tock.Desktop.Overlays;

/// <summary>A control an overlay draws: a round-ended pill with its caption on it, and the area that takes its press.</summary>
internal readonly record struct OverlayButton(CanvasRect Area, string Caption, float CaptionSize, Color Fill, Color Ink)
{
    public bool Contains(Vector2 press) => Area.Contains(press);
}
