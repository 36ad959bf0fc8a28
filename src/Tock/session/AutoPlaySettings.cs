namespace Tock.Session;

/// <summary>
/// How the autoplayer plays: how long it takes to react to a new clock (plus or minus the jitter),
/// and how it answers the lose menu.
/// </summary>
public sealed record AutoPlaySettings(float ReactionSeconds = 0.32f, float JitterSeconds = 0.12f, int Seed = 1, float SecondChanceShare = 1f, float HomeShare = 0.3f);
