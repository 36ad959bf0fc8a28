using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tock.Server;

/// <summary>
/// A redis-server of our own on a free loopback port, its data in a temporary folder with the
/// append-only file on; stopping it deletes the folder. For a local server with no Redis set and for tests.
/// </summary>
public sealed class PrivateRedis : IDisposable
{
    private static readonly TimeSpan ReadyWithin = TimeSpan.FromSeconds(10);

    private readonly Process process;

    private PrivateRedis(Process process, int port, string folder)
    {
        this.process = process;
        Port = port;
        Folder = folder;
    }

    public int Port { get; }

    public string Folder { get; }

    public string Connection => $"127.0.0.1:{Port}";

    public static PrivateRedis Start(string executable = "redis-server")
    {
        // The port is free when picked; another process may take it before redis binds it, so try again then.
        for (var attempt = 1; ; attempt++)
        {
            var folder = Directory.CreateTempSubdirectory("tock-redis-").FullName;
            var port = FreePort();
            var start = new ProcessStartInfo(executable) { UseShellExecute = false };
            foreach (var argument in new[] { "--appendonly", "yes", "--appendfsync", "always", "--save", "", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", folder, "--logfile", "redis.log" })
            {
                start.ArgumentList.Add(argument);
            }

            var process = Process.Start(start) ?? throw new InvalidOperationException($"{executable} did not start.");
            var redis = new PrivateRedis(process, port, folder);
            if (redis.WaitUntilReady())
            {
                return redis;
            }

            var log = redis.ReadLog();
            redis.Dispose();
            if (attempt == 3)
            {
                throw new InvalidOperationException($"{executable} did not answer on port {port}: {log}");
            }
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }

        process.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temporary-file cleaning.
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private bool WaitUntilReady()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < ReadyWithin && !process.HasExited)
        {
            if (AnswersPing())
            {
                return true;
            }

            Thread.Sleep(50);
        }

        return false;
    }

    private bool AnswersPing()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            client.ReceiveTimeout = 1000;
            var stream = client.GetStream();
            stream.Write("PING\r\n"u8);
            var answer = new byte[7];
            var read = stream.Read(answer);
            return Encoding.ASCII.GetString(answer, 0, read).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or IOException)
        {
            return false;
        }
    }

    private string ReadLog()
    {
        try
        {
            return File.ReadAllText(Path.Combine(Folder, "redis.log"));
        }
        catch (IOException)
        {
            return "(no log)";
        }
    }
}
