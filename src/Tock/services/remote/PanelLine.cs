using System.Globalization;

namespace Tock.Services.Remote;

/// <summary>
/// One line of the leaderboard panel, its texts made once: for a note, <see cref="Text"/> holds what
/// it says; a server's row carries the id of the run it shows in <see cref="Run"/>, "" for none.
/// </summary>
public readonly record struct PanelLine(PanelLineKind Kind, string Rank, string Text, string Score, bool IsOwn, bool IsLeader, string Run = "")
{
    public static readonly PanelLine Gap = new(PanelLineKind.Gap, "", "", "", false, false);

    public static PanelLine Row(long rank, string name, float score, bool isOwn, string run = "") => new(
        PanelLineKind.Row,
        rank.ToString(CultureInfo.InvariantCulture),
        name,
        score.ToString("0.##", CultureInfo.InvariantCulture),
        isOwn,
        rank == 1,
        run);

    public static PanelLine Note(string text) => new(PanelLineKind.Note, "", text, "", false, false);

    public static PanelLine Warning(string text) => new(PanelLineKind.Warning, "", text, "", false, false);
}
