/*
 * Starts the real game screen on damaged saves and checks the record it ends up with. One test
 * puts each text from BadSaveGenerator in a memory store and plays briefly through LoadAndPlay,
 * which returns the first problem found or null. The other writes real store files, spoils their
 * bytes with Damage and loads them through a new file store. Both call Reset before each start-up,
 * because the record is read from the static SaveDataManager.Instance and many games start within
 * one test.
 */
using System.Globalization;
using System.Text;
using Tock.Core;
using Tock.Platform;
using Tock.Platform.Logging;
using Tock.Platform.Scenes;
using Tock.Platform.Storage;
using Tock.Tests.Platform.Storage;
using Tock.UI;

namespace Tock.Tests.Soak;

/// <summary>
/// Thousands of bad stored values, each loaded by the real game screen's start-up: nothing may throw,
/// the record must come out sound, every readable member must survive, and text that could not be
/// read must be kept aside, never overwritten.
/// </summary>
public sealed class BadSaveTests : FreshProcess
{
    // 4 x 2,500 generated values, and a multi-megabyte one per seed.
    private const int ValuesPerSeed = 2500;

    public static TheoryData<int> Seeds => [1, 2, 3, 4];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void ThousandsOfBadValuesEachGiveASoundGame(int seed)
    {
        var cases = BadSaveGenerator.Make(ValuesPerSeed, seed).Append(BadSaveGenerator.MultiMegabyte());
        var failures = new List<string>();
        var loaded = 0;
        foreach (var bad in cases)
        {
            loaded++;
            var problem = LoadAndPlay(bad);
            if (problem is not null)
            {
                // Problems are gathered, not thrown, so one run shows up to ten of them; an
                // exception from the game itself is not caught and ends the test at once.
                failures.Add($"{bad.Kind}: {problem} <- {Shorten(bad.Text)}");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(10)));
        // Guards against a generator that yields too few cases, which would otherwise pass with
        // nothing checked.
        Assert.Equal(ValuesPerSeed + 1, loaded);
    }

