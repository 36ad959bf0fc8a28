using System.Numerics;
using Tock.Platform.Scenes;

namespace Tock.Platform.Tweens;

/// <summary>One running tween; pooled by <see cref="TweenRunner"/>, so it holds no per-use allocation.</summary>
internal sealed class Tween
{
    public TweenProperty Property;
    public object Target = null!;
    public GameObject Owner = null!;
    public Vector4 From;
    public Vector4 To;
    public float Duration;
    public float Elapsed;
    public Ease Ease;
    public bool Started;
    public bool Killed;
    public ShakePath Shake = new();

    // The other live tweens of the same target, so a kill finds them without walking every tween.
    public Tween? PreviousOfTarget;
    public Tween? NextOfTarget;

    public void Reset()
    {
        Target = null!;
        Owner = null!;
        PreviousOfTarget = null;
        NextOfTarget = null;
        Started = false;
        Killed = false;
        Elapsed = 0f;
    }
}
