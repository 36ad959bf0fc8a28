using Tock.Desktop;
using Tock.Platform;
using Tock.Platform.Ads;
using Tock.Platform.GameServices;
using Tock.Platform.Logging;
using Tock.Platform.Scenes;
using Tock.Platform.Storage;
using Tock.UI;

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args, Environment.GetEnvironmentVariable);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine();
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}

using var stderr = new TextWriterSink(Console.Error);
Log.AddSink(stderr);
Directory.CreateDirectory(options.DataFolder);
using var logFile = TextWriterSink.ToFile(Path.Combine(options.DataFolder, "tock.log"));
Log.AddSink(logFile);
Log.Info($"Tock starting; data folder {options.DataFolder}");

var store = new FileKeyValueStore(options.DataFolder);
var random = options.Seed is { } seed ? new RandomSource(seed) : new RandomSource();
var scene = new Scene(store, random);

using var ads = new LocalAdService(options.Ads, options.Seed ?? Environment.TickCount);
var gameServices = new LocalGameServices(options.DataFolder);
scene.Ads = ads;
scene.GameServices = gameServices;
using var window = new GameWindow(scene, options.Screenshot, ads, gameServices);
scene.Load(GameScreen.SceneName, GameScreen.Build);
window.Run();
Log.Info("Tock closed");
return 0;
