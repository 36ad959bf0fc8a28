/*
 * Exercises FileKeyValueStore against real files in a temporary folder, with LogRecorder catching
 * what the store logs. Most tests prepare store.json and store.json.bak by hand or through a first
 * store, then open a second store on the same folder, because only a new instance shows what
 * reached the disk. Together they pin down the load order (main file, then backup, then empty),
 * the setting aside of unusable files, and saves that survive interruption or failure. The tests
 * inherited from KeyValueStoreBehaviour run here too, through NewStore.
 */
using System.Text;
using System.Text.Json;
using Tock.Platform.Logging;
using Tock.Platform.Storage;

namespace Tock.Tests.Platform.Storage;

public sealed class FileKeyValueStoreTests : KeyValueStoreBehaviour, IDisposable
{
    /// <summary>
    /// The test framework builds a new instance of this class for every test case, so folder and
    /// recorder are fresh each time and Dispose removes them afterwards.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly LogRecorder log = new();

    /// <summary>
    /// Each entry fails at a different stage: no content, cut-off JSON, valid JSON whose root is
    /// not an object (array, string, null), bytes that are not UTF-8, and an escaped lone surrogate
    /// that parses as JSON but cannot become a string.
    /// </summary>
    public static TheoryData<byte[]> UnusableContents => new()
    {
        Array.Empty<byte>(),
        Encoding.UTF8.GetBytes("{\"best\": \"4"),
        Encoding.UTF8.GetBytes("[\"best\", \"4\"]"),
        Encoding.UTF8.GetBytes("\"best\""),
        Encoding.UTF8.GetBytes("null"),
        new byte[] { 0xFF, 0xFE, 0x00, 0x7B },
        Encoding.UTF8.GetBytes("{\"best\": \"\\uD800\"}"),
    };

    /// <summary>
    /// Labels that would climb out of the folder, name an absolute path, hold characters file names
    /// may not contain, leave the name empty, or hit a reserved Windows device name.
    /// </summary>
    public static TheoryData<string> HostileLabels => new()
    {
        "../../x",
        "..\\..\\x",
        "/etc/passwd",
        "C:\\x",
        "a/b\0c:d*e?",
        "..",
        "",
        "CON",
    };

    /// <summary>
    /// This path is also the beginning of the backup's path, so log.Mentioning(MainPath) returns
    /// lines about store.json.bak as well. The folder's random name keeps other tests' lines out.
    /// </summary>
    private string MainPath => folder.File("store.json");

    private string BackupPath => folder.File("store.json.bak");

    public void Dispose()
    {
        log.Dispose();
        folder.Dispose();
    }

    protected override IKeyValueStore NewStore() => new FileKeyValueStore(folder.Path);

    [Theory]
    [MemberData(nameof(Values))]
    public void AValueSurvivesANewStoreOnTheSameFolder(string value)
    {
        new FileKeyValueStore(folder.Path).SetString("clé ✓", value);

        var reopened = new FileKeyValueStore(folder.Path);

        Assert.True(reopened.HasKey("clé ✓"));
        Assert.Equal(value, reopened.GetString("clé ✓"));
    }

    [Fact]
    public void AValueSetInTheBackgroundIsOnDiskOnceTheStoreIsDisposedAndALaterSetNeverGoesBack()
    {
        using (var store = new FileKeyValueStore(folder.Path))
        {
            // Background and direct sets are interleaved on purpose: if the first queued write
            // landed late, the file would go back to "1" or lose "name".
            store.SetStringInBackground("best", "1");
            store.SetString("name", "ada");
            store.SetStringInBackground("best", "2");
            // A background set is readable at once, before the disk has caught up.
            Assert.Equal("2", store.GetString("best"));
        }

        var reopened = new FileKeyValueStore(folder.Path);

        Assert.Equal(("2", "ada"), (reopened.GetString("best"), reopened.GetString("name")));
    }

    [Fact]
    public void ALargeValueAndManyKeysSurviveANewStore()
    {
        // 200,000 letters plus three extra characters at every thousandth position give 200,600
        // characters, with multi-byte text and line breaks spread throughout.
        var large = string.Concat(Enumerable.Range(0, 200_000).Select(i => (char)('a' + i % 26) + (i % 1000 == 0 ? "ß日\n" : "")));
        var store = new FileKeyValueStore(folder.Path);
        for (var i = 0; i < 500; i++)
        {
            store.SetString($"key{i}", i.ToString());
        }

        store.SetString("large", large);

        var reopened = new FileKeyValueStore(folder.Path);

        Assert.Equal(large, reopened.GetString("large"));
        Assert.All(Enumerable.Range(0, 500), i => Assert.Equal(i.ToString(), reopened.GetString($"key{i}")));
    }

