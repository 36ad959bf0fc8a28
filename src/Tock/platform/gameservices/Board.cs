namespace Tock.Platform.GameServices;

/// <summary>One board's bests in ordinal player order; the array is never changed once made.</summary>
internal readonly record struct Board(string Name, Best[] Bests);

internal readonly record struct Best(string Player, float Score);
