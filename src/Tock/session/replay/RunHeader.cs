using Tock.Core;

namespace Tock.Session.Replay;

/// <summary>
/// What a run starts from: the rules it is played by and the build that played it (for people: only
/// the rules decide who can replay it), the seed, the player's record as the store held it
/// (null for a first launch), the settings that change what the scene shows, and the board's ticket
/// the run was played on (null for a run that stays on this computer).
/// </summary>
public sealed record RunHeader(
    int Rules,
    string Build,
    int Seed,
    string? StartRecord,
    bool ReducedMotion,
    bool PlayHintShown,
    bool PairHintShown,
    bool TrapHintShown,
    bool Muted,
    float Volume,
    bool Fullscreen,
    string? Ticket = null)
{
    public static RunHeader Of(int seed, string? startRecord, Settings settings, string? ticket = null) => new(
        RulesVersion.Current, BuildVersion.Current, seed, startRecord, settings.ReducedMotion, settings.PlayHintShown, settings.PairHintShown,
        settings.TrapHintShown, settings.Muted, settings.Volume, settings.Fullscreen, ticket);

    /// <summary>The settings the run's screen started from, a volume no game writes brought into range.</summary>
    public Settings Settings()
    {
        var settings = new Settings
        {
            ReducedMotion = ReducedMotion,
            PlayHintShown = PlayHintShown,
            PairHintShown = PairHintShown,
            TrapHintShown = TrapHintShown,
            Muted = Muted,
            Volume = Volume,
            Fullscreen = Fullscreen,
        };
        settings.Repair();
        return settings;
    }
}
