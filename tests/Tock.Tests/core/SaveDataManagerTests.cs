/*
 * Follows the saved record through its life: loading at scene start, resetting and writing on
 * lifecycle notifications, resetting on a scene change, and repairing bad stored text. The tests
 * run a SpineScene or a bare Scene over a CountingStore, then compare the record's JSON with the
 * stored text and the number of writes. The manager is reached through a static instance, so a
 * test that plays two launches has to forget the first manager before building the second.
 */
using Tock.Core;
using Tock.Platform.Scenes;
using Tock.Tests.Platform.Storage;

namespace Tock.Tests.Core;

public sealed class SaveDataManagerTests : FreshProcess
{
    private const string Key = SaveDataManager.StoreKey;

    [Fact]
    public void FirstStartGivesANewRecordAndWritesNothing()
    {
        var game = new SpineScene(new CountingStore());
        // Three frames pass without a write: a new record lives in memory until a notification
        // saves it.
        game.Step(3);

        Assert.Equal(new SaveData().ToJson(), game.Record.ToJson());
        Assert.False(game.Store.HasKey(Key));
        Assert.Equal(0, game.Store.Writes);
    }

    /// <summary>
    /// Pairs a name for the failure message with the call that raises the notification. Both
    /// directions of focus and pause are listed because gaining focus and resuming save as well.
    /// </summary>
    public static TheoryData<string, Action<Scene>> Notifications => new()
    {
        { "quit", s => s.RaiseQuit() },
        { "focus gained", s => s.RaiseFocus(true) },
        { "focus lost", s => s.RaiseFocus(false) },
        { "paused", s => s.RaisePause(true) },
        { "resumed", s => s.RaisePause(false) },
    };

    [Theory]
    [MemberData(nameof(Notifications))]
    public void EachLifecycleNotificationSavesOnceWithTheRunDataReset(string name, Action<Scene> raise)
    {
        var game = new SpineScene(new CountingStore());
        game.Step();
        // Each field is moved off its starting value, so the JSON below shows which ones the save
        // resets (score 17 to 0, firstTime false to true) and which it carries over.
        var record = game.Record;
        (record.score, record.highScore, record.currentStage, record.fillSpeed) = (17, 23, 5, 3.5f);
        (record.ChanceOnce, record.firstTime, record.loseTime) = (false, false, 2);

        raise(game.Scene);

        Assert.True(game.Store.Writes == 1, $"{name} wrote {game.Store.Writes} times");
        Assert.Equal(
            """{"score":0,"highScore":23,"currentStage":5,"fillSpeed":3.5,"ChanceOnce":false,"firstTime":true,"loseTime":2}""",
            game.Store.GetString(Key));
        // The reset is made on the live record too, not just on the text written, so a save during
        // play also clears the score in memory.
        Assert.Equal(0, record.score);
        Assert.True(record.firstTime);
    }

    [Fact]
    public void ARelaunchCarriesTheProgressOfTheLastSave()
    {
        var store = new CountingStore();
        var first = new SpineScene(store);
        first.Step();
        (first.Record.highScore, first.Record.currentStage, first.Record.fillSpeed, first.Record.ChanceOnce, first.Record.loseTime) = (40, 12, 1.5f, false, 3);
        first.Scene.RaiseQuit();

        // Stands for the end of the process. With the old instance still registered, the second
        // scene's manager would count as an extra and remove itself, and Record would go on
        // showing the first run's data.
        SaveDataManager.ForgetInstance();
        var second = new SpineScene(store);

        // Read without a step, since the stored record is already loaded once the scene is built.
        Assert.Equal(
            """{"score":0,"highScore":40,"currentStage":12,"fillSpeed":1.5,"ChanceOnce":false,"firstTime":true,"loseTime":3}""",
            second.Record.ToJson());
    }

