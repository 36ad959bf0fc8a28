using System.Numerics;
using System.Runtime.InteropServices;
using Tock.Platform.Audio;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.Platform.Tweens;

/// <summary>
/// Runs the scene's tweens once a frame, in the order they were started. The rules the game leans on:
/// a tween reads its start value at its own first update, not when it is started; two tweens on one
/// property both run, the later-started writing last; a duration of 0 lands the end value exactly at
/// that first update; a killed tween stops where it is, without jumping to its end. A tween moves its
/// target only while the game's time runs (or as it lands), and only if it goes somewhere: a host
/// redraws for <see cref="Moves"/>, not for tweens merely running.
/// </summary>
public sealed class TweenRunner
{
    /// <summary>The most a scale tween grows its target to while <see cref="ReducedMotion"/> is on.</summary>
    public const float ReducedMaxScale = 1.2f;

    // The busiest stages run about 33 tweens at once; room for twice that from the start keeps the
    // lists and the pool from growing mid-run. Past it they still grow.
    private const int InitialCapacity = 64;

    private readonly List<Tween> active = new(InitialCapacity);
    private readonly Stack<Tween> pool = new(InitialCapacity);
    private readonly Dictionary<object, Tween> firstOfTarget = new(InitialCapacity, ReferenceEqualityComparer.Instance);
    private readonly RandomSource random;

    internal TweenRunner(RandomSource random)
    {
        this.random = random;
        for (var i = 0; i < InitialCapacity; i++)
        {
            pool.Push(new Tween());
        }
    }

    public int ActiveCount => active.Count;

    /// <summary>
    /// How many updates have moved a target so far. Unchanged since a host last looked, the tweens
    /// have nothing new to show: the game's time stood still under them, or each one running already
    /// stands at its end (a fade to where it is).
    /// </summary>
    public long Moves { get; private set; }

    /// <summary>
    /// Shorter, smaller effects: scale tweens run in half the time and grow no larger than
    /// <see cref="ReducedMaxScale"/>, so nothing swells across the screen, and shakes swing a quarter
    /// as far. A shake keeps its length: its path draws from the random source by it, and the run
    /// must play the same either way.
    /// </summary>
    public bool ReducedMotion { get; set; }

    internal void Start(TweenProperty property, object target, GameObject owner, Vector4 to, float duration, Ease ease)
    {
        var tween = pool.Count > 0 ? pool.Pop() : new Tween();
        tween.Property = property;
        tween.Target = target;
        tween.Owner = owner;
        if (ReducedMotion && property == TweenProperty.Scale)
        {
            to = Vector4.Min(to, new Vector4(ReducedMaxScale));
            duration *= 0.5f;
        }

        tween.To = to;
        tween.Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        tween.Ease = ease;
        ref var first = ref CollectionsMarshal.GetValueRefOrAddDefault(firstOfTarget, target, out _);
        if (first is not null)
        {
            first.PreviousOfTarget = tween;
            tween.NextOfTarget = first;
        }

        first = tween;
        active.Add(tween);
    }

    internal void StartShake(Transform target, float duration, float strength, int vibrato, float randomness, bool fadeOut)
    {
        Start(TweenProperty.ShakeScale, target, target.GameObject, Vector4.Zero, duration, Ease.Linear);
        var shake = active[^1].Shake;
        shake.Strength = ReducedMotion ? strength * 0.25f : strength;
        shake.Vibrato = vibrato;
        shake.Randomness = randomness;
        shake.FadeOut = fadeOut;
    }

    /// <summary>Stops every tween of <paramref name="target"/> where it stands.</summary>
    public void Kill(object target)
    {
        if (!firstOfTarget.TryGetValue(target, out var tween))
        {
            return;
        }

        for (; tween is not null; tween = tween.NextOfTarget)
        {
            tween.Killed = true;
        }
    }

