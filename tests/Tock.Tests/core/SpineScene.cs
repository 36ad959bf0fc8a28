/*
 * Builds the small scene that the core tests share and steps it at a fixed frame length. The
 * constructor loads the scene, and the load callback fills in the label and the game manager, so
 * both can be used as soon as it returns.
 */
using Tock.Core;
using Tock.Platform;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.Tests.Core;

/// <summary>A screen with just the spine: the save manager and the start-up component with its name label.</summary>
internal sealed class SpineScene
{
    /// <summary>
    /// A power of two is exact in a float, so adding up frames brings no rounding drift.
    /// </summary>
    public const float Frame = 1f / 64f;

    public SpineScene(CountingStore store, int seed = 1, string[]? names = null)
    {
        Store = store;
        Scene = new Scene(store, new RandomSource(seed));
        Scene.Load("Game", scene =>
        {
            var save = new GameObject("SaveDataManager");
            save.AddComponent(new SaveDataManager());
            var label = new GameObject("NewName");
            NewName = label.AddComponent(new Label { Text = "layout text" });
            var game = new GameObject("GameManager");
            Game = game.AddComponent(new GameManager
            {
                namestoReplace = names ?? [.. Enumerable.Range(0, 63).Select(i => $"name{i}")],
                newName = NewName,
            });
            scene.Spawn(save);
            scene.Spawn(label);
            scene.Spawn(game);
        });
    }

    public Scene Scene { get; }

    public CountingStore Store { get; }

    public Label NewName { get; private set; } = null!;

    public GameManager Game { get; private set; } = null!;

    /// <summary>
    /// Goes through the static instance, so once a second scene has taken over, the first one's
    /// Record shows the second's data.
    /// </summary>
    public SaveData Record => SaveDataManager.Instance!.SaveData;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Scene.Step(Frame);
        }
    }
}
