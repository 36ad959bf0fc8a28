namespace Tock.Server;

public enum SignUpOutcome
{
    Created,

    /// <summary>A player's name has the same skeleton: it looks the same.</summary>
    NameTaken,

    /// <summary>Written, but no replica asked for holds it.</summary>
    NotReplicated,
}
