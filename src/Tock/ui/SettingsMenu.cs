using System.Globalization;
using Tock.Core;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// The settings panel: sound on or off (M switches the same setting), the volume in five steps,
/// reduced motion and full screen (F11 too). A change shows and takes effect at once and is written
/// to the settings file. Reduced motion changes how long tweens run, so it changes only by presses
/// and keys that enter the scene: a replay, fed the same, changes it at the same frame, and having
/// no file writes nothing. What only the window can do (silence the device, go full screen) it reads
/// from the session each frame; nothing here reaches the window.
/// </summary>
public sealed class SettingsMenu : Component
{
    public const int VolumeSteps = 5;
    public const string On = "ON";
    public const string Off = "OFF";

    public GameObject root = null!;
    public Label sound = null!;
    public Label volume = null!;
    public Image[] level = [];
    public Label motion = null!;
    public Label fullscreen = null!;

    /// <summary>The corner mark that says the sound is off.</summary>
    public GameObject soundOff = null!;

    public Settings settings = new();

    /// <summary>Writes the settings after a change; none keeps them in memory only, as a replay does.</summary>
    public Action? saveSettings;

    public bool IsShowing => root.ActiveSelf;

    /// <summary>The volume as a step of <see cref="VolumeSteps"/>, the nearest to what the file says; a press moves it to the next.</summary>
    public int VolumeStep => (int)MathF.Round(settings.Volume * VolumeSteps);

    protected internal override void Awake() => Apply();

    public void Open() => root.SetActive(true);

    public void Close() => root.SetActive(false);

    public void ToggleSound() => SetMuted(!settings.Muted);

    public void SetMuted(bool muted)
    {
        settings.Muted = muted;
        Changed();
    }

    public void Quieter() => SetVolumeStep(VolumeStep - 1);

    public void Louder() => SetVolumeStep(VolumeStep + 1);

    public void ToggleReducedMotion()
    {
        settings.ReducedMotion = !settings.ReducedMotion;
        Changed();
    }

    public void ToggleFullscreen() => SetFullscreen(!settings.Fullscreen);

    /// <summary>The panel's switch, F11, or the window going in or out of full screen by itself.</summary>
    public void SetFullscreen(bool on)
    {
        settings.Fullscreen = on;
        Changed();
    }

    private void SetVolumeStep(int step)
    {
        settings.Volume = Math.Clamp(step, 0, VolumeSteps) / (float)VolumeSteps;
        Changed();
    }

    private void Changed()
    {
        Apply();
        saveSettings?.Invoke();
    }

    // The scene's own effects of the settings, and how the panel and the corner mark show them.
    private void Apply()
    {
        Scene.Tweens.ReducedMotion = settings.ReducedMotion;
        Scene.Audio.Muted = settings.Muted;
        Scene.Audio.Volume = settings.Volume;
        Show(sound, !settings.Muted);
        Show(motion, settings.ReducedMotion);
        Show(fullscreen, settings.Fullscreen);
        volume.Text = "VOLUME " + MathF.Round(settings.Volume * 100f).ToString(CultureInfo.InvariantCulture) + "%";
        for (var i = 0; i < level.Length; i++)
        {
            level[i].Color = i < VolumeStep ? Palette.Accent : Palette.Muted.WithAlpha(0.35f);
        }

        soundOff.SetActive(settings.Muted);
    }

    private static void Show(Label control, bool on)
    {
        control.Text = on ? On : Off;
        control.Pill = on ? Palette.Accent : Palette.Muted;
    }
}
