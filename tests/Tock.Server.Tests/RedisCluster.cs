using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tock.Server.Tests;

/// <summary>
/// A Redis Cluster of three primaries with a replica each on free loopback ports, each node in a
/// temporary folder of its own with the append-only file synced on every write. A node can be
/// killed outright and started again on its folder, where its nodes.conf brings it back into the
/// cluster. Disposing stops every node and deletes the folders.
/// </summary>
public sealed class RedisCluster : IDisposable
{
    public const int NodeTimeoutMilliseconds = 2000;

    private const int Primaries = 3;
    private const string Executable = "redis-server";
    private static readonly TimeSpan ReadyWithin = TimeSpan.FromSeconds(20);

    private readonly Node[] nodes;

    public RedisCluster()
    {
        RedisTools.RequireOrSkip();
        var ports = FreePorts(Primaries * 4);
        nodes = [.. Enumerable.Range(0, Primaries * 2).Select(i => new Node(ports[2 * i], ports[(2 * i) + 1]))];
        try
        {
            foreach (var node in nodes)
            {
                node.Start();
            }

            var created = Cli(TimeSpan.FromSeconds(30),
                ["--cluster", "create", .. nodes.Select(n => $"127.0.0.1:{n.Port}"), "--cluster-replicas", "1", "--cluster-yes"]);
            if (created.ExitCode != 0)
            {
                throw new InvalidOperationException($"redis-cli --cluster create failed: {created.Output}");
            }

            WaitUntilSettled();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public IEnumerable<int> Ports => nodes.Select(n => n.Port);

    public string Connection => string.Join(',', nodes.Select(n => $"127.0.0.1:{n.Port}"));

    /// <summary>SIGKILL: no shutdown, no last write to the append-only file, no goodbye to the other nodes.</summary>
    public void Kill(int port) => NodeAt(port).Kill();

    public void Restart(int port) => NodeAt(port).Start();

    /// <summary>SIGSTOP: the node stays connected but answers nothing, its replication included, until thawed.</summary>
    public void Freeze(int port) => NodeAt(port).Signal("-STOP");

    public void Thaw(int port) => NodeAt(port).Signal("-CONT");

    /// <summary>The port of the primary's replica, from its INFO replication ("slave0:ip=...,port=...,state=online,...").</summary>
    public int ReplicaOf(int primary)
    {
        var line = Cli(TimeSpan.FromSeconds(5), ["-p", Port(primary), "info", "replication"]).Output.Split('\n').Single(l => l.StartsWith("slave0:", StringComparison.Ordinal));
        return int.Parse(line.Split(',').Single(field => field.StartsWith("port=", StringComparison.Ordinal))["port=".Length..], CultureInfo.InvariantCulture);
    }

    /// <summary>The primary the live nodes agree serves the slot, once no live node reports it on another; null until then.</summary>
    public int? PrimaryOfSlot(int slot)
    {
        var seen = nodes.Where(n => n.Running).Select(n => PrimaryOfSlotSeenBy(n.Port, slot)).Distinct().ToArray();
        return seen is [{ } one] && NodeAt(one).Running ? one : null;
    }

    /// <summary>Waits until every running node says the cluster is ok, sees every node in its role and none failing, and is linked to its primary or replica.</summary>
    public void WaitUntilSettled()
    {
        var clock = Stopwatch.StartNew();
        while (!Settled())
        {
            if (clock.Elapsed > ReadyWithin)
            {
                throw new InvalidOperationException($"The cluster did not settle within {ReadyWithin.TotalSeconds} s: {Cli(TimeSpan.FromSeconds(5), ["-p", Port(nodes[0].Port), "cluster", "nodes"]).Output}");
            }

            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        foreach (var node in nodes)
        {
            node.Dispose();
        }
    }

    private static string Port(int port) => port.ToString(CultureInfo.InvariantCulture);

    // CLUSTER NODES: "id ip:port@bus flags primary ping pong epoch link slots...", a failing node's flags holding "fail".
    private static int? PrimaryOfSlotSeenBy(int port, int slot)
    {
        foreach (var line in Cli(TimeSpan.FromSeconds(5), ["-p", Port(port), "cluster", "nodes"]).Output.Split('\n'))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length > 8 && fields[2].Contains("master", StringComparison.Ordinal) && !fields[2].Contains("fail", StringComparison.Ordinal)
                && fields[8..].Any(range => Covers(range, slot)))
            {
                return int.Parse(fields[1].Split('@')[0].Split(':')[1], CultureInfo.InvariantCulture);
            }
        }

        return null;
    }

    private static bool Covers(string range, int slot)
    {
        var ends = range.Split('-');
        return int.TryParse(ends[0], CultureInfo.InvariantCulture, out var first)
            && int.TryParse(ends[^1], CultureInfo.InvariantCulture, out var last)
            && first <= slot && slot <= last;
    }

    private static (int ExitCode, string Output) Cli(TimeSpan within, string[] arguments)
    {
        var start = new ProcessStartInfo("redis-cli") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var cli = Process.Start(start) ?? throw new InvalidOperationException("redis-cli did not start.");
        var output = cli.StandardOutput.ReadToEndAsync();
        var errors = cli.StandardError.ReadToEndAsync();
        if (!cli.WaitForExit(within))
        {
            cli.Kill();
            cli.WaitForExit();
            throw new InvalidOperationException($"redis-cli {string.Join(' ', arguments)} did not finish within {within.TotalSeconds} s");
        }

        return (cli.ExitCode, output.Result + errors.Result);
    }

    // Distinct ports, each free when picked: the listeners stay open until all are chosen.
    private static int[] FreePorts(int count)
    {
        var listeners = Enumerable.Range(0, count).Select(_ => new TcpListener(IPAddress.Loopback, 0)).ToArray();
        try
        {
            foreach (var listener in listeners)
            {
                listener.Start();
            }

            return [.. listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port)];
        }
        finally
        {
            foreach (var listener in listeners)
            {
                listener.Stop();
            }
        }
    }

