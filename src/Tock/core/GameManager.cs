using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.Core;

/// <summary>
/// Starts the game screen, and owns <see cref="howMush"/>, the toggle that counts taps two by
/// two in the pair stages (StagePatterns.IsPairStage).
/// </summary>
public sealed class GameManager : Component
{
    public const string NamePrefix = "Your given name is : ";

    /// <summary>Names the player can be given; entries 0 to 62 are drawn.</summary>
    public string[] namestoReplace = [];

    /// <summary>1: the next pair-stage tap asks for new circles; 0: it only re-arms the toggle.</summary>
    public static int howMush = 1;

    public Label newName = null!;

    protected internal override void Awake()
    {
        EventsManager.OnResetData += Reset;
        EventsManager.OnfirstTime += GiveRandomName;
    }

    protected internal override void Start()
    {
        EventsManager.CallOnStartAnimation();
        EventsManager.CallOnResetData(0);
        EventsManager.CallOnResetData(1);
        EventsManager.CallOnResetData(2);
        if (!SaveDataManager.Instance!.SaveData.firstTime)
        {
            newName.GameObject.SetActive(false);
        }
    }

    public void GiveRandomName()
    {
        if (!SaveDataManager.Instance!.SaveData.firstTime)
        {
            return;
        }

        var i = Scene.Random.Range(0, 63);
        newName.Text = NamePrefix + namestoReplace[i];
    }

    public void Reset(int num)
    {
        if (num == 0)
        {
            SaveDataManager.Instance!.SaveData.score = 0;
        }
    }
}
