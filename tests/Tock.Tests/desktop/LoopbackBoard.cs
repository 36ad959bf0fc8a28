using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tock.Tests.Desktop;

/// <summary>
/// A stand-in for the leaderboard server on a free loopback port, answering only what a board with
/// runs to watch needs: GET /boards/TopRank with the rows given, GET /runs/{id}/log with the logs
/// given, POST /players, /sessions and /tickets when tickets are given, POST /runs when its answer
/// is given (with /sessions), and a 404 problem for everything else (so no sign-up is ever had, nor a ticket without them). It counts every request by method and path.
/// </summary>
internal sealed class LoopbackBoard : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string rowsJson;
    private readonly IReadOnlyDictionary<string, byte[]> logs;
    private readonly IReadOnlyList<string>? tickets;
    private readonly string? runAnswer;
    private readonly ConcurrentDictionary<string, int> heard = new();
    private readonly Task serving;

    /// <param name="tickets">The tickets handed out, each as its JSON object, as many of the first as each request asks for.</param>
    /// <param name="runAnswer">What a run sent to POST /runs is answered with, as JSON; null answers 404.</param>
    public LoopbackBoard(string rowsJson, IReadOnlyDictionary<string, byte[]> logs, IReadOnlyList<string>? tickets = null, string? runAnswer = null)
    {
        this.runAnswer = runAnswer;
        this.rowsJson = rowsJson;
        this.logs = logs;
        this.tickets = tickets;
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        serving = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Address => $"http://127.0.0.1:{Port}";

    /// <summary>How many requests came as "METHOD /path" (the query left off).</summary>
    public int Heard(string request) => heard.GetValueOrDefault(request);

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        try
        {
            serving.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The listener's end ends the loop.
        }
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            var path = context.Request.Url?.AbsolutePath ?? "";
            heard.AddOrUpdate($"{context.Request.HttpMethod} {path}", 1, (_, n) => n + 1);
            var (status, type, body) = Answer(context.Request.HttpMethod, path, context.Request.QueryString["count"]);
            context.Response.StatusCode = status;
            context.Response.ContentType = type;
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }

    private (int Status, string Type, byte[] Body) Answer(string method, string path, string? count)
    {
        if (method == "GET" && path == "/boards/TopRank")
        {
            return (200, "application/json", Encoding.UTF8.GetBytes(rowsJson));
        }

        if (method == "POST" && runAnswer is not null && path is "/runs" or "/sessions")
        {
            return (200, "application/json", Encoding.UTF8.GetBytes(path == "/runs" ? runAnswer : Session));
        }

        if (method == "POST" && tickets is not null && path is "/players" or "/sessions" or "/tickets")
        {
            return (200, "application/json", Encoding.UTF8.GetBytes(path switch
            {
                "/tickets" => "[" + string.Join(',', tickets.Take(int.Parse(count ?? "1", System.Globalization.CultureInfo.InvariantCulture))) + "]",
                "/players" => """{"id":"p1","secret":"secret"}""",
                _ => Session,
            }));
        }

        const string logPrefix = "/runs/";
        if (method == "GET" && path.StartsWith(logPrefix, StringComparison.Ordinal) && path.EndsWith("/log", StringComparison.Ordinal)
            && logs.TryGetValue(path[logPrefix.Length..^"/log".Length], out var log))
        {
            return (200, "application/octet-stream", log);
        }

        return (404, "application/problem+json", Encoding.UTF8.GetBytes("""{"status":404,"detail":"not on this stand-in"}"""));
    }

    private const string Session = """{"token":"session","expires":"2099-01-01T00:00:00Z"}""";

    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
