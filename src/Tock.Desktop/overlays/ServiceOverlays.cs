using System.Numerics;
using Tock.Desktop.Drawing;
using Tock.Desktop.Host;
using Tock.Platform.Ads;
using Tock.Platform.GameServices;
using Tock.Services.Remote;

namespace Tock.Desktop.Overlays;

/// <summary>
/// What the two local services put on screen: the house banner, the game-services interface and the
/// full-screen adverts, drawn above the scene in its letterboxed canvas, topmost taking the input.
/// </summary>
/// <param name="remote">The leaderboard server, whose rows the board shows once fetched; null keeps it local.</param>
internal sealed class ServiceOverlays(LocalAdService ads, LocalGameServices gameServices, RemoteGameServices? remote = null)
{
    private readonly BannerStrip banner = new(ads);
    private readonly AdOverlay adverts = new(ads);
    private readonly GameServicesOverlay services = new(gameServices, remote);
    // The caret blinks for a while after the card comes up or a key is typed, then stays on, as a
    // desktop's text fields do: each blink redraws the whole window, in software a share of a core.
    public const double CaretBlinksFor = 10;

    private double clock;
    private bool caretDrawn;
    private double caretSince;
    private bool wasTyping;

    /// <summary>True while something the services show covers the game.</summary>
    public bool CoversGame => ads.IsShowingFullScreen || gameServices.IsOpen;

    /// <summary>A full-screen advert counts down and fills its bar: it moves every frame while it shows.</summary>
    public bool Animates => ads.IsShowingFullScreen;

    /// <summary>What the overlays show has changed by itself since they were last drawn: the caret blinked.</summary>
    public bool ChangedSinceDrawn => IsTyping && GameServicesOverlay.CaretShown(CaretClock) != caretDrawn;

    /// <summary>
    /// Seconds of the overlays' clock (the frames' time) until they change by themselves: the name
    /// field's caret blinks while a name is typed, until it stays on. Infinity while nothing on them
    /// changes unasked.
    /// </summary>
    public double SecondsUntilChange => IsTyping && clock - caretSince < CaretBlinksFor
        ? Math.Min(GameServicesOverlay.CaretBlinkSeconds - (CaretClock % GameServicesOverlay.CaretBlinkSeconds), CaretBlinksFor - (clock - caretSince))
        : double.PositiveInfinity;

    // The caret's own time: from the last key or the card coming up, and at rest (shown) once it stops blinking.
    private double CaretClock => clock - caretSince < CaretBlinksFor ? clock - caretSince : 0d;

    /// <summary>The game-services interface is open: Esc closes it rather than the game.</summary>
    public bool TakesEscape => gameServices.IsOpen;

    /// <summary>Whether the last <see cref="TakeInput"/> pressed a control of the overlays, for the host to tick as the game's controls do.</summary>
    public bool PressedAControl { get; private set; }

    /// <summary>The sign-in card is up: keys are typing, not commands.</summary>
    public bool IsTyping => gameServices.IsOpen && gameServices.Screen == GameServicesScreen.SigningIn;

    /// <summary>
    /// Hands this frame's presses (canvas units, in order) and keys to the topmost overlay, and takes
    /// out of <paramref name="presses"/> those the banner took. True when the overlays cover the game,
    /// so the scene gets no press at all; it stays true for the frame in which an overlay closes, so
    /// the closing click never reaches the scene.
    /// </summary>
    public bool TakeInput(float realDeltaSeconds, List<Vector2> presses, WindowEvents keys)
    {
        clock += float.IsFinite(realDeltaSeconds) && realDeltaSeconds > 0f ? realDeltaSeconds : 0f;
        var coveredBefore = CoversGame;
        if (gameServices.IsOpen && !ads.IsShowingFullScreen)
        {
            services.TakeKeys(keys);
        }

        var kept = 0;
        PressedAControl = false;
        for (var i = 0; i < presses.Count; i++)
        {
            if (ads.IsShowingFullScreen)
            {
                PressedAControl |= adverts.TakePress(presses[i]);
            }
            else if (gameServices.IsOpen)
            {
                PressedAControl |= services.TakePress(presses[i]);
            }
            else if (coveredBefore || !banner.TakePress(presses[i], clock))
            {
                presses[kept++] = presses[i];
            }
            else
            {
                PressedAControl = true;
            }
        }

        presses.RemoveRange(kept, presses.Count - kept);
        if (IsTyping && (!wasTyping || keys.Typed.Length > 0 || keys.Backspaces > 0))
        {
            caretSince = clock;
        }

        wasTyping = IsTyping;
        return coveredBefore || CoversGame;
    }

    /// <summary>Call after the scene is drawn, with the same view and clip.</summary>
    public void Draw(CanvasView view, Painter painter)
    {
        var pen = new OverlayPen(view, painter);
        caretDrawn = GameServicesOverlay.CaretShown(CaretClock);
        banner.Draw(pen, clock);
        services.Draw(pen, CaretClock);
        adverts.Draw(pen, clock);
    }
}
