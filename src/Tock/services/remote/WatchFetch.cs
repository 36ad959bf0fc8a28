namespace Tock.Services.Remote;

/// <summary>Where the last WATCH pressed on the board stands, as the frame thread last heard.</summary>
public enum WatchFetch
{
    None,

    /// <summary>The run's log is on its way from the server.</summary>
    Fetching,

    /// <summary>The log is in the data folder, to be played once.</summary>
    Ready,

    /// <summary>The server could not be reached, or answered with something other than the log.</summary>
    Failed,

    /// <summary>The server keeps no log of that run.</summary>
    NotKept,

    /// <summary>The log came, and this game could not play it (a build of other rules, a damaged log).</summary>
    Unplayable,
}
