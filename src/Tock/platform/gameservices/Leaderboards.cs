using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tock.Platform.GameServices;

/// <summary>Each named board's best score per player, ranked for display, and their stored form.</summary>
internal sealed class Leaderboards
{
    private static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = true,
        // Keeps players' names readable to someone opening the file; it is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly SortedDictionary<string, Dictionary<string, float>> boards = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LeaderboardEntry[]> ranked = new(StringComparer.Ordinal);
    private string[]? names;

    /// <summary>The boards' names in ordinal order.</summary>
    public IReadOnlyList<string> Names => SortedNames;

    private string[] SortedNames => names ??= [.. boards.Keys];

    /// <summary>The board <paramref name="step"/> places from <paramref name="board"/> in name order, wrapping round.</summary>
    public string NameAfter(string board, int step)
    {
        var all = SortedNames;
        var index = Math.Max(0, Array.IndexOf(all, board));
        return all[(((index + step) % all.Length) + all.Length) % all.Length];
    }

    /// <summary>The stored form; malformed or foreign content throws <see cref="JsonException"/>.</summary>
    public static Leaderboards Parse(ReadOnlyMemory<byte> json)
    {
        // Editors may add a byte order mark, which the JSON reader rejects.
        if (json.Span.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"the file holds a JSON {document.RootElement.ValueKind}, not an object of boards");
        }

        var result = new Leaderboards();
        foreach (var board in document.RootElement.EnumerateObject())
        {
            if (string.IsNullOrWhiteSpace(board.Name) || board.Value.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"'{board.Name}' is not a board of players' scores");
            }

            foreach (var entry in board.Value.EnumerateObject())
            {
                var nameIsValid = PlayerName.TryNormalize(entry.Name, out var player, out _) && player == entry.Name;
                if (!nameIsValid || !entry.Value.TryGetSingle(out var score) || !float.IsFinite(score))
                {
                    throw new JsonException($"'{entry.Name}' on '{board.Name}' is not a player's name with a score");
                }

                result.Submit(board.Name, player, score);
            }
        }

        return result;
    }

    /// <summary>Keeps <paramref name="score"/> if it beats the player's best on the board; true when it did.</summary>
    public bool Submit(string board, string player, float score)
    {
        if (!boards.TryGetValue(board, out var bests))
        {
            bests = new Dictionary<string, float>(StringComparer.Ordinal);
            boards[board] = bests;
            names = null;
        }
        else if (bests.TryGetValue(player, out var best) && best >= score)
        {
            return false;
        }

        bests[player] = score;
        ranked.Remove(board);
        return true;
    }

    /// <summary>Best first; equal scores in name order. Empty for a board nobody has reported to.</summary>
    public IReadOnlyList<LeaderboardEntry> Ranked(string board)
    {
        if (ranked.TryGetValue(board, out var cached))
        {
            return cached;
        }

        if (!boards.TryGetValue(board, out var bests))
        {
            return [];
        }

        var order = bests.OrderByDescending(b => b.Value).ThenBy(b => b.Key, StringComparer.Ordinal).ToArray();
        var entries = new LeaderboardEntry[order.Length];
        for (var i = 0; i < order.Length; i++)
        {
            var rank = i > 0 && order[i].Value == order[i - 1].Value ? entries[i - 1].Rank : i + 1;
            entries[i] = new LeaderboardEntry(rank, order[i].Key, order[i].Value);
        }

        ranked[board] = entries;
        return entries;
    }

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
        {
            writer.WriteStartObject();
            foreach (var (board, bests) in boards)
            {
                writer.WriteStartObject(board);
                foreach (var (player, score) in bests.OrderBy(b => b.Key, StringComparer.Ordinal))
                {
                    writer.WriteNumber(player, score);
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }
}
