using Tock.Core;
using Tock.Platform.Scenes;
using Tock.Platform.Tweens;
using Tock.Platform.UI;

namespace Tock.Gameplay;

/// <summary>The trap circle: tapping it ends the run, every time; left alone it removes itself when full.</summary>
public sealed class CounterClockWise : Component
{
    private Image image = null!;

    protected internal override void Awake() => image = GameObject.RequireComponent<Image>();

    protected internal override void Start()
    {
        image.FillTo(0f, 0f);
        image.FillTo(1f, SaveDataManager.Instance!.SaveData.fillSpeed);
    }

    protected internal override void Update()
    {
        if (image.FillAmount == 1f)
        {
            Scene.Destroy(GameObject);
        }
    }

    public void OnButtonClicked() => PlayEvents.CallOnLose(LoseCause.TrapTapped);
}
