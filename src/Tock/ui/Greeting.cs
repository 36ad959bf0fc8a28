using Tock.Core;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// The line under the title greets by what the record says: a player who has played before is
/// welcomed back, not called new.
/// </summary>
public sealed class Greeting : Component
{
    public const string NewPlayer = "Welcome, new player!";
    public const string Returning = "Welcome back!";

    public Label label = null!;

    protected internal override void Start()
    {
        var record = SaveDataManager.Instance!.SaveData;
        var played = record.highScore > 0 || record.currentStage > 0 || record.loseTime > 0;
        label.Text = played ? Returning : NewPlayer;
    }
}
