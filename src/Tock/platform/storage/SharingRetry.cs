namespace Tock.Platform.Storage;

/// <summary>
/// Retries a file operation that failed because another program (a virus scanner, a backup or
/// sync tool) held the file for a moment.
/// </summary>
internal static class SharingRetry
{
    private static readonly int[] pausesMs = [10, 20, 40, 80];

    public static int Tries => pausesMs.Length + 1;

    /// <summary>
    /// Runs <paramref name="attempt"/> until it succeeds or the tries run out. Null on success;
    /// otherwise the last failure, for the caller to report in its own words.
    /// </summary>
    public static Exception? Run(Action attempt)
    {
        for (var tryIndex = 0; ; tryIndex++)
        {
            try
            {
                attempt();
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (tryIndex == pausesMs.Length)
                {
                    return ex;
                }

                Thread.Sleep(pausesMs[tryIndex]);
            }
        }
    }
}