    [Fact]
    public void DamagedStoreFilesNeverCrashTheStartUpNorLoseTheLastGoodSave()
    {
        var random = new Random(5);
        var folder = Path.Combine(Path.GetTempPath(), "tock-bad-files", Guid.NewGuid().ToString("N"));
        try
        {
            for (var round = 0; round < 60; round++)
            {
                var dir = Path.Combine(folder, round.ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(dir);
                var good = new FileKeyValueStore(dir);
                // Two saves that differ only in the high score, so the score read later tells
                // which was loaded: 78 is the latest, 77 the one before, and 0 means neither.
                good.SetString(SaveDataManager.StoreKey, """{"score":0,"highScore":77,"currentStage":9,"fillSpeed":1,"ChanceOnce":true,"firstTime":true,"loseTime":2}""");
                good.SetString(SaveDataManager.StoreKey, """{"score":0,"highScore":78,"currentStage":9,"fillSpeed":1,"ChanceOnce":true,"firstTime":true,"loseTime":2}""");
                var path = Path.Combine(dir, "store.json");
                // Only store.json is spoiled; whatever else the store wrote in the folder stays
                // whole for the load to fall back on.
                File.WriteAllBytes(path, Damage(File.ReadAllBytes(path), random));

                Reset();
                using var log = new LogRecorder();
                // A second store is opened on the folder so that the load reads the damaged file,
                // not anything the first store holds in memory.
                var scene = new Scene(new FileKeyValueStore(dir), new RandomSource(round));
                scene.Load(GameScreen.SceneName, s => GameScreen.Build(s));
                for (var i = 0; i < 30; i++)
                {
                    scene.Step(GameTime.FrameDelta);
                }

                var record = SaveDataManager.Instance!.SaveData;
                Assert.True(record.highScore is 77 or 78 || record.highScore == 0, $"round {round}: high score {record.highScore}");
                // Damage may miss what matters and leave 78 readable. Any other score means the
                // latest save was not used, so a set-aside file must be there to show for it.
                if (record.highScore != 78)
                {
                    Assert.NotEmpty(Directory.GetFiles(dir, "store.json.corrupt-*").Concat(Directory.GetFiles(dir, "*.unreadable-*")));
                }

                // Catches an exception that was logged and did not come out of Step.
                Assert.DoesNotContain(log.Mentioning(""), l => l.Message.Contains("threw", StringComparison.Ordinal));
                scene.RaiseQuit();
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Works on a copy and picks one of four kinds of damage: cut short, a few bytes overwritten,
    /// text added after the end, or one byte inverted.
    /// </summary>
    private static byte[] Damage(byte[] bytes, Random random)
    {
        var damaged = (byte[])bytes.Clone();
        switch (random.Next(4))
        {
            case 0:
                // The bound is exclusive, so at least one byte is lost, and possibly all of them.
                return damaged[..random.Next(0, damaged.Length)];
            case 1:
                for (var i = random.Next(1, 8); i > 0; i--)
                {
                    // Bytes from 0x80 up are never ASCII, so they cannot pass for JSON syntax or
                    // digits. A place may be drawn twice, so fewer bytes may change than the loop
                    // has turns.
                    damaged[random.Next(damaged.Length)] = (byte)random.Next(0x80, 0x100);
                }

                return damaged;
            case 2:
                return [.. damaged, .. Encoding.UTF8.GetBytes("trailing")];
            default:
                // Flipping every bit always changes the byte: an opening brace, 0x7B, becomes
                // 0x84.
                damaged[random.Next(damaged.Length)] ^= 0xFF;
                return damaged;
        }
    }

    private static string? LoadAndPlay(BadSaveGenerator.Case bad)
    {
        Reset();
        var store = new MemoryKeyValueStore();
        store.SetString(SaveDataManager.StoreKey, bad.Text);
        using var log = new LogRecorder();
        var scene = new Scene(store, new RandomSource(1));
        scene.Load(GameScreen.SceneName, s => GameScreen.Build(s));
        for (var i = 0; i < 3; i++)
        {
            scene.Step(GameTime.FrameDelta);
        }

        // The first three frames let the screen start up; the thirty after this click show that
        // the loaded record can also be played on.
        EventsManager.CallOnPlayClicked();
        for (var i = 0; i < 30; i++)
        {
            scene.Step(GameTime.FrameDelta);
        }

        // Only entries at Error level count, so a warning about a bad save passes. The pattern on
        // Message also covers the default that FirstOrDefault gives when nothing matches.
        if (log.Mentioning("").FirstOrDefault(l => l.Level == LogLevel.Error) is { Message: { } error })
        {
            return "logged an error: " + error;
        }

        var record = SaveDataManager.Instance!.SaveData;
        // IsFinite is needed beside the sign check: 1e308 read as a float is infinity, which is
        // above zero, and NaN is not less than or equal to zero either.
        if (record.currentStage < 0 || !float.IsFinite(record.fillSpeed) || record.fillSpeed <= 0f || record.highScore < 0 || record.loseTime < 0)
        {
            return "record not sound: " + record.ToJson();
        }

        foreach (var (name, value) in bad.Readable)
        {
            // Held has no case for these two and would throw, so a member added to the generator
            // needs a case there or a place here.
            if (name is "score" or "firstTime")
            {
                continue;
            }

            var held = Held(record, name);
            if (held != value)
            {
                return $"{name} read as {held}, stored {value}";
            }
        }

        // The whole text must match, so a shortened or altered copy does not count as kept. Cases
        // with a null Loses skip this check but not the count at the end.
        var keptAside = store.KeptAside.Any(k => k.Text == bad.Text);
        if (bad.Loses is { } loses && keptAside != loses)
        {
            return loses ? "unreadable text was not kept aside" : "sound text was kept aside";
        }

        scene.RaiseQuit();
        // Counted after quitting, so that a copy set aside on the way out is included.
        return store.KeptAside.Count > 1 ? "kept aside more than once" : null;
    }

    /// <summary>
    /// Must format as SoundMembers does, in the invariant culture and with lower-case bools, since
    /// the two are compared as strings.
    /// </summary>
    private static string Held(SaveData record, string name) => name switch
    {
        "highScore" => record.highScore.ToString(CultureInfo.InvariantCulture),
        "currentStage" => record.currentStage.ToString(CultureInfo.InvariantCulture),
        "fillSpeed" => record.fillSpeed.ToString(CultureInfo.InvariantCulture),
        "ChanceOnce" => record.ChanceOnce ? "true" : "false",
        "loseTime" => record.loseTime.ToString(CultureInfo.InvariantCulture),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    /// <summary>
    /// Keeps the multi-megabyte case from flooding the failure message.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + $"... ({text.Length} chars)";
}
