namespace Tock.Session.Replay;

/// <summary>
/// What a run starts from: the game's version, the seed, the player's record as the store held it
/// (null for a first launch), and the settings that change what the scene shows.
/// </summary>
public sealed record RunHeader(
    string GameVersion,
    int Seed,
    string? StartRecord,
    bool ReducedMotion,
    bool PlayHintShown,
    bool PairHintShown,
    bool TrapHintShown);
