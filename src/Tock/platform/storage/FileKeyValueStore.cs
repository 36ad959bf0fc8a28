using System.Text.Encodings.Web;
using System.Text.Json;
using Tock.Platform.Logging;

namespace Tock.Platform.Storage;

/// <summary>
/// A store kept as one JSON object of strings in a file, rewritten whole through
/// <see cref="AtomicFile"/> on every set. A file that cannot be understood is moved aside, never
/// deleted, and its backup is loaded instead.
/// </summary>
public sealed class FileKeyValueStore : IKeyValueStore
{
    private static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = true,
        // Keeps non-ASCII text readable to someone opening the file; the file is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly object gate = new();
    private readonly string folder;
    private readonly string path;
    private readonly Dictionary<string, string> values;

    /// <summary>Creates <paramref name="folder"/> if needed and loads the store; throws only if the folder cannot be created.</summary>
    public FileKeyValueStore(string folder, string fileName = "store.json")
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        if (fileName != Path.GetFileName(fileName) || fileName is "." or "..")
            throw new ArgumentException($"The store's file name must be a plain file name, not '{fileName}'.", nameof(fileName));

        this.folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(this.folder);
        path = Path.Combine(this.folder, fileName);
        AtomicFile.DeleteLeftovers(path);
        values = Load();
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.GetValueOrDefault(key, "");
    }

    /// <summary>A save that fails is logged, not thrown; the value stays set and the next set saves it again.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            values[key] = value;
            AtomicFile.Write(path, Serialize());
        }
    }

    public void KeepAside(string label, string text)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(text);
        lock (gate)
        {
            var stem = $"{SafeFileLabel.From(label)}.unreadable-{UniquePath.Stamp(DateTime.UtcNow)}";
            var target = UniquePath.Next(folder, stem, ".txt");
            if (AtomicFile.Write(target, text))
                Log.Info($"Kept an unreadable saved value aside in {target}");
        }
    }

    private Dictionary<string, string> Load()
    {
        var main = TryRead(path, out var mainProblem);
        if (main is not null)
            return main;
        if (mainProblem is not null)
            MoveAside(path, mainProblem);

        var backupPath = AtomicFile.BackupPathOf(path);
        var backup = TryRead(backupPath, out var backupProblem);
        if (backup is not null)
        {
            Log.Warning($"Loaded the backup {backupPath} in place of {path}");
            return backup;
        }
        if (backupProblem is not null)
            MoveAside(backupPath, backupProblem);

        if (mainProblem is not null || backupProblem is not null)
            Log.Error($"Neither {path} nor its backup could be used; starting with an empty store");
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }

    /// <summary>The file's values, or null: with <paramref name="problem"/> set when it exists but cannot be used.</summary>
    private static Dictionary<string, string>? TryRead(string file, out string? problem)
    {
        problem = null;
        if (!File.Exists(file))
            return null;

        byte[] bytes = [];
        var failure = SharingRetry.Run(() => bytes = File.ReadAllBytes(file));
        if (failure is not null)
        {
            problem = $"unreadable: {failure.Message}";
            return null;
        }

        try
        {
            return Parse(file, bytes);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a hand-edited escape such as a lone "\uD800".
            problem = ex.Message;
            return null;
        }
    }

    private static Dictionary<string, string> Parse(string file, byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        // Editors may add a byte order mark, which the JSON reader rejects.
        if (json.Span.StartsWith("\uFEFF"u8))
            json = json[3..];

        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException($"the file holds a JSON {root.ValueKind}, not an object");

        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in root.EnumerateObject())
        {
            if (member.Value.ValueKind == JsonValueKind.String)
                result[member.Name] = member.Value.GetString()!;
            else
                Log.Warning($"Skipped '{member.Name}' in {file}: its value is a JSON {member.Value.ValueKind}, not a string");
        }
        return result;
    }

    /// <summary>Keeps an unusable file's bytes under a new name, so the next save cannot overwrite them.</summary>
    private void MoveAside(string file, string problem)
    {
        var aside = UniquePath.Next(folder, $"{Path.GetFileName(file)}.corrupt-{UniquePath.Stamp(DateTime.UtcNow)}", "");
        try
        {
            File.Move(file, aside);
            Log.Warning($"Could not load {file} ({problem}); moved it to {aside}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not load {file} ({problem}) nor move it aside: {ex.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
                writer.WriteString(key, value);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
