using System.Numerics;

namespace Tock.Core;

/// <summary>A good tap: where the tapped clock stood, in world units, and the score it gained.</summary>
public readonly record struct ScoredTap(Vector3 Position, int Gain);
