using System.Collections.Concurrent;
using System.Net;
using StackExchange.Redis;

namespace Tock.Server;

/// <summary>
/// The connection every write that must outlive a failover goes through, and the wait for the
/// replicas to hold it (Redis:ReplicasToWait; none for a lone Redis, whose append-only file is
/// synced on every write). WAIT holds up the connection it is sent on until the replicas answer,
/// so writes have a connection of their own and board reads never queue behind one. A WAIT covers
/// every write sent before it on its connection, so callers whose writes are done share the next
/// WAIT sent to that node instead of each sending one.
/// </summary>
public sealed class DurableWrites(RedisHost host, ServerSettings settings) : IDisposable
{
    private readonly ConnectionMultiplexer connection = ConnectionMultiplexer.Connect(RedisOutage.Options(host.Connection));
    private readonly ConcurrentDictionary<EndPoint, NodeWaits> waits = new();

    public IDatabase Database => connection.GetDatabase();

    /// <summary>Whether what was written so far to the keys' nodes is held by as many replicas as asked for.</summary>
    public async Task<bool> ReplicatedAsync(params RedisKey[] keys)
    {
        if (settings.ReplicasToWait == 0)
        {
            return true;
        }

        var servers = keys.Select(key => connection.GetServer(key)).DistinctBy(server => server.EndPoint);
        var held = await Task.WhenAll(servers.Select(server => waits.GetOrAdd(server.EndPoint, _ => new NodeWaits(settings)).NextAsync(server)));
        return held.All(replicas => replicas >= settings.ReplicasToWait);
    }

    public void Dispose() => connection.Dispose();

    /// <summary>The WAITs of one node: at most one in flight, and who came meanwhile waits for the one after it.</summary>
    private sealed class NodeWaits(ServerSettings settings)
    {
        private readonly Lock gate = new();
        private bool sending;
        private TaskCompletionSource<long>? next;

        public Task<long> NextAsync(IServer server)
        {
            TaskCompletionSource<long> mine;
            lock (gate)
            {
                // The WAIT in flight may have been sent before this caller's writes; only a later one covers them.
                mine = next ??= new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
                if (sending)
                {
                    return mine.Task;
                }

                sending = true;
            }

            _ = SendAsync(server);
            return mine.Task;
        }

        private async Task SendAsync(IServer server)
        {
            while (true)
            {
                TaskCompletionSource<long> batch;
                lock (gate)
                {
                    if (next is null)
                    {
                        sending = false;
                        return;
                    }

                    batch = next;
                    next = null;
                }

                try
                {
                    batch.SetResult((long)await server.ExecuteAsync("WAIT", settings.ReplicasToWait, (long)settings.ReplicaWait.TotalMilliseconds));
                }
                catch (Exception e)
                {
                    // Not swallowed: each caller's request answers for it.
                    batch.SetException(e);
                }
            }
        }
    }
}
