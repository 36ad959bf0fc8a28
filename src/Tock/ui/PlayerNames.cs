/*
 * Holds the pool of player names as one fixed array of single words.
 */
namespace Tock.UI;

/// <summary>The names a new player can be given.</summary>
public static class PlayerNames
{
    /// <summary>
    /// The field cannot be reassigned, but its elements can, and a write to one would change that
    /// name for every reader in the process; treat the array as read-only.
    /// </summary>
    public static readonly string[] All =
    [
        "Tick", "Tock", "Chime", "Cog", "Pendulum", "Sprocket", "Minute", "Second", "Quartz",
        "Dial", "Bezel", "Crown", "Escapement", "Balance", "Mainspring", "Gear", "Ratchet", "Anchor",
        "Cuckoo", "Hourglass", "Sundial", "Metronome", "Alarm", "Snooze", "Midnight", "Noon", "Dawn",
        "Dusk", "Jiffy", "Moment", "Instant", "Blink", "Flash", "Spark", "Comet", "Meteor",
        "Orbit", "Eclipse", "Zenith", "Nadir", "Equinox", "Solstice", "Epoch", "Era", "Eon",
        "Tempo", "Rhythm", "Cadence", "Beat", "Pulse", "Swift", "Dash", "Sprint", "Bolt",
        "Rocket", "Zoom", "Whirl", "Spin", "Sweep", "Hand", "Numeral", "Tourbillon", "Chronos",
    ];
}
