/*
 * Publishes a trimmed, self-contained build from a copy of the sources, runs it and the ordinary
 * build headless with the same arguments, and compares the save records they leave. Everything
 * made here, from the copied sources to the two data folders, lies under one uniquely named temp
 * folder that Dispose removes. Publishing must come first, since it yields the path of the
 * executable that the first run starts.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using Tock.Core;

namespace Tock.Tests.Desktop;

/// <summary>
/// The desktop app published trimmed, as a store build is, then played headless: it must store the
/// same record, byte for byte, as the ordinary build playing the same seeded game.
/// </summary>
public sealed class TrimmedBuildTests : IDisposable
{
    /// <summary>
    /// Shared by both runs, so that their game arguments differ only in the data folder.
    /// </summary>
    private static readonly string[] Run = ["--headless", "--autoplay", "--seed", "5", "--for", "30"];

    private readonly string root = Path.Combine(Path.GetTempPath(), "tock-trimmed-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    [Trait("Category", "Publish")]
    public void ATrimmedBuildStoresTheSameRecordAsTheOrdinaryOne()
    {
        var published = Publish();
        var trimmedData = Path.Combine(root, "trimmed-data");
        var ordinaryData = Path.Combine(root, "ordinary-data");

        var trimmed = ExternalTool.Run(published, [.. Run, "--data-dir", trimmedData], NoDataDir, TimeSpan.FromSeconds(60));
        var ordinary = ExternalTool.Run(DesktopApp.DotnetHost(), [DesktopApp.LocateAssembly(), .. Run, "--data-dir", ordinaryData], NoDataDir, TimeSpan.FromSeconds(60));

        Assert.True(trimmed.ExitCode == 0, trimmed.ToString());
        Assert.True(ordinary.ExitCode == 0, ordinary.ToString());
        var stored = StoredRecord(trimmedData);
        // Checked before the comparison, because two equally damaged records would still be equal.
        Assert.Empty(SaveDataReader.Read(stored).Problems);
        Assert.Equal(StoredRecord(ordinaryData), stored);
    }

    public void Dispose()
    {
        // A folder that was never created raises a subclass of IOException, so a test that failed
        // early still cleans up quietly.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static Dictionary<string, string> NoDataDir => new() { ["TOCK_DATA_DIR"] = "" };

    private static string StoredRecord(string dataFolder)
    {
        using var store = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dataFolder, "store.json")));
        // The record is a JSON string inside the store's JSON, so the rest of store.json plays no
        // part in the comparison.
        return store.RootElement.GetProperty(SaveDataManager.StoreKey).GetString()!;
    }

    // Publishes a copy of the sources, so the build's own bin and obj folders are never touched
    // while other tests run the app from them.
    private string Publish()
    {
        var sources = Path.Combine(root, "sources");
        var repository = DesktopApp.RepositoryRoot();
        Directory.CreateDirectory(sources);
        // MSBuild looks for Directory.Build.props upwards from the project, so it must sit above
        // src in the copy too.
        foreach (var file in new[] { "Directory.Build.props", ".editorconfig" })
        {
            File.Copy(Path.Combine(repository, file), Path.Combine(sources, file));
        }

        foreach (var project in new[] { "Tock", "Tock.Desktop" })
        {
            CopyWithoutBuildOutput(Path.Combine(repository, "src", project), Path.Combine(sources, "src", project));
        }

        var output = Path.Combine(root, "published");
        // Trimming needs a self-contained publish, and this machine's runtime identifier makes the
        // result runnable here. No build server or node is left running to hold files that Dispose
        // deletes.
        var publish = ExternalTool.Run(
            DesktopApp.DotnetHost(),
            [
                "publish", Path.Combine(sources, "src", "Tock.Desktop"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier,
                "--self-contained", "-p:PublishTrimmed=true", "-o", output, "--disable-build-servers", "-nodeReuse:false",
            ],
            null,
            TimeSpan.FromMinutes(3));
        Assert.True(publish.ExitCode == 0, publish.ToString());
        return Path.Combine(output, OperatingSystem.IsWindows() ? "Tock.Desktop.exe" : "Tock.Desktop");
    }

    private static void CopyWithoutBuildOutput(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            // Only the first folder counts: bin/Release/a.dll is skipped, while Assets/bin/a.png
            // would be copied.
            var top = relative.Split(Path.DirectorySeparatorChar)[0];
            if (top is "bin" or "obj")
            {
                continue;
            }

            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