    internal void Update(float deltaTime)
    {
        // Tweens started by this very update wait for the next one.
        var count = active.Count;
        var moved = false;
        for (var i = 0; i < count; i++)
        {
            var tween = active[i];
            if (tween.Killed || tween.Owner.IsDestroyed)
            {
                tween.Killed = true;
                continue;
            }

            if (!tween.Started)
            {
                tween.Started = true;
                tween.From = Read(tween);
                if (tween.Property == TweenProperty.ShakeScale)
                {
                    tween.Shake.Build(tween.Duration, random);
                }
            }

            tween.Elapsed += deltaTime;
            moved |= (deltaTime > 0f || tween.Elapsed >= tween.Duration) && GoesSomewhere(tween);
            if (tween.Elapsed >= tween.Duration)
            {
                Write(tween, tween.Property == TweenProperty.ShakeScale ? tween.From : tween.To);
                tween.Killed = true;
                continue;
            }

            var t = tween.Elapsed / tween.Duration;
            Write(tween, tween.Property == TweenProperty.ShakeScale
                ? tween.From + new Vector4(tween.Shake.OffsetAt(t), 0f)
                : Vector4.Lerp(tween.From, tween.To, Easing.Evaluate(tween.Ease, t)));
        }

        if (moved)
        {
            Moves++;
        }

        RemoveFinished();
    }

    // A shake swings away and back to where it started; every other tween goes somewhere only when its end differs from its start.
    private static bool GoesSomewhere(Tween tween) => tween.Property == TweenProperty.ShakeScale || tween.From != tween.To;

    private void RemoveFinished()
    {
        var kept = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var tween = active[i];
            if (tween.Killed)
            {
                Unlink(tween);
                tween.Reset();
                pool.Push(tween);
            }
            else
            {
                active[kept++] = tween;
            }
        }

        active.RemoveRange(kept, active.Count - kept);
    }

    private void Unlink(Tween tween)
    {
        if (tween.NextOfTarget is { } next)
        {
            next.PreviousOfTarget = tween.PreviousOfTarget;
        }

        if (tween.PreviousOfTarget is { } previous)
        {
            previous.NextOfTarget = tween.NextOfTarget;
        }
        else if (tween.NextOfTarget is { } newFirst)
        {
            firstOfTarget[tween.Target] = newFirst;
        }
        else
        {
            firstOfTarget.Remove(tween.Target);
        }
    }

    private static Vector4 Read(Tween tween) => tween.Property switch
    {
        TweenProperty.Alpha => new Vector4(((Graphic)tween.Target).Alpha, 0f, 0f, 0f),
        TweenProperty.Color => ((Graphic)tween.Target).Color.ToVector(),
        TweenProperty.Fill => new Vector4(((Image)tween.Target).FillAmount, 0f, 0f, 0f),
        TweenProperty.LocalX => new Vector4(((Transform)tween.Target).LocalX, 0f, 0f, 0f),
        TweenProperty.LocalY => new Vector4(((Transform)tween.Target).LocalY, 0f, 0f, 0f),
        TweenProperty.Scale or TweenProperty.ShakeScale => new Vector4(((Transform)tween.Target).LocalScale, 0f),
        TweenProperty.Pitch => new Vector4(((AudioSource)tween.Target).Pitch, 0f, 0f, 0f),
        TweenProperty.Background => ((Camera)tween.Target).BackgroundColor.ToVector(),
        _ => throw new InvalidOperationException($"Unknown tween property {tween.Property}."),
    };

    private static void Write(Tween tween, Vector4 value)
    {
        switch (tween.Property)
        {
            case TweenProperty.Alpha:
                ((Graphic)tween.Target).Alpha = value.X;
                break;
            case TweenProperty.Color:
                ((Graphic)tween.Target).Color = Color.FromVector(value);
                break;
            case TweenProperty.Fill:
                ((Image)tween.Target).FillAmount = value.X;
                break;
            case TweenProperty.LocalX:
                ((Transform)tween.Target).LocalX = value.X;
                break;
            case TweenProperty.LocalY:
                ((Transform)tween.Target).LocalY = value.X;
                break;
            case TweenProperty.Scale:
            case TweenProperty.ShakeScale:
                ((Transform)tween.Target).LocalScale = new Vector3(value.X, value.Y, value.Z);
                break;
            case TweenProperty.Pitch:
                ((AudioSource)tween.Target).Pitch = value.X;
                break;
            case TweenProperty.Background:
                ((Camera)tween.Target).BackgroundColor = Color.FromVector(value);
                break;
        }
    }
}
