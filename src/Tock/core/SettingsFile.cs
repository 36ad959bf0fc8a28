using System.Text.Json;
using Tock.Platform.Json;
using Tock.Platform.Storage;

namespace Tock.Core;

/// <summary>
/// The settings in their own file of the data folder, written whole by the atomic writer. A file
/// that cannot be read is moved aside (never deleted) and logged, and the game starts with defaults.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    public SettingsFile(string folder)
    {
        Path = System.IO.Path.Combine(folder, FileName);
        Current = GuardedFile.Load(Path, Parse, "settings") ?? new Settings();
    }

    public string Path { get; }

    public Settings Current { get; }

    /// <summary>False, already logged, when the write was given up; the game plays on with what it has.</summary>
    public bool Save() => AtomicFile.Write(Path, JsonRecord.ToJson(Current, GameJsonContext.Default.Settings));

    private static Settings Parse(string file, byte[] bytes)
    {
        var settings = JsonSerializer.Deserialize(bytes, GameJsonContext.Default.Settings)
            ?? throw new JsonException($"{file} holds no settings");
        settings.Repair();
        return settings;
    }
}
