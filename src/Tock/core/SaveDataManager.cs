using Tock.Platform.Logging;
using Tock.Platform.Scenes;
using Tock.Platform.Storage;

namespace Tock.Core;

/// <summary>
/// Owns the one <see cref="SaveData"/> of the process: loads it when created, and stores it when the
/// application quits, is paused or resumed, or gains or loses focus, and in the background when a run
/// ends. Every other part of the game reads and changes the live record through <see cref="Instance"/>.
/// </summary>
public sealed class SaveDataManager : Component
{
    public const string StoreKey = "SaveData";

    private SaveData? saveData;
    private IKeyValueStore? store;

    public static SaveDataManager? Instance { get; private set; }

    public SaveData SaveData
    {
        get
        {
            if (saveData is null)
            {
                Load();
            }

            return saveData!;
        }

        private set => saveData = value;
    }

    /// <summary>Forgets the instance, as a fresh process has none; for tests that start a new game in the same process.</summary>
    internal static void ForgetInstance() => Instance = null;

    protected internal override void Awake()
    {
        if (Instance is { IsAlive: true })
        {
            Scene.Destroy(GameObject);
            return;
        }

        Instance = this;
        Transform.SetParent(null, worldPositionStays: true);
        Scene.KeepAcrossScenes(GameObject);
        Scene.ActiveSceneChanged += OnActiveSceneChanged;
        Load();
    }

    protected internal override void OnApplicationQuit() => ResetAndSave();

    protected internal override void OnApplicationFocus(bool hasFocus) => ResetAndSave();

    protected internal override void OnApplicationPause(bool isPaused) => ResetAndSave();

    /// <summary>
    /// Stores the record in the background, its temporary data reset in the stored text only: a run
    /// has ended, and a crash in the lose menu must not lose its best, though a second chance may
    /// still go on with the run's score.
    /// </summary>
    public void SaveInBackground()
    {
        var live = SaveData;

        // A new record's temporary data is the reset one.
        var stored = new SaveData
        {
            highScore = live.highScore,
            currentStage = live.currentStage,
            fillSpeed = live.fillSpeed,
            ChanceOnce = live.ChanceOnce,
            loseTime = live.loseTime,
        };
        Store.SetStringInBackground(StoreKey, stored.ToJson());
    }

    private void OnActiveSceneChanged(string previous, string next) => SaveData.ResetTemporaryData();

    private void ResetAndSave()
    {
        SaveData.ResetTemporaryData();
        Save();
    }

    private void Load()
    {
        var kv = Store;
        if (!kv.HasKey(StoreKey))
        {
            SaveData = new SaveData();
            return;
        }

        var text = kv.GetString(StoreKey);
        var result = SaveDataReader.Read(text);
        SaveData = result.Record;
        if (result.Problems.Count == 0)
        {
            return;
        }

        if (result.LostSomething)
        {
            kv.KeepAside(StoreKey, text);
        }

        Log.Warning($"The saved record was not sound ({string.Join("; ", result.Problems)}); "
            + (result.LostSomething ? "its text was kept aside and " : "")
            + "the rest was read, with a new record's values where needed.");
    }

    private void Save() => Store.SetString(StoreKey, SaveData.ToJson());

    private IKeyValueStore Store => store ??= Scene.Store;
}
