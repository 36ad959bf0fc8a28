/*
 * Carries one touch by value; PointerInput queues its screen position as a press when Phase is
 * Began.
 */
using System.Numerics;

namespace Tock.Platform.Input;

public readonly record struct Touch(Vector2 Position, TouchPhase Phase);
