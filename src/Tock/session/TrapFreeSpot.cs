using System.Numerics;
using Tock.Gameplay;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.Session;

/// <summary>
/// Where a careful player taps a clock: its centre, or failing that a spot on a ring halfway out,
/// wherever no trap on the field lies over it. Traps and clocks are drawn independently, so a trap
/// can cover the clock's middle.
/// </summary>
public static class TrapFreeSpot
{
    private const int RingSpots = 8;

    /// <summary>False when traps cover every spot tried (a trap landed right on top of the clock).</summary>
    public static bool TryFind(ClockWise clock, Transform field, out Vector2 spot)
    {
        var centre = clock.Transform.Position;
        var reach = clock.GameObject.RequireComponent<Image>().HalfExtents().X * 0.5f;
        for (var i = 0; i <= RingSpots; i++)
        {
            var angle = i * (MathF.PI * 2f / RingSpots);
            spot = i == 0 ? new Vector2(centre.X, centre.Y) : new Vector2(centre.X + (MathF.Cos(angle) * reach), centre.Y + (MathF.Sin(angle) * reach));
            if (!UnderATrap(field, spot))
            {
                return true;
            }
        }

        spot = default;
        return false;
    }

    private static bool UnderATrap(Transform field, Vector2 point)
    {
        for (var i = 0; i < field.ChildCount; i++)
        {
            var obj = field.GetChild(i).GameObject;
            if (obj.GetComponent<CounterClockWise>() is not null && obj.RequireComponent<Image>().Contains(point))
            {
                return true;
            }
        }

        return false;
    }
}
