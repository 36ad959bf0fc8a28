using System.Text.Encodings.Web;
using System.Text.Json;
using Tock.Platform.Logging;

namespace Tock.Platform.Storage;

/// <summary>
/// A store kept as one JSON object of strings in a file, rewritten whole through
/// <see cref="AtomicFile"/> on every set. A file that cannot be understood is moved aside, never
/// deleted, and its backup is loaded instead. Every write, in the background or not, goes through one
/// <see cref="BackgroundFileWriter{T}"/>, so a later set is never overwritten by an earlier one.
/// </summary>
public sealed class FileKeyValueStore : KeyValueStore, IDisposable
{
    /// <summary>How soon a value set in the background is on disk.</summary>
    public static readonly TimeSpan WritePeriod = TimeSpan.FromMilliseconds(100);

    private static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = true,
        // Keeps non-ASCII text readable to someone opening the file; the file is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string folder;
    private readonly string path;
    private readonly BackgroundFileWriter<KeyValuePair<string, string>[]> writer;

    /// <summary>Creates <paramref name="folder"/> if needed and loads the store; throws only if the folder cannot be created.</summary>
    public FileKeyValueStore(string folder, string fileName = "store.json")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        if (fileName != Path.GetFileName(fileName) || fileName is "." or "..")
        {
            throw new ArgumentException($"The store's file name must be a plain file name, not '{fileName}'.", nameof(fileName));
        }

        this.folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(this.folder);
        path = Path.Combine(this.folder, fileName);
        Load(GuardedFile.Load(path, Parse, "its values") ?? []);
        writer = new BackgroundFileWriter<KeyValuePair<string, string>[]>(path, Serialize, "The saved values", WritePeriod);
    }

    /// <summary>Writes what was set in the background and not yet on disk.</summary>
    public void Dispose() => writer.Dispose();

    // Every write goes through the one writer, so a later set is never overwritten by an earlier one.
    protected override void Save(bool inBackground)
    {
        if (inBackground)
        {
            writer.Publish(Snapshot());
        }
        else
        {
            writer.WriteNow(Snapshot());
        }
    }

    protected override void KeepAsideLocked(string label, string text)
    {
        var stem = $"{SafeFileLabel.From(label)}.unreadable-{UniquePath.Stamp(DateTime.UtcNow)}";
        var target = UniquePath.Next(folder, stem, ".txt");
        if (AtomicFile.Write(target, text))
        {
            Log.Info($"Kept an unreadable saved value aside in {target}");
        }
    }

    private static Dictionary<string, string> Parse(string file, byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        // Editors may add a byte order mark, which the JSON reader rejects.
        if (json.Span.StartsWith("\uFEFF"u8))
        {
            json = json[3..];
        }

        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException($"the file holds a JSON {root.ValueKind}, not an object");
        }

        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
        {
            if (member.Value.ValueKind == JsonValueKind.String)
            {
                result[member.Name] = member.Value.GetString()!;
            }
            else
            {
                Log.Warning($"Skipped '{member.Name}' in {file}: its value is a JSON {member.Value.ValueKind}, not a string");
            }
        }
        return result;
    }

    /// <summary>The whole store as the file's bytes: one indented JSON object of strings.</summary>
    private static byte[] Serialize(KeyValuePair<string, string>[] entries)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, writerOptions))
        {
            json.WriteStartObject();
            foreach (var (key, value) in entries)
            {
                json.WriteString(key, value);
            }

            json.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
