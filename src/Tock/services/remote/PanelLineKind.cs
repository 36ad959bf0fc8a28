namespace Tock.Services.Remote;

public enum PanelLineKind
{
    /// <summary>A player's rank, name and best score.</summary>
    Row,

    /// <summary>Ranks left out between the top rows and the player's own.</summary>
    Gap,

    /// <summary>A line of its own in place of rows: loading, or nothing to show.</summary>
    Note,

    /// <summary>A note that the rows below are not the server's latest.</summary>
    Warning,
}
