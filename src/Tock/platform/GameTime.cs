namespace Tock.Platform;

/// <summary>
/// The scene's clock, one instance reused every frame. Game time is the host's delta times the
/// time scale; nothing in the engine reads the wall clock.
/// </summary>
public sealed class GameTime
{
    /// <summary>
    /// One frame at 60 frames a second: the step of a host that no display paces (headless runs,
    /// scripted screenshots, benchmarks).
    /// </summary>
    public const float FrameDelta = 1f / 60f;

    private float timeScale = 1f;

    /// <summary>Scaled seconds since the scene started. Double, so hours of play keep their precision.</summary>
    public double Time { get; private set; }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsFinite(value) && value >= 0f ? value : 1f;
    }

    /// <summary>
    /// The earliest game time a component counting time in its update said it changes at, this frame:
    /// a host asleep on a still screen wakes for it. Infinity when none did.
    /// </summary>
    public double NextDueAt { get; private set; } = double.PositiveInfinity;

    /// <summary>Tells the host that something changes by itself at game time <paramref name="time"/>; said again each frame while it waits.</summary>
    public void DueAt(double time) => NextDueAt = Math.Min(NextDueAt, time);

    internal void Advance(float unscaledDelta)
    {
        NextDueAt = double.PositiveInfinity;
        UnscaledDeltaTime = float.IsFinite(unscaledDelta) && unscaledDelta > 0f ? unscaledDelta : 0f;
        DeltaTime = UnscaledDeltaTime * timeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