    [Fact]
    public void AMissingFolderIsCreated()
    {
        // Two missing levels, so creating just the last one would not be enough.
        var nested = Path.Combine(folder.Path, "a", "b");

        new FileKeyValueStore(nested).SetString("best", "7");

        Assert.Equal("7", new FileKeyValueStore(nested).GetString("best"));
    }

    [Fact]
    public void TheFileIsAUtf8JsonObjectOfStrings()
    {
        var store = new FileKeyValueStore(folder.Path);
        store.SetString("best", "12");
        store.SetString("name", "Zoë");

        var bytes = File.ReadAllBytes(MainPath);
        using var document = JsonDocument.Parse(bytes);

        // 0xEF would be the first byte of a UTF-8 byte order mark, which the store must not write.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(JsonValueKind.Object, document.RootElement.ValueKind);
        // Sorting the pairs keeps the test independent of the order in which the members are
        // written.
        Assert.Equal(
            [("best", "12"), ("name", "Zoë")],
            document.RootElement.EnumerateObject().Select(m => (m.Name, m.Value.GetString())).Order());
    }

    [Fact]
    public void EachSaveKeepsThePreviousFileAsTheBackup()
    {
        var store = new FileKeyValueStore(folder.Path, "prefs.json");
        store.SetString("best", "1");
        store.SetString("best", "2");

        Assert.Equal("2", new FileKeyValueStore(folder.Path, "prefs.json").GetString("best"));
        // The second save moved the file holding "1" to the backup before the one holding "2" took
        // its place.
        Assert.Contains("\"1\"", File.ReadAllText(folder.File("prefs.json.bak")));
        // The exact listing also proves that no temporary file is left behind.
        Assert.Equal(["prefs.json", "prefs.json.bak"], folder.FileNames());
    }

