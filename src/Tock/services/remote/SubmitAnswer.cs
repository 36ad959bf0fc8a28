using System.Net;

namespace Tock.Services.Remote;

/// <summary>The server's answer to a run: accepted with its score and rank, or the status and reason it was turned down with.</summary>
public sealed record SubmitAnswer(RunAccepted? Accepted, HttpStatusCode Status, string Reason)
{
    /// <summary>
    /// A refusal that sending again cannot change: the log itself was judged, or the request was
    /// malformed. A conflict is not: another run of the player's was taken meanwhile, and the server asks for this one again.
    /// </summary>
    public bool IsFinal => Accepted is null && (int)Status is >= 400 and < 500 && !WaitsForRules
        && Status is not (HttpStatusCode.Unauthorized or HttpStatusCode.RequestTimeout or HttpStatusCode.Conflict or HttpStatusCode.TooManyRequests);

    /// <summary>The server holds no game library of the run's rules (the game is too old, or the server not yet updated): the run waits for a release that has them.</summary>
    public bool WaitsForRules => Accepted is null && Status == HttpStatusCode.UpgradeRequired;
}
