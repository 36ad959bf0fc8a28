using System.Text;
using System.Text.Json;
using Tock.Platform.Json;
using Tock.Platform.Storage;

namespace Tock.Core;

/// <summary>
/// The settings in their own file of the data folder. A file that cannot be read is moved aside
/// (never deleted) and logged, and the game starts with defaults. A change is turned into bytes
/// where it is made and written whole by a <see cref="BackgroundFileWriter{T}"/>, so the frame
/// thread never waits on the disk; what is not yet written is written at <see cref="Flush"/>.
/// </summary>
public sealed class SettingsFile : IDisposable
{
    public const string FileName = "settings.json";

    /// <summary>How long a change may wait for the disk; the changes within it become one write.</summary>
    public static readonly TimeSpan WritePeriod = TimeSpan.FromMilliseconds(100);

    private readonly BackgroundFileWriter<byte[]> writer;

    public SettingsFile(string folder)
    {
        Path = System.IO.Path.Combine(folder, FileName);
        Current = GuardedFile.Load(Path, Parse, "settings") ?? new Settings();
        writer = new BackgroundFileWriter<byte[]>(Path, static bytes => bytes, "The settings", WritePeriod);
    }

    public string Path { get; }

    public Settings Current { get; }

    /// <summary>Hands the settings as they are now to the writer and returns at once.</summary>
    public void Save() => writer.Publish(Encoding.UTF8.GetBytes(JsonRecord.ToJson(Current, GameJsonContext.Default.Settings)));

    /// <summary>
    /// Builds what the first <see cref="Save"/> needs to turn the settings into JSON: with no file
    /// read at start, the first save (the first PLAY marks a hint seen) would build it on the frame.
    /// </summary>
    public static void PrepareFirstSave() => _ = GameJsonContext.Default.Settings;

    /// <summary>Returns once the last settings saved are on disk; false, already logged, when the write was given up.</summary>
    public bool Flush() => writer.Flush();

    public void Dispose() => writer.Dispose();

    private static Settings Parse(string file, byte[] bytes)
    {
        var settings = JsonSerializer.Deserialize(bytes, GameJsonContext.Default.Settings)
            ?? throw new JsonException($"{file} holds no settings");
        settings.Repair();
        return settings;
    }
}
