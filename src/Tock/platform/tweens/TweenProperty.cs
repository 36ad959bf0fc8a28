/*
 * Selects the cast and the member TweenRunner reads and writes.
 */
namespace Tock.Platform.Tweens;

internal enum TweenProperty
{
    Alpha,
    Color,
    Fill,
    LocalX,
    LocalY,
    Scale,
    ShakeScale,
    Pitch,
    Background,
}
