using Tock.Core;
using Tock.Desktop;
using Tock.Desktop.Host;
using Tock.Platform.Logging;
using Tock.Platform.Storage;
using Tock.Services.Remote;
using Tock.Session;
using Tock.Session.Replay;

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

if (options.ShowVersion)
{
    Console.WriteLine(DesktopOptions.VersionLine);
    return 0;
}

if (DataFolderCheck.Problem(options.DataFolder) is { } problem)
{
    Console.Error.WriteLine($"Tock cannot start: {problem}. Choose another with {DesktopOptions.DataDirOption} PATH.");
    return 1;
}

if (options.Replay is { } replayed && options.Headless)
{
    return HeadlessReplay.Run(replayed);
}

// Lines are handed to their own threads, so a frame that logs never waits on a disk or a full pipe.
using var stderr = TextWriterSink.ToStandardError();
Log.AddSink(stderr);
using var logFile = OpenLogFile(Path.Combine(options.DataFolder, "tock.log"));

// A crash ends the process before any `using` closes the sinks: the lines on their way, the ones that
// tell what led to it, are written first.
AppDomain.CurrentDomain.UnhandledException += (_, crash) =>
{
    Log.Error($"Tock stopped on an error it could not handle: {crash.ExceptionObject}");
    logFile?.Dispose();
    stderr.Dispose();
};
Log.Info($"Tock starting; data folder {options.DataFolder}");

using var settings = new SettingsFile(options.DataFolder);

// Before the store is opened: a replay watched from the board runs beside the game, whose store's
// temp files the opening would sweep as leftovers.
if (options.Replay is { } replayedInWindow)
{
    return WindowReplay.Run(replayedInWindow, options, settings);
}

using var store = new FileKeyValueStore(options.DataFolder);
var seed = options.Seed ?? Environment.TickCount;
var autoplay = options.Autoplay ? new AutoPlaySettings(Seed: seed) : null;
RunRecorder? recorder = null;
string? runLogPath = null;
RemoteGameServices? remote = null;
BoardTickets? tickets = null;
GameSession NewSession()
{
    SettingsFile.PrepareFirstSave();
    var client = options.Leaderboard is { } server ? LeaderboardClient.For(server) : null;
    tickets = client is null ? null : new BoardTickets(new TicketFile(options.DataFolder, TimeProvider.System), client, new PlayerFile(options.DataFolder));
    var ticket = tickets?.ForLaunch(BoardTickets.LaunchLimit);
    tickets?.TopUpInBackground();
    var session = new GameSession(store, LaunchSeed(ticket), options.Ads, options.DataFolder, autoplay, settings, ticket?.Token);
    if (RunLogFolder.CreateLog(options.DataFolder, DateTime.Now) is { } runLog)
    {
        runLogPath = runLog.Name;

        // The frame thread hands the log its bytes about once a second; the disk takes them elsewhere.
        recorder = session.RecordTo(new OffThreadStream(runLog, "The run's log file"));
    }

    if (client is not null)
    {
        remote = new RemoteGameServices(session.GameServices!, options.DataFolder, client, session.Scene.Dispatcher, TimeProvider.System, tickets)
        {
            RunStaysLocal = ticket is null,
        };
        session.Scene.GameServices = remote;
        remote.Start();
    }

    if (options.SignIn is { } player)
    {
        // Already checked by the options: the name is one the sign-in screen accepts.
        session.GameServices!.SignIn(player);
    }

    return session;
}

if (options.Headless)
{
    using (var session = NewSession())
    {
        RunLogFolder.KeepNewest(options.DataFolder, runLogPath);
        HeadlessRun.Run(session, options);
    }
}
else
{
    var building = Task.Run(NewSession);
    var window = GameWindow.Open(building, options, settings.Current);
    if (window is null)
    {
        var unplayed = building.GetAwaiter().GetResult();
        remote?.Dispose();
        unplayed.Dispose();
        RunLogFolder.Discard(runLogPath);
        return 1;
    }

    using (var session = building.GetAwaiter().GetResult())
    using (window)
    {
        RunLogFolder.KeepNewest(options.DataFolder, runLogPath);
        window.Run();
    }
}

if (remote is not null)
{
    SendFinishedRun(remote, recorder);
    remote.Dispose();

    // Tickets on their way are for the next launch: a moment to keep them, as for the run.
    if (tickets?.ToppingUp.Wait(TimeSpan.FromSeconds(2)) == false)
    {
        Log.Info("The board's tickets did not come before quitting; the next launch fetches them.");
    }
}

Log.Info("Tock closed");
return 0;

// A run for the board is played on the seed the server put in its ticket.
int LaunchSeed(RunTicket? ticket)
{
    if (ticket is null)
    {
        return seed;
    }

    if (options.Seed is { } asked && asked != ticket.Seed)
    {
        Log.Info($"--seed {asked} gives way to the board ticket's seed {ticket.Seed}: a run for the board is played on the seed the server chose.");
    }

    return ticket.Seed;
}

// The session is closed, so its log is whole: the copy it kept as it wrote the file goes, and the file
// stays as the crash copy. A few seconds to send it, else it waits for the next launch.
static void SendFinishedRun(RemoteGameServices remote, RunRecorder? recorder)
{
    if (recorder is null)
    {
        Log.Warning("This run kept no log, so it cannot go to the leaderboard server.");
        return;
    }

    // The quit stored the record the game holds: its high score is the claim.
    var claim = SaveDataManager.Instance?.SaveData.highScore ?? 0;
    if (remote.EndRun(recorder.Written(), claim) && !remote.Sender.Drain(TimeSpan.FromSeconds(5)))
    {
        Log.Info($"Runs wait in {Outbox.FileName} for the leaderboard server.");
    }
}

// The log is a help, not a need: a game whose save can be written plays on without it.
static TextWriterSink? OpenLogFile(string path)
{
    try
    {
        var sink = TextWriterSink.ToFile(path);
        Log.AddSink(sink);
        return sink;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Log.Warning($"Cannot open the log file {path} ({e.Message}); logging to standard error only.");
        return null;
    }
}
