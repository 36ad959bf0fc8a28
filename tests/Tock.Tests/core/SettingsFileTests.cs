/*
 * Covers the settings file from save to reload, using a temporary folder for each test. Most tests
 * write the file's text by hand, open a SettingsFile on the folder and read Current; the first one
 * saves through the class itself. They separate three outcomes: a missing value takes its default,
 * a value out of range is corrected or dropped alone, and text that cannot be read as settings is
 * set aside whole.
 */
using Tock.Core;
using Tock.Platform.Logging;
using Tock.Tests.Platform.Storage;

namespace Tock.Tests.Core;

/// <summary>The settings file: every setting comes back, a damaged file costs nothing but the settings, and it is kept.</summary>
public sealed class SettingsFileTests
{
    [Fact]
    public void EverySettingComesBackOnTheNextLaunchAndTheRecordIsNotTouched()
    {
        using var folder = new TempFolder();
        using var first = new SettingsFile(folder.Path);
        var chosen = first.Current;
        chosen.Volume = 0.35f;
        chosen.Muted = true;
        chosen.Fullscreen = true;
        // The negative Y is deliberate: a window may lie above or left of the main screen's
        // origin, and its place must come back unchanged.
        chosen.Window = new WindowPlace(120, -40, 600, 1000) { Frame = new WindowFrame(1, 20, 1, 5) };
        chosen.ReducedMotion = true;
        chosen.PlayHintShown = true;
        chosen.TrapHintShown = true;
        first.Save();
        // Save alone does not promise that the file is on disk yet, so Flush has to succeed before
        // a second SettingsFile reads the folder.
        Assert.True(first.Flush());

        var back = new SettingsFile(folder.Path).Current;
        Assert.Equal(0.35f, back.Volume);
        Assert.True(back.Muted);
        Assert.True(back.Fullscreen);
        Assert.Equal(new WindowPlace(120, -40, 600, 1000) { Frame = new WindowFrame(1, 20, 1, 5) }, back.Window);
        Assert.True(back.ReducedMotion);
        Assert.True(back.PlayHintShown);
        // The one hint left unset; had all three been set, a mix-up between them would go unseen.
        Assert.False(back.PairHintShown);
        Assert.True(back.TrapHintShown);
        // Nothing else may remain in the folder, neither a leftover from writing nor a copy set
        // aside.
        Assert.Equal([SettingsFile.FileName], folder.FileNames());
    }

    [Fact]
    public void AFileFromBeforeTheSoundSwitchLoadsWithTheSoundOnAndEverythingElseItSays()
    {
        using var folder = new TempFolder();
        // Muted is absent here and must load as false, without the file being treated as damaged.
        File.WriteAllText(folder.File(SettingsFile.FileName), "{\"Volume\":0.4,\"Fullscreen\":true,\"ReducedMotion\":true,\"PlayHintShown\":true}");

        var settings = new SettingsFile(folder.Path).Current;

        Assert.Equal((0.4f, false, true, true, true), (settings.Volume, settings.Muted, settings.Fullscreen, settings.ReducedMotion, settings.PlayHintShown));
        Assert.Equal([SettingsFile.FileName], folder.FileNames());
    }

    /// <summary>
    /// The cases are text cut short, a null, an array, and a wrong type at the top level and inside
    /// Window. A single value of the wrong type condemns the whole file, unlike a number out of
    /// range, which is corrected.
    /// </summary>
    [Theory]
    [InlineData("{\"Volume\":0.2,")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Volume\":\"loud\"}")]
    [InlineData("{\"Window\":{\"X\":\"left\"}}")]
    public void ADamagedFileIsLoggedKeptAsideAndTheGameStartsWithDefaults(string damaged)
    {
        using var folder = new TempFolder();
        using var log = new LogRecorder();
        var path = folder.File(SettingsFile.FileName);
        File.WriteAllText(path, damaged);

        var settings = new SettingsFile(folder.Path).Current;

        Assert.Equal(Settings.MaxVolume, settings.Volume);
        Assert.False(settings.Fullscreen);
        Assert.Null(settings.Window);
        Assert.False(settings.PlayHintShown);
        // The damaged file is moved rather than copied: its old name is free again and the text
        // survives unchanged under the new one.
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, SettingsFile.FileName + ".corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(log.Mentioning(path), line => line.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Volume is clamped to 0 to 1, so 7 gives 1 and -0.5 gives 0. A window of zero width is
    /// dropped while the 0.6 beside it stays.
    /// </summary>
    [Theory]
    [InlineData("{\"Volume\":7}", 1f, false)]
    [InlineData("{\"Volume\":-0.5}", 0f, false)]
    [InlineData("{\"Volume\":0.6,\"Window\":{\"X\":0,\"Y\":0,\"Width\":0,\"Height\":900}}", 0.6f, false)]
    [InlineData("{\"Volume\":0.6,\"Window\":{\"X\":5,\"Y\":5,\"Width\":500,\"Height\":900}}", 0.6f, true)]
    public void HandEditedValuesAreBroughtBackIntoRange(string text, float volume, bool windowKept)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(SettingsFile.FileName), text);

        var settings = new SettingsFile(folder.Path).Current;

        Assert.Equal(volume, settings.Volume);
        Assert.Equal(windowKept, settings.Window is not null);
    }

    [Theory]
    [InlineData("{\"Window\":{\"X\":5,\"Y\":5,\"Width\":500,\"Height\":900}}", null)]
    [InlineData("{\"Window\":{\"X\":5,\"Y\":5,\"Width\":500,\"Height\":900,\"Frame\":{\"Left\":1,\"Top\":20,\"Right\":1,\"Bottom\":5}}}", 20)]
    [InlineData("{\"Window\":{\"X\":5,\"Y\":5,\"Width\":500,\"Height\":900,\"Frame\":{\"Left\":1,\"Top\":-20,\"Right\":1,\"Bottom\":5}}}", null)]
    public void AWindowPlaceLoadsWithOrWithoutItsFrameAndABadFrameIsDropped(string text, int? frameTop)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(SettingsFile.FileName), text);

        var window = new SettingsFile(folder.Path).Current.Window;

        // The frame is taken out first because record equality would include it; the place must
        // survive whether or not its frame did.
        Assert.Equal(new WindowPlace(5, 5, 500, 900), window! with { Frame = null });
        // A missing frame and one dropped for its Top of -20 both give null here.
        Assert.Equal(frameTop, window.Frame?.Top);
    }
}
