using System.Globalization;
using System.Numerics;
using Tock.Platform;

namespace Tock.Desktop.Host;

/// <summary>
/// A scripted run for pictures and tests: press the given canvas points one frame apart, let the game
/// run that much game time in fixed frames of <see cref="GameTime.FrameDelta"/>, write a PNG of the
/// window, and quit.
/// </summary>
internal sealed class ScreenshotScript(string path, float afterSeconds, IReadOnlyList<Vector2> clicks)
{
    // A few frames first so the window has settled and the screen's start-up has run.
    private const int FirstClickFrame = 3;

    public string Path { get; } = path;

    public float AfterSeconds { get; } = afterSeconds;

    public IReadOnlyList<Vector2> Clicks { get; } = clicks;

    /// <summary>The canvas point to press in this frame, if any.</summary>
    public Vector2? ClickAt(int frame)
    {
        var index = frame - FirstClickFrame;
        return index >= 0 && index < Clicks.Count ? Clicks[index] : null;
    }

    public bool IsDue(int frame, double gameTime) => frame >= FirstClickFrame + Clicks.Count && gameTime >= AfterSeconds;

    /// <summary>Reads "X,Y;X,Y" in canvas units (origin at the centre, y up).</summary>
    public static IReadOnlyList<Vector2> ParseClicks(string text)
    {
        var points = new List<Vector2>();
        foreach (var pair in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = pair.Split(',', StringSplitOptions.TrimEntries);
            if (parts.Length != 2
                || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
            {
                throw new ArgumentException($"--click takes canvas points as X,Y;X,Y, not '{pair}'.");
            }

            points.Add(new Vector2(x, y));
        }

        return points;
    }
}
