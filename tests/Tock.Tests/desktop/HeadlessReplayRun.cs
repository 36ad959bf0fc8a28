namespace Tock.Tests.Desktop;

/// <summary>The real desktop program checking a run log headless, as <c>--headless --replay FILE</c> does from a terminal.</summary>
internal static class HeadlessReplayRun
{
    public static ToolResult Check(string log, string dataFolder, TimeSpan timeout) => ExternalTool.Run(
        DesktopApp.DotnetHost(),
        [DesktopApp.LocateAssembly(), "--headless", "--replay", log, "--data-dir", dataFolder],
        new Dictionary<string, string> { ["TOCK_DATA_DIR"] = "" },
        timeout);
}