    [Fact]
    public void AStoredFirstTimeOfFalseLoadsAsFalseUntilTheNextSave()
    {
        var store = new CountingStore();
        // Saving sets firstTime to true, so a stored false has to be planted by hand. Loading
        // keeps it as it stands, and the save on losing focus turns it back to true.
        store.SetString(Key, """{"score":0,"highScore":0,"currentStage":0,"fillSpeed":6,"ChanceOnce":true,"firstTime":false,"loseTime":0}""");

        var game = new SpineScene(store);
        game.Step();
        Assert.False(game.Record.firstTime);

        game.Scene.RaiseFocus(false);
        Assert.True(game.Record.firstTime);
    }

    [Fact]
    public void ASceneChangeResetsTheRunDataInMemoryOnly()
    {
        var game = new SpineScene(new CountingStore());
        game.Step();
        // Makes the one write this test expects, so there is a stored text to compare with after
        // the scene change.
        game.Scene.RaisePause(true);
        var stored = game.Store.GetString(Key);
        (game.Record.score, game.Record.firstTime) = (8, false);

        game.Scene.Load("Other", _ => { });

        Assert.Equal(0, game.Record.score);
        Assert.True(game.Record.firstTime);
        Assert.Equal(stored, game.Store.GetString(Key));
        // Still the single write from the pause; a save during the load would make it 2.
        Assert.Equal(1, game.Store.Writes);
        Assert.True(SaveDataManager.Instance!.IsAlive);
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndLeavesTheFirstUntouched()
    {
        var game = new SpineScene(new CountingStore());
        game.Step();
        // Both references are taken before the extra manager exists, so the Same checks below
        // would catch a replaced manager as well as a reloaded record.
        var first = SaveDataManager.Instance!;
        var record = first.SaveData;
        record.highScore = 5;

        var extra = game.Scene.Spawn(new GameObject("Another manager"));
        extra.AddComponent(new SaveDataManager());
        // The extra manager's object is checked after a frame has run. The count of 0 below also
        // shows that its removal does not save.
        game.Step();

        Assert.Same(first, SaveDataManager.Instance);
        Assert.Same(record, SaveDataManager.Instance!.SaveData);
        Assert.True(extra.IsDestroyed);
        Assert.Equal(0, game.Store.Writes);
    }

    [Fact]
    public void TheManagerBecomesARootThatSurvivesSceneLoads()
    {
        var store = new CountingStore();
        var scene = new Scene(store, new Tock.Platform.RandomSource(1));
        scene.Load("Game", s =>
        {
            var holder = new GameObject("Systems");
            var save = new GameObject("SaveDataManager");
            // The manager starts as a child of an object that belongs to the scene. To outlive the
            // next load it has to leave that parent, which the null Parent at the end confirms.
            save.Transform.SetParent(holder.Transform);
            save.AddComponent(new SaveDataManager());
            s.Spawn(holder);
        });

        scene.Load("Other", _ => { });

        var manager = SaveDataManager.Instance!;
        Assert.True(manager.IsAlive);
        Assert.Null(manager.Transform.Parent);
    }

    /// <summary>
    /// Text that is no JSON object gives a new record, while a bad field costs only itself. A wrong
    /// type or a missing field takes the new record's value, negative counts become 0, and a
    /// fillSpeed of 0 or -1 becomes 1. 1e39 is too large for a float, so it gives 6, and 2.0 is
    /// read as the whole number 2. Text is kept aside when it cannot be parsed or a value has the
    /// wrong type, but not when a field is merely missing, extra or a negative count.
    /// </summary>
    public static TheoryData<string, string, string, bool> BadValues => new()
    {
        // stored text, what the record must hold afterwards, a word the log line must carry, kept aside
        { "not json at all", Fresh, "not valid JSON", true },
        { "", Fresh, "not valid JSON", true },
        { "[1,2,3]", Fresh, "Array", true },
        { "\"SaveData\"", Fresh, "String", true },
        { """{"score":0,"highScore":"lots","currentStage":3,"fillSpeed":4,"ChanceOnce":true,"firstTime":true,"loseTime":1}""",
            """{"score":0,"highScore":0,"currentStage":3,"fillSpeed":4,"ChanceOnce":true,"firstTime":true,"loseTime":1}""", "highScore was String", true },
        { """{"highScore":31,"currentStage":7}""",
            """{"score":0,"highScore":31,"currentStage":7,"fillSpeed":6,"ChanceOnce":true,"firstTime":true,"loseTime":0}""", "fillSpeed was missing", false },
        { """{"score":0,"highScore":9,"currentStage":2.0,"fillSpeed":4,"ChanceOnce":1,"firstTime":true,"loseTime":1e30}""",
            """{"score":0,"highScore":9,"currentStage":2,"fillSpeed":4,"ChanceOnce":true,"firstTime":true,"loseTime":0}""", "ChanceOnce was Number", true },
        { """{"score":0,"highScore":-4,"currentStage":-2,"fillSpeed":-1,"ChanceOnce":false,"firstTime":true,"loseTime":-9}""",
            """{"score":0,"highScore":0,"currentStage":0,"fillSpeed":1,"ChanceOnce":false,"firstTime":true,"loseTime":0}""", "currentStage -2 set to 0", false },
        { """{"score":0,"highScore":3,"currentStage":1,"fillSpeed":0,"ChanceOnce":true,"firstTime":true,"loseTime":0}""",
            """{"score":0,"highScore":3,"currentStage":1,"fillSpeed":1,"ChanceOnce":true,"firstTime":true,"loseTime":0}""", "fillSpeed 0 set to 1", false },
        { """{"score":0,"highScore":3,"currentStage":1,"fillSpeed":1e39,"ChanceOnce":true,"firstTime":true,"loseTime":0}""",
            """{"score":0,"highScore":3,"currentStage":1,"fillSpeed":6,"ChanceOnce":true,"firstTime":true,"loseTime":0}""", "set to a new record's 6", false },
        { """{"score":0,"highScore":3,"currentStage":1,"fillSpeed":"NaN","ChanceOnce":true,"firstTime":true,"loseTime":0}""",
            """{"score":0,"highScore":3,"currentStage":1,"fillSpeed":6,"ChanceOnce":true,"firstTime":true,"loseTime":0}""", "fillSpeed was String", true },
        { """{"score":0,"highScore":3,"currentStage":1,"fillSpeed":5,"ChanceOnce":true,"firstTime":true,"loseTime":0,"extra":{"deep":[1]}}""",
            """{"score":0,"highScore":3,"currentStage":1,"fillSpeed":5,"ChanceOnce":true,"firstTime":true,"loseTime":0}""", "", false },
        { new string('[', 5000), Fresh, "not valid JSON", true },
    };

    /// <summary>
    /// BadValues is built when it is asked for, by which time this field is set. Turned into a
    /// static field initialised above this one, it would pick up null instead.
    /// </summary>
    private static readonly string Fresh = new SaveData().ToJson();

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadStoredValueKeepsWhatCanBeReadAndNeverLosesTheText(string stored, string expected, string logged, bool keptAside)
    {
        var store = new CountingStore();
        store.SetString(Key, stored);
        // Has to start before the scene is built, because the stored text is read and its problems
        // are logged during the build.
        using var log = new LogRecorder();

        var game = new SpineScene(store);
        game.Step(2);

        Assert.Equal(expected, game.Record.ToJson());
        if (keptAside)
        {
            // The whole text is kept, once, under the key it came from, although two frames have
            // run.
            Assert.Equal([(Key, stored)], store.KeptAside);
        }
        else
        {
            Assert.Empty(store.KeptAside);
        }

        if (logged.Length > 0)
        {
            // Exactly one line may carry the word, so a problem reported again on each frame would
            // fail here. The row with an empty word makes no claim about the log.
            Assert.Single(log.Mentioning(logged));
        }

        game.Scene.RaiseQuit();
        // Quitting replaces the bad text with the repaired record. The expected texts already have
        // score 0 and firstTime true, so the reset on saving leaves them equal.
        Assert.Equal(expected, store.GetString(Key));
    }
}
