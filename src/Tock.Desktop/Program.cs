using Tock.Desktop;
using Tock.Platform.Logging;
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
var seed = options.Seed ?? Environment.TickCount;
var autoplay = options.Autoplay ? new AutoPlaySettings(Seed: seed) : null;
using var session = new GameSession(store, seed, options.Ads, options.DataFolder, autoplay);
if (options.Headless)
{
    HeadlessRun.Run(session, options);
}
else
{
    using var window = new GameWindow(session, options);
    window.Run();
}

Log.Info("Tock closed");
return 0;
