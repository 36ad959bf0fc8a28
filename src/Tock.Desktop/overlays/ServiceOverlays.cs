using System.Numerics;
using Raylib_cs;
using Tock.Platform.Ads;
using Tock.Platform.GameServices;

namespace Tock.Desktop.Overlays;

/// <summary>
/// What the two local services put on screen: the house banner, the game-services interface and the
/// full-screen adverts, drawn above the scene in its letterboxed canvas, topmost taking the input.
/// It also moves the advertising service's timeline with real time, which the game's own clock,
/// standing still under a full-screen overlay, cannot do.
/// </summary>
internal sealed class ServiceOverlays(LocalAdService ads, LocalGameServices gameServices, FontSet fonts)
{
    private readonly BannerStrip banner = new(ads);
    private readonly AdOverlay adverts = new(ads);
    private readonly GameServicesOverlay services = new(gameServices);
    private double clock;

    /// <summary>
    /// True when this frame's input went to the overlays: the scene gets none and no game time. It
    /// stays true for the frame in which an overlay closes, so the closing click never reaches the scene.
    /// </summary>
    public bool CapturesInput { get; private set; }

    private bool CoversGame => ads.IsShowingFullScreen || gameServices.IsOpen;

    /// <summary>Call once a frame, before the scene's step, with the frame's real duration.</summary>
    public void Update(float realDeltaSeconds)
    {
        var delta = float.IsFinite(realDeltaSeconds) && realDeltaSeconds > 0f ? realDeltaSeconds : 0f;
        clock += delta;
        ads.Advance(TimeSpan.FromSeconds(delta));

        var coveredBefore = CoversGame;
        var space = new CanvasSpace(Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        Vector2? press = Raylib.IsMouseButtonPressed(MouseButton.Left) ? space.ToCanvas(Raylib.GetMousePosition()) : null;
        var bannerTookPress = false;
        if (ads.IsShowingFullScreen)
        {
            if (press is { } at)
            {
                adverts.TakePress(at);
            }
        }
        else if (gameServices.IsOpen)
        {
            services.TakeKeys();
            if (press is { } at)
            {
                services.TakePress(at);
            }
        }
        else if (press is { } at)
        {
            bannerTookPress = banner.TakePress(at);
        }

        // While a name is being typed, Esc closes the interface, not the game.
        Raylib.SetExitKey(gameServices.IsOpen ? KeyboardKey.Null : KeyboardKey.Escape);
        CapturesInput = coveredBefore || CoversGame || bannerTookPress;
    }

    /// <summary>Call after the scene is drawn, inside the same drawing, with the scene's viewport.</summary>
    public void Draw((float X, float Y, float Width, float Height) viewport)
    {
        var pen = new OverlayPen(new CanvasSpace(viewport), fonts.Text);
        Raylib.BeginScissorMode((int)viewport.X, (int)viewport.Y, (int)MathF.Ceiling(viewport.Width), (int)MathF.Ceiling(viewport.Height));
        banner.Draw(pen);
        services.Draw(pen, clock);
        adverts.Draw(pen, clock);
        Raylib.EndScissorMode();
    }
}