    [Theory]
    [MemberData(nameof(UnusableContents))]
    public void AnUnusableMainFileFallsBackOnTheBackupAndIsKeptAside(byte[] unusable)
    {
        File.WriteAllText(BackupPath, "{\"best\": \"9\"}");
        File.WriteAllBytes(MainPath, unusable);

        var store = new FileKeyValueStore(folder.Path);

        Assert.Equal("9", store.GetString("best"));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "store.json.corrupt-*"));
        // The bytes set aside must equal the originals, so nothing is lost by falling back on the
        // backup.
        Assert.Equal(unusable, File.ReadAllBytes(aside));
        Assert.Contains(log.Mentioning(MainPath), line => line.Message.Contains(aside, StringComparison.Ordinal));

        // The next save must not push the unusable bytes over the good backup.
        store.SetString("other", "x");
        Assert.Equal("9", new FileKeyValueStore(folder.Path).GetString("best"));
        // The backup still holds the good value after a save, which would fail if the store had
        // rotated the broken main file into it.
        Assert.Contains("\"9\"", File.ReadAllText(BackupPath));
    }

    [Fact]
    public void AMissingMainFileLoadsTheBackup()
    {
        File.WriteAllText(BackupPath, "{\"best\": \"9\"}");

        var store = new FileKeyValueStore(folder.Path);

        Assert.Equal("9", store.GetString("best"));
        // The value came from the backup, and that must leave a trace in the log even though no
        // file was corrupt.
        Assert.NotEmpty(log.Mentioning(BackupPath));
    }

    [Fact]
    public void BothFilesUnusableStartsEmptyKeepsBothAsideAndStillSaves()
    {
        File.WriteAllText(MainPath, "{\"best\": ");
        File.WriteAllText(BackupPath, "not json");

        var store = new FileKeyValueStore(folder.Path);

        // With neither file readable the store opens empty instead of throwing, and each bad file
        // gets its own copy set aside.
        Assert.False(store.HasKey("best"));
        Assert.Single(Directory.GetFiles(folder.Path, "store.json.corrupt-*"));
        Assert.Single(Directory.GetFiles(folder.Path, "store.json.bak.corrupt-*"));
        Assert.Contains(log.Mentioning(MainPath), line => line.Level == LogLevel.Error);

        store.SetString("best", "3");
        Assert.Equal("3", new FileKeyValueStore(folder.Path).GetString("best"));
    }

    [Fact]
    public void NonStringMembersAreSkippedWithALogLineAndTheRestKept()
    {
        // Five of the seven members are not strings (n, o, l, z, t), hence five "Skipped" lines
        // below; a null counts as a non-string, not as an empty value.
        File.WriteAllText(MainPath, "{\"a\": \"1\", \"n\": 5, \"o\": {\"x\": \"y\"}, \"l\": [], \"z\": null, \"t\": true, \"b\": \"2\"}");

        var store = new FileKeyValueStore(folder.Path);

        Assert.Equal("1", store.GetString("a"));
        Assert.Equal("2", store.GetString("b"));
        Assert.All(new[] { "n", "o", "l", "z", "t" }, key => Assert.False(store.HasKey(key)));
        Assert.Equal(5, log.Mentioning(MainPath).Count(line => line.Message.StartsWith("Skipped", StringComparison.Ordinal)));
        // A file with some unusable members is still a usable file, so it is not set aside.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.corrupt-*"));
    }

    [Fact]
    public void AFileWithAByteOrderMarkLoads()
    {
        // The store writes no mark itself, but a file saved by an editor may begin with one.
        File.WriteAllBytes(MainPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"best\": \"5\"}")]);

        Assert.Equal("5", new FileKeyValueStore(folder.Path).GetString("best"));
    }

    [Theory]
    [InlineData(false, "new")]
    [InlineData(true, "old")]
    public void AWriteKilledHalfwayLeavesTheLastGoodContentAndItsTempFileIsSwept(bool mainTruncated, string expected)
    {
        var store = new FileKeyValueStore(folder.Path);
        // Two saves leave "new" in the main file and "old" in the backup, which is where the two
        // expected values come from.
        store.SetString("best", "old");
        store.SetString("best", "new");
        var saved = File.ReadAllBytes(MainPath);
        // Imitates a process that died while writing its temporary file. With the main file
        // intact, "new" must load; with the main file cut in half too, the backup's "old" must.
        File.WriteAllBytes(folder.File("store.json.tmp-99999-1"), saved[..(saved.Length / 2)]);
        if (mainTruncated)
        {
            File.WriteAllBytes(MainPath, saved[..(saved.Length / 2)]);
        }

        var reopened = new FileKeyValueStore(folder.Path);

        Assert.Equal(expected, reopened.GetString("best"));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp-*"));
    }

    [Fact]
    public void ASaveThatCannotLandIsLoggedNotThrownAndTheNextSetSavesIt()
    {
        // A folder squatting on the file's name makes every write fail, even for root.
        Directory.CreateDirectory(MainPath);
        // Opening must also cope with a folder where the file should be.
        var store = new FileKeyValueStore(folder.Path);

        store.SetString("best", "8");

        // The failed save does not take the value back: it stays readable in memory.
        Assert.Equal("8", store.GetString("best"));
        Assert.Contains(log.Mentioning(MainPath), line => line.Level == LogLevel.Error);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp-*"));

        Directory.Delete(MainPath);
        // Setting another key writes the whole content, so "best", whose own save failed, reaches
        // the disk along with it.
        store.SetString("other", "1");
        var reopened = new FileKeyValueStore(folder.Path);
        Assert.Equal("8", reopened.GetString("best"));
        Assert.Equal("1", reopened.GetString("other"));
    }

    [Fact]
    public void KeepingAsideTwiceUnderOneLabelMakesTwoFiles()
    {
        var store = new FileKeyValueStore(folder.Path);

        store.KeepAside("best", "first");
        store.KeepAside("best", "second");

        var files = Directory.GetFiles(folder.Path);
        // Exactly two files also means that KeepAside did not write store.json.
        Assert.Equal(2, files.Length);
        // The optional number before .txt leaves room for two calls that get the same digit stamp.
        Assert.All(files, file => Assert.Matches(@"^best\.unreadable-\d{8}T\d{9}(-\d+)?\.txt$", Path.GetFileName(file)));
        Assert.Equal(["first", "second"], files.Select(File.ReadAllText).Order(StringComparer.Ordinal));
        Assert.All(files, file => Assert.NotEmpty(log.Mentioning(file)));
    }

    [Theory]
    [MemberData(nameof(HostileLabels))]
    public void AHostileLabelStaysInsideTheFolder(string label)
    {
        var store = new FileKeyValueStore(folder.Path);

        store.KeepAside(label, "kept");

        // Counts folders as well as files, so a label with separators that created a subfolder
        // would fail here.
        var file = Assert.Single(Directory.GetFileSystemEntries(folder.Path));
        Assert.Equal("kept", File.ReadAllText(file));
        // At least one character must stand before the dot, so the empty label and ".." need a
        // substitute name. No number suffix is allowed, since one call cannot collide with itself.
        Assert.Matches(@"^[A-Za-z0-9_-]+\.unreadable-\d{8}T\d{9}\.txt$", Path.GetFileName(file));
        // Windows reserves these device names even when an extension follows.
        Assert.DoesNotMatch("^(CON|PRN|AUX|NUL)\\.", Path.GetFileName(file));
    }
}
