using System.Numerics;
using Tock.Platform.Ads;

namespace Tock.Session.Replay;

/// <summary>One thing that entered the scene before a frame. Which fields count depends on the kind.</summary>
public readonly record struct RunEvent(RunEventKind Kind, Vector2 Point = default, int Value = 0, string? Text = null, AdNotice Notice = default)
{
    public const int WentDown = 1;
    public const int CameUp = 2;
    public const int Held = 4;
}
