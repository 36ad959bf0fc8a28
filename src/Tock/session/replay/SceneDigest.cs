using Tock.Core;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.Session.Replay;

/// <summary>
/// A 64-bit fingerprint of what a run has made of the scene: game time, the record, and every
/// object's activity, placement, colour, fill and text, with the number of tweens and routines
/// running. Two runs that agree on it agree on everything a player could see or keep. The
/// autoplayer, which only presses, is not part of it. Walks the scene without allocating.
/// </summary>
public static class SceneDigest
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(Scene scene)
    {
        var hash = Offset;
        Mix(ref hash, BitConverter.DoubleToUInt64Bits(scene.Time.Time));
        Mix(ref hash, (ulong)scene.Tweens.ActiveCount);
        Mix(ref hash, (ulong)scene.Routines.ActiveCount);
        if (SaveDataManager.Instance?.SaveData is { } record)
        {
            Mix(ref hash, (ulong)record.score);
            Mix(ref hash, (ulong)record.highScore);
            Mix(ref hash, (ulong)record.currentStage);
            Mix(ref hash, BitConverter.SingleToUInt32Bits(record.fillSpeed));
            Mix(ref hash, (ulong)record.loseTime);
            Mix(ref hash, (record.ChanceOnce ? 1UL : 0UL) | (record.firstTime ? 2UL : 0UL));
        }

        for (var i = 0; i < scene.RootCount; i++)
        {
            Walk(scene.GetRoot(i), ref hash);
        }

        return hash;
    }

    private static void Walk(Transform transform, ref ulong hash)
    {
        var obj = transform.GameObject;
        if (obj.GetComponent<AutoPlayer>() is not null)
        {
            return;
        }

        MixText(ref hash, obj.Name);
        Mix(ref hash, obj.ActiveSelf ? 1UL : 0UL);
        Mix(ref hash, transform.LocalPosition.X, transform.LocalPosition.Y, transform.LocalPosition.Z);
        Mix(ref hash, transform.LocalScale.X, transform.LocalScale.Y, transform.LocalScale.Z);
        if (obj.Graphic is { } graphic)
        {
            Mix(ref hash, graphic.Color.R, graphic.Color.G, graphic.Color.B);
            Mix(ref hash, graphic.Color.A, graphic.Size.X, graphic.Size.Y);
            if (graphic is Image image)
            {
                Mix(ref hash, BitConverter.SingleToUInt32Bits(image.FillAmount));
            }
            else if (graphic is Label label)
            {
                MixText(ref hash, label.Text);
                if (label.Pill is { } pill)
                {
                    Mix(ref hash, pill.R, pill.G, pill.B);
                    Mix(ref hash, BitConverter.SingleToUInt32Bits(pill.A));
                }
            }
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            Walk(transform.GetChild(i), ref hash);
        }
    }

    private static void Mix(ref ulong hash, float a, float b, float c)
    {
        Mix(ref hash, BitConverter.SingleToUInt32Bits(a));
        Mix(ref hash, BitConverter.SingleToUInt32Bits(b));
        Mix(ref hash, BitConverter.SingleToUInt32Bits(c));
    }

    private static void MixText(ref ulong hash, string text)
    {
        Mix(ref hash, (ulong)text.Length);
        foreach (var c in text)
        {
            Mix(ref hash, c);
        }
    }

    private static void Mix(ref ulong hash, ulong value)
    {
        hash ^= value;
        hash *= Prime;
    }
}
