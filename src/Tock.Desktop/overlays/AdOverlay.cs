using System.Globalization;
using System.Numerics;
using Tock.Platform.Ads;
using Tock.Platform.UI;
using Tock.UI;

namespace Tock.Desktop.Overlays;

/// <summary>
/// The full-screen house adverts: the interstitial's card, whose close control counts down before it
/// appears and whose PLAY NOW, the game advertising itself, closes it at once; and the rewarded
/// video's, whose clock fills as it plays and which ends on a large CONTINUE back to the game.
/// Either takes every press.
/// </summary>
internal sealed class AdOverlay(LocalAdService ads)
{
    private static readonly CanvasRect Card = new(0f, 0f, 800f, 1360f);
    internal static readonly CanvasRect CloseControl = new(Card.Left + Card.Width - 70f, Card.Top - 70f, 84f, 84f);
    internal static readonly OverlayButton PlayNow = new(new CanvasRect(0f, -470f, 460f, 120f), "PLAY NOW", 52f, Palette.MainButton, Palette.MainButtonText);
    internal static readonly OverlayButton Continue = new(new CanvasRect(0f, -470f, 640f, 160f), "CONTINUE", 72f, Palette.Gold, Palette.Night);

    /// <summary>The seconds left before the interstitial's close control appears, written where it will be.</summary>
    internal static readonly Color CountdownInk = Palette.Paper;
    private static readonly CanvasRect ProgressTrack = new(0f, -520f, 640f, 28f);

    /// <summary>True when a control took the press.</summary>
    public bool TakePress(Vector2 press)
    {
        if (ads.FullScreen is not { } state)
        {
            return false;
        }

        if (CloseControl.Contains(press))
        {
            // Before the control appears there is nothing to click, and the service says so.
            return ads.CloseFullScreen();
        }

        if (state.Kind == FullScreenAdKind.Interstitial && PlayNow.Contains(press))
        {
            ads.FollowFullScreen();
            return true;
        }

        return state.Kind == FullScreenAdKind.RewardedVideo && state.Completed && Continue.Contains(press) && ads.CloseFullScreen();
    }

    public void Draw(OverlayPen pen, double clock)
    {
        if (ads.FullScreen is not { } state)
        {
            return;
        }

        pen.Fill(new CanvasRect(0f, 0f, Canvas.Width, Canvas.Height), Palette.Night);
        pen.Fill(Card, Palette.Ink, 0.08f);
        BannerStrip.AdTag(pen, Card.Left + 36f, Card.Top - 36f, 30f);
        if (state.Kind == FullScreenAdKind.Interstitial)
        {
            DrawInterstitial(pen, state, clock);
        }
        else
        {
            DrawVideo(pen, state);
        }
    }

    private static void DrawInterstitial(OverlayPen pen, FullScreenAdState state, double clock)
    {
        if (state.CanClose)
        {
            pen.CloseCross(CloseControl, OverlayColors.HouseTrack, Palette.Paper);
        }
        else
        {
            var seconds = (int)Math.Ceiling((state.Length - state.Elapsed).TotalSeconds);
            pen.Circle(CloseControl.X, CloseControl.Y, CloseControl.Width * 0.5f, OverlayColors.HouseTrack);
            pen.Text(seconds.ToString(CultureInfo.InvariantCulture), CloseControl.X, CloseControl.Y, 44f, CountdownInk);
        }

        pen.Text("TOCK", 0f, 470f, 150f, Palette.Paper);
        // A lap every two seconds, as the game's clocks fill.
        pen.Clock(0f, 90f, 210f, (float)(clock % 2.0 / 2.0), OverlayColors.HouseTrack, Palette.Accent);
        pen.Text("Every clock. One tap.", 0f, -230f, 56f, Palette.Paper);
        pen.Text("Beat your high score!", 0f, -310f, 56f, Palette.Gold);
        pen.Button(PlayNow);
        pen.Text("An advert for Tock, from Tock", 0f, Card.Top - Card.Height + 60f, 28f, Palette.Muted);
    }

    private static void DrawVideo(OverlayPen pen, FullScreenAdState state)
    {
        pen.CloseCross(CloseControl, OverlayColors.HouseTrack, Palette.Paper);
        pen.Text("Rewarded video", 0f, 560f, 40f, Palette.Muted);
        pen.Text("SECOND CHANCE", 0f, 450f, 96f, Palette.Gold, maxWidth: Card.Width - 80f);
        pen.Clock(0f, 60f, 230f, state.Progress, OverlayColors.HouseTrack, Palette.Gold);
        if (state.Completed)
        {
            pen.Text("Reward earned: a second chance!", 0f, -270f, 48f, Palette.Gold, maxWidth: Card.Width - 80f);
            pen.Button(Continue);
            return;
        }

        pen.Text("Watch to the end to play on", 0f, -270f, 48f, Palette.Paper, maxWidth: Card.Width - 80f);
        pen.Text("Close it now and there is no reward", 0f, -345f, 34f, Palette.Muted);
        pen.Fill(ProgressTrack, OverlayColors.HouseTrack, 1f);
        var filled = ProgressTrack.Width * state.Progress;
        if (filled > 0f)
        {
            pen.Fill(ProgressTrack with { X = ProgressTrack.Left + (filled * 0.5f), Width = filled }, Palette.Gold, 1f);
        }

        var remaining = (int)Math.Ceiling(Math.Max(0d, (state.Length - state.Elapsed).TotalSeconds));
        pen.Text(remaining.ToString(CultureInfo.InvariantCulture) + " s", 0f, ProgressTrack.Y - 60f, 34f, Palette.Muted);
    }
}
