namespace Tock.Services.Remote;

/// <summary>What the last fetch of the server's board came to, as the frame thread last heard.</summary>
public enum BoardFetch
{
    /// <summary>No fetch has come back yet this launch.</summary>
    None,

    Fetched,

    /// <summary>The last fetch did not reach the server; what came before it is kept.</summary>
    Failed,
}
