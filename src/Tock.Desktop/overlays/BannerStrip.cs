using System.Numerics;
using Tock.Platform.Ads;
using Tock.Platform.UI;
using Tock.UI;

namespace Tock.Desktop.Overlays;

/// <summary>
/// The house banner: the game's own strip at the edge the game asked for, sized as a phone would show
/// it. Its call to action is an advert's GET; the advert being for this very game, there is nothing
/// to get, and a click says so on the strip for a few seconds instead of opening anything.
/// </summary>
internal sealed class BannerStrip(LocalAdService ads)
{
    public const string Pitch = "Tock: beat your high score!";
    public const string CallToAction = "GET";
    public const string NothingToGet = "Nothing to get: you're playing Tock!";

    private const double NoteSeconds = 3;

    // The canvas spans a phone's width, about 360 density-independent pixels.
    private const float UnitsPerDp = Canvas.Width / 360f;

    // Overlay time until which the strip says there is nothing to get.
    private double noteUntil = double.NegativeInfinity;

    /// <summary>True when the press landed on the banner, which takes it; <paramref name="clock"/> is the overlays' time.</summary>
    public bool TakePress(Vector2 press, double clock)
    {
        if (ads.Banner is not { } placement || !AreaOf(placement).Contains(press))
        {
            return false;
        }

        ads.ClickBanner();
        noteUntil = clock + NoteSeconds;
        return true;
    }

    /// <summary>What the strip says beside its GET at that time of the overlays.</summary>
    public string LineAt(double clock) => clock < noteUntil ? NothingToGet : Pitch;

    public void Draw(OverlayPen pen, double clock)
    {
        if (ads.Banner is not { } placement)
        {
            return;
        }

        var area = AreaOf(placement);
        var height = area.Height;
        pen.Fill(area, Palette.Ink);
        pen.Clock(area.Left + (height * 0.8f), area.Y, height * 0.32f, 0.7f, OverlayColors.HouseTrack, Palette.Accent);
        var get = GetOn(area);
        pen.Text(LineAt(clock), area.Left + (height * 1.3f), area.Y, height * 0.3f, Palette.Paper, TextAlignment.Left, get.Area.Left - area.Left - (height * 1.4f));
        pen.Button(get);
        AdTag(pen, area.Left + 6f, area.Top - 6f, height * 0.2f);
    }

    /// <summary>The small "Ad" mark every advert carries, its top-left corner at the point.</summary>
    public static void AdTag(OverlayPen pen, float left, float top, float size)
    {
        var tag = new CanvasRect(left + size, top - (size * 0.7f), size * 2f, size * 1.4f);
        pen.Fill(tag, Palette.Gold, 0.3f);
        pen.Text("Ad", tag.X, tag.Y, size, Palette.Night);
    }

    /// <summary>The banner's GET at its right end; the whole banner takes the press.</summary>
    internal static OverlayButton GetOn(CanvasRect area) =>
        new(new CanvasRect(area.Left + area.Width - (area.Height * 1.1f), area.Y, area.Height * 1.5f, area.Height * 0.56f), CallToAction, area.Height * 0.26f, Palette.Gold, Palette.Night);

    public static CanvasRect AreaOf(BannerPlacement placement)
    {
        var width = placement.Size.Width * UnitsPerDp;
        var height = placement.Size.Height * UnitsPerDp;
        var edge = (Canvas.Height - height) * 0.5f;
        return new CanvasRect(0f, placement.Position == AdPosition.Top ? edge : -edge, width, height);
    }
}
