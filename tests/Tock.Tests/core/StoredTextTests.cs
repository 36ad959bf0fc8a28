/*
 * Takes a save all the way to a real file, where the other save tests stop at a counting store. A
 * scene with only the save manager is stepped and changed, then told to quit, and store.json is
 * read back from disk.
 */
using System.Text.Json;
using Tock.Core;
using Tock.Platform;
using Tock.Platform.Scenes;
using Tock.Platform.Storage;
using Tock.Tests.Platform.Storage;

namespace Tock.Tests.Core;

public sealed class StoredTextTests : FreshProcess
{
    [Fact]
    public void TheSaveReachesTheStoreFileWholeWithReflectionOff()
    {
        // As in a trimmed build: only what the game's context describes can be written.
        Assert.False(JsonSerializer.IsReflectionEnabledByDefault);
        using var folder = new TempFolder();
        var scene = new Scene(new FileKeyValueStore(folder.Path), new RandomSource(1));
        scene.Load("Game", s =>
        {
            var save = new GameObject("SaveDataManager");
            save.AddComponent(new SaveDataManager());
            s.Spawn(save);
        });
        scene.Step(SpineScene.Frame);
        var record = SaveDataManager.Instance!.SaveData;
        (record.score, record.highScore, record.currentStage, record.fillSpeed) = (5, 31, 14, 1f / 3f);
        (record.ChanceOnce, record.firstTime, record.loseTime) = (false, false, 4);

        scene.RaiseQuit();

        // The file is JSON whose values are strings, and the save is JSON text inside one of them,
        // so it is compared as a string and not as a nested object.
        using var store = JsonDocument.Parse(File.ReadAllBytes(folder.File("store.json")));
        Assert.Equal(
            """{"score":0,"highScore":31,"currentStage":14,"fillSpeed":0.33333334,"ChanceOnce":false,"firstTime":true,"loseTime":4}""",
            store.RootElement.GetProperty(SaveDataManager.StoreKey).GetString());
    }
}
