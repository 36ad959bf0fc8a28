using Tock.Core;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// The game screen: every object, where it stands, what it says before the game writes to it, and
/// which control calls which operation. Canvas units, origin at the centre, y up.
/// </summary>
public static class GameScreen
{
    public const string SceneName = "Game";

    public static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera");
        camera.AddComponent(new Camera { BackgroundColor = Palette.Night });

        var save = new GameObject("SaveDataManager");
        save.AddComponent(new SaveDataManager());

        var canvas = LayoutKit.Group("Canvas", null);
        LayoutKit.Text("Title", canvas, 0f, 520f, "TOCK", 180f, Palette.Paper);
        LayoutKit.Text("Tagline", canvas, 0f, 390f, "tap every clock before it strikes", 40f, Palette.Muted);

        var clock = LayoutKit.Shape("Clock", canvas, 0f, -40f, 520f, 520f, Palette.Accent, ImageShape.Circle);
        clock.FillMethod = FillMethod.Radial;
        clock.FillAmount = 0.75f;
        clock.RaycastTarget = false;

        var newName = LayoutKit.Text("NewName", canvas, 0f, -460f, "Tap here for a name", 44f, Palette.Gold);
        newName.RaycastTarget = true;

        var game = new GameObject("GameManager");
        var manager = game.AddComponent(new GameManager { namestoReplace = PlayerNames.All, newName = newName });
        newName.GameObject.AddComponent(new Button()).AddListener(manager.GiveRandomName);

        scene.Spawn(camera);
        scene.Spawn(save);
        scene.Spawn(canvas);
        scene.Spawn(game);
    }
}
