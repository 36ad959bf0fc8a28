namespace Tock.Server;

/// <summary>
/// The log bytes being read, parsed and replayed at once, held within a budget: a request reserves
/// its log's size before its body is read and gives it back when it is answered, however it ends,
/// so logs sent all at once cost the server no more memory than the budget allows for.
/// </summary>
public sealed class LogBytesInFlight(ServerSettings settings)
{
    private long held;

    public long Held => Interlocked.Read(ref held);

    /// <summary>A hold on that many bytes, or null when they do not fit the budget now.</summary>
    public Reservation? TryReserve(long bytes)
    {
        if (Interlocked.Add(ref held, bytes) > settings.LogBytesInFlight)
        {
            Interlocked.Add(ref held, -bytes);
            return null;
        }

        return new Reservation(this, bytes);
    }

    public sealed class Reservation(LogBytesInFlight budget, long bytes) : IDisposable
    {
        private long left = bytes;

        public void Dispose() => Interlocked.Add(ref budget.held, -Interlocked.Exchange(ref left, 0));
    }
}