    private bool Settled() => nodes.Where(n => n.Running).All(n =>
    {
        var info = Cli(TimeSpan.FromSeconds(5), ["-p", Port(n.Port), "cluster", "info"]).Output;
        var replication = Cli(TimeSpan.FromSeconds(5), ["-p", Port(n.Port), "info", "replication"]).Output;
        var linked = replication.Contains("role:master", StringComparison.Ordinal)
            ? replication.Contains("state=online", StringComparison.Ordinal)
            : replication.Contains("master_link_status:up", StringComparison.Ordinal);
        // Every node's view of the roles must agree too: a client learns them from whichever node it asks.
        var roles = Cli(TimeSpan.FromSeconds(5), ["-p", Port(n.Port), "cluster", "nodes"]).Output.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split(' ')[2]).ToArray();
        var agreed = roles.Count(flags => flags.Contains("master", StringComparison.Ordinal)) == Primaries
            && roles.Count(flags => flags.Contains("slave", StringComparison.Ordinal)) == Primaries
            && !roles.Any(flags => flags.Contains("fail", StringComparison.Ordinal) || flags.Contains("handshake", StringComparison.Ordinal));
        return info.Contains("cluster_state:ok", StringComparison.Ordinal) && linked && agreed;
    });

    private Node NodeAt(int port) => nodes.Single(n => n.Port == port);

    private sealed class Node(int port, int busPort) : IDisposable
    {
        private readonly string folder = Directory.CreateTempSubdirectory("tock-redis-cluster-").FullName;
        private System.Diagnostics.Process? process;

        public int Port => port;

        public bool Running => process is { HasExited: false };

        public void Start()
        {
            process?.Dispose();
            process = PrivateRedis.Launch(Executable, port, folder,
                "--cluster-enabled", "yes", "--cluster-config-file", "nodes.conf", "--cluster-node-timeout", RedisCluster.Port(NodeTimeoutMilliseconds),
                "--cluster-port", RedisCluster.Port(busPort),
                // A replica coming back is synced at once, not after the default five seconds of waiting for others to sync with it.
                "--repl-diskless-sync-delay", "0");
            if (!PrivateRedis.WaitUntilReady(process, port))
            {
                throw new InvalidOperationException($"{Executable} did not answer on port {port}: {PrivateRedis.ReadLog(folder)}");
            }
        }

        public void Signal(string signal)
        {
            using var kill = Process.Start("kill", [signal, process!.Id.ToString(CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }

        public void Kill()
        {
            process!.Kill();
            process.WaitForExit();
        }

        public void Dispose()
        {
            if (process is null)
            {
                Directory.Delete(folder, recursive: true);
                return;
            }

            PrivateRedis.Stop(process, folder);
        }
    }
}
