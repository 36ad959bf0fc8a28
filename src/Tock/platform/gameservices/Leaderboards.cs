using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Tock.Platform.GameServices;

/// <summary>
/// Each named board's best score per player, ranked for display, and their stored form. The bests
/// live in small arrays in ordinal name order that are never changed in place: a new best makes new
/// arrays for its board, so <see cref="Current"/> is a state another thread may serialize while the
/// boards move on, handed over without a copy. A board holds the players of one computer, a
/// handful, so the copy costs a new best less than a tree's lookups would.
/// </summary>
internal sealed class Leaderboards
{
    private static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = true,
        // Keeps players' names readable to someone opening the file; it is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, LeaderboardEntry[]> ranked = new(StringComparer.Ordinal);
    private Board[] boards = [];
    private string[]? names;

    /// <summary>The boards' names in ordinal order.</summary>
    public IReadOnlyList<string> Names => SortedNames;

    /// <summary>The boards as they stand now, never changed afterwards: safe to read on any thread.</summary>
    public Board[] Current => boards;

    private string[] SortedNames => names ??= Array.ConvertAll(boards, static b => b.Name);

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

        // Gathered first, then laid out once: a file of many players would make one copy per player.
        var bests = new SortedDictionary<string, SortedDictionary<string, float>>(StringComparer.Ordinal);
        foreach (var board in document.RootElement.EnumerateObject())
        {
            if (string.IsNullOrWhiteSpace(board.Name) || board.Value.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"'{board.Name}' is not a board of players' scores");
            }

            foreach (var entry in board.Value.EnumerateObject())
            {
                // Names were once kept as typed, not composed: such a name is the same player's.
                var nameIsValid = PlayerName.TryNormalize(entry.Name, out var player, out _) && player == entry.Name.Normalize(NormalizationForm.FormC);
                if (!nameIsValid || !entry.Value.TryGetSingle(out var score) || !float.IsFinite(score))
                {
                    throw new JsonException($"'{entry.Name}' on '{board.Name}' is not a player's name with a score");
                }

                if (!bests.TryGetValue(board.Name, out var players))
                {
                    players = new SortedDictionary<string, float>(StringComparer.Ordinal);
                    bests[board.Name] = players;
                }

                players[player] = players.TryGetValue(player, out var earlier) ? MathF.Max(earlier, score) : score;
            }
        }

        return new Leaderboards { boards = [.. bests.Select(b => new Board(b.Key, [.. b.Value.Select(p => new Best(p.Key, p.Value))]))] };
    }

    /// <summary>Keeps <paramref name="score"/> if it beats the player's best on the board; true when it did.</summary>
    public bool Submit(string board, string player, float score)
    {
        var at = IndexOf(boards, static b => b.Name, board);
        var bests = at >= 0 ? boards[at].Bests : [];
        var place = IndexOf(bests, static b => b.Player, player);
        if (place >= 0 && bests[place].Score >= score)
        {
            return false;
        }

        var best = new Best(player, score);
        var changed = new Board(board, place >= 0 ? Replaced(bests, place, best) : Inserted(bests, ~place, best));
        if (at >= 0)
        {
            boards = Replaced(boards, at, changed);
        }
        else
        {
            boards = Inserted(boards, ~at, changed);
            names = null;
        }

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

        var at = IndexOf(boards, static b => b.Name, board);
        if (at < 0)
        {
            return [];
        }

        // Stable: equal scores keep the bests' name order.
        var order = boards[at].Bests.OrderByDescending(b => b.Score).ToArray();
        var entries = new LeaderboardEntry[order.Length];
        for (var i = 0; i < order.Length; i++)
        {
            var rank = i > 0 && order[i].Score == order[i - 1].Score ? entries[i - 1].Rank : i + 1;
            entries[i] = new LeaderboardEntry(rank, order[i].Player, order[i].Score);
        }

        ranked[board] = entries;
        return entries;
    }

    /// <summary>The stored form of a state: an object of boards, each an object of players' bests, all in name order.</summary>
    public static byte[] ToJson(Board[] state)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
        {
            writer.WriteStartObject();
            foreach (var board in state)
            {
                writer.WriteStartObject(board.Name);
                foreach (var best in board.Bests)
                {
                    writer.WriteNumber(best.Player, best.Score);
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    // The index of the name, or the bitwise complement of where it would go, as Array.BinarySearch gives.
    private static int IndexOf<T>(T[] all, Func<T, string> nameOf, string name)
    {
        for (var i = 0; i < all.Length; i++)
        {
            var order = string.CompareOrdinal(nameOf(all[i]), name);
            if (order >= 0)
            {
                return order == 0 ? i : ~i;
            }
        }

        return ~all.Length;
    }

    private static T[] Replaced<T>(T[] all, int index, T item)
    {
        var copy = (T[])all.Clone();
        copy[index] = item;
        return copy;
    }

    private static T[] Inserted<T>(T[] all, int index, T item)
    {
        var copy = new T[all.Length + 1];
        Array.Copy(all, copy, index);
        copy[index] = item;
        Array.Copy(all, index, copy, index + 1, all.Length - index);
        return copy;
    }
}
