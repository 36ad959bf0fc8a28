using System.Numerics;
using Tock.Core;
using Tock.Gameplay;
using Tock.Platform.Scenes;
using Tock.UI;

namespace Tock.Session.Replay;

/// <summary>
/// Watches a replay for how the run was played, and changes nothing in it. The replay tells it, in
/// order, each press and pointer move it feeds the scene, then that the frame has stepped; the game's
/// own events say which clock a press scored and when a run ended. A clock appears at the end of the
/// frame that spawned it (the first frame that draws it); a press is taken at the frame it was fed
/// to, so the press that meets a clock in the very next frame reacted in one frame's time. It keeps
/// one number per press and sorts them once, at the end: it runs on the server for every log.
/// </summary>
public sealed class PlayMeasure : IDisposable
{
    // Presses this close together say nothing of the path between them.
    private const float ShortestMeasuredPath = 40f;

    private readonly List<(ClockWise Clock, double Appeared)> clocks = new(8);
    private readonly List<Vector2> framePresses = new(4);
    private readonly List<float> reactions = new(256);
    private readonly List<float> aims = new(256);
    private readonly List<float> pointerMoves = new(256);
    private readonly List<float> pathRatios = new(256);
    private readonly Action<ScoredTap> scored;
    private readonly Action lost;
    private readonly Scene scene;
    private Transform? field;
    private FirstLossOfRun runEnd;
    private int presses;
    private int losses;
    private int points;
    private bool mouseRun;
    private Vector2? lastPress;
    private Vector2 pathEnd;
    private float path;
    private int moves;

    public PlayMeasure(Scene scene)
    {
        this.scene = scene;
        scored = Scored;
        lost = Lost;
        PlayEvents.OnScoredTap += scored;
        EventsManager.OnLose += lost;
    }

    /// <summary>A press fed to the scene before this frame's step.</summary>
    public void Pressed(Vector2 point)
    {
        presses++;
        framePresses.Add(point);
        if (lastPress is { } last)
        {
            pointerMoves.Add(moves);
            path += Vector2.Distance(pathEnd, point);
            var straight = Vector2.Distance(last, point);
            if (straight >= ShortestMeasuredPath)
            {
                pathRatios.Add(path / straight);
            }
        }

        (lastPress, pathEnd, path, moves) = (point, point, 0f, 0);
    }

    /// <summary>The pointer as fed to the scene before this frame's step.</summary>
    public void Pointer(Vector2 point, int flags)
    {
        mouseRun |= (flags & RunEvent.WentDown) != 0;
        if (lastPress is not null && point != pathEnd)
        {
            path += Vector2.Distance(pathEnd, point);
            pathEnd = point;
            moves++;
        }
    }

    /// <summary>The frame has stepped: the clocks it brought up appear now.</summary>
    public void Stepped()
    {
        framePresses.Clear();
        field ??= scene.FindComponent<AnimationManager>()?.parent;
        for (var i = clocks.Count - 1; i >= 0; i--)
        {
            if (!clocks[i].Clock.IsAlive)
            {
                clocks.RemoveAt(i);
            }
        }

        if (field is null)
        {
            return;
        }

        for (var i = 0; i < field.ChildCount; i++)
        {
            if (field.GetChild(i).GameObject.GetComponent<ClockWise>() is { isLosing: false } clock && IndexOf(clock) < 0)
            {
                clocks.Add((clock, scene.Time.Time));
            }
        }
    }

    /// <summary>The figures of the run so far, over <paramref name="gameSeconds"/> of game time.</summary>
    public PlayFigures Figures(double gameSeconds)
    {
        reactions.Sort();
        aims.Sort();
        pointerMoves.Sort();
        pathRatios.Sort();
        var atCentre = 0;
        while (atCentre < aims.Count && aims[atCentre] <= PlayFigures.CentreRadiusShare)
        {
            atCentre++;
        }

        return new PlayFigures(
            presses,
            reactions.Count,
            Quantile(reactions, 0.5) * 1000,
            (Quantile(reactions, 0.75) - Quantile(reactions, 0.25)) * 1000,
            Quantile(aims, 0.5),
            aims.Count == 0 ? double.NaN : atCentre / (double)aims.Count,
            mouseRun,
            mouseRun ? pointerMoves.Count : 0,
            mouseRun ? Quantile(pointerMoves, 0.5) : double.NaN,
            mouseRun ? Quantile(pathRatios, 0.5) : double.NaN,
            gameSeconds,
            losses,
            points);
    }

    public void Dispose()
    {
        PlayEvents.OnScoredTap -= scored;
        EventsManager.OnLose -= lost;
    }

    /// <summary>The value below which <paramref name="share"/> of the sorted values lie, between the two nearest; NaN for none.</summary>
    internal static double Quantile(List<float> sorted, double share)
    {
        if (sorted.Count == 0)
        {
            return double.NaN;
        }

        var at = share * (sorted.Count - 1);
        var below = (int)at;
        var above = Math.Min(below + 1, sorted.Count - 1);
        return sorted[below] + ((at - below) * (sorted[above] - sorted[below]));
    }

    // A clock scored: the press of this frame nearest its centre is the one that hit it.
    private void Scored(ScoredTap tap)
    {
        points += tap.Gain;
        var centre = new Vector2(tap.Position.X, tap.Position.Y);
        var press = -1;
        for (var i = 0; i < framePresses.Count; i++)
        {
            if (press < 0 || Vector2.DistanceSquared(framePresses[i], centre) < Vector2.DistanceSquared(framePresses[press], centre))
            {
                press = i;
            }
        }

        var clock = ClockAt(centre);
        if (press < 0 || clock < 0)
        {
            return;
        }

        var (hit, appeared) = clocks[clock];
        var radius = hit.GameObject.Graphic?.HalfExtents().X ?? CircleTemplates.Diameter / 2f;
        reactions.Add((float)(scene.Time.Time - appeared));
        aims.Add(Vector2.Distance(framePresses[press], centre) / radius);
        framePresses.RemoveAt(press);
    }

    private void Lost()
    {
        if (runEnd.Take())
        {
            losses++;
        }
    }

    private int ClockAt(Vector2 centre)
    {
        for (var i = 0; i < clocks.Count; i++)
        {
            // One clock still fading where another has come up: the one being scored is not yet clicked.
            var (clock, _) = clocks[i];
            var place = clock.Transform.Position;
            if (place.X == centre.X && place.Y == centre.Y && !clock.isClicked)
            {
                return i;
            }
        }

        return -1;
    }

    private int IndexOf(ClockWise clock)
    {
        for (var i = 0; i < clocks.Count; i++)
        {
            if (ReferenceEquals(clocks[i].Clock, clock))
            {
                return i;
            }
        }

        return -1;
    }
}
