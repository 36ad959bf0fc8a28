using System.Numerics;

namespace Tock.Core;

/// <summary>
/// A good tap: where the tapped clock stood, in world units, the score it gained, and the pitch its
/// click plays at, which the new score sets.
/// </summary>
public readonly record struct ScoredTap(Vector3 Position, int Gain, float Pitch);
