using System.Net.Http.Headers;
using System.Net.Http.Json;
using StackExchange.Redis;

namespace Tock.Server.Tests;

/// <summary>
/// A real Redis (one redis-server, or a cluster) and one server for the tests that share it. The
/// logs are recorded first, before the server's worker can replay anything; each test starts from
/// an empty Redis.
/// </summary>
public abstract class ServerFixture : IDisposable
{
    private readonly IDisposable redis;
    private readonly IReadOnlyDictionary<string, string> settings;

    protected ServerFixture(IDisposable redis, string connection, IReadOnlyDictionary<string, string> settings)
    {
        Logs = new RecordedLogs();
        this.redis = redis;
        this.settings = settings;
        Connection = connection;
        Admin = ConnectionMultiplexer.Connect($"{connection},allowAdmin=true");
        Server = NewServer();
        Client = Server.CreateClient();
    }

    public RecordedLogs Logs { get; }

    public string Connection { get; }

    public ConnectionMultiplexer Admin { get; }

    public TestClock Clock { get; } = new();

    public CollectedLogs Lines { get; } = new();

    public TockServer Server { get; }

    public HttpClient Client { get; }

    public IDatabase Database => Admin.GetDatabase();

    /// <summary>Another server on this Redis, with this one's settings and the ones given over them.</summary>
    public TockServer NewServer(IReadOnlyDictionary<string, string>? more = null)
    {
        var all = new Dictionary<string, string>(settings);
        foreach (var (name, value) in more ?? new Dictionary<string, string>())
        {
            all[name] = value;
        }

        return new TockServer(Connection, Clock, Lines, all);
    }

    public void Empty()
    {
        foreach (var primary in Admin.GetServers().Where(server => !server.IsReplica))
        {
            primary.FlushAllDatabases();
        }

        Lines.Clear();
    }

    /// <summary>How many players Redis holds, over every primary.</summary>
    public async Task<int> PlayersAsync()
    {
        var count = 0;
        foreach (var primary in Admin.GetServers().Where(server => !server.IsReplica))
        {
            await foreach (var _ in primary.KeysAsync(pattern: "tock:player:*"))
            {
                count++;
            }
        }

        return count;
    }

    public Task<PlayerCreated> CreatePlayerAsync(string name) => CreatePlayerAsync(Client, name);

    /// <summary>A new player put on the board with the score given, as if a run had reached it then; answers their id.</summary>
    public async Task<string> OnBoardAsync(string name, int score, DateTimeOffset reached)
    {
        var player = await CreatePlayerAsync(name);
        await Database.SortedSetAddAsync(Board.Key, player.Id, Board.Packed(score, reached), SortedSetWhen.GreaterThan);
        return player.Id;
    }

    /// <summary>A new player and a token of theirs.</summary>
    public Task<(string Id, string Token)> SignedInAsync(string name) => SignedInAsync(Client, name);

    public Task<HttpResponseMessage> SubmitAsync(string token, byte[] log, int claim) => SubmitAsync(Client, token, log, claim);

    /// <summary>
    /// The autoplayer's run on a new ticket of the player's, from the record given (none: a first
    /// launch), and the clock moved on past its game time, as the player's playing it would.
    /// </summary>
    public async Task<PlayedRun> PlayedAsync(string token, string? startRecord = null, HttpClient? client = null, int frames = RecordedLogs.Frames)
    {
        var ticket = await TicketAsync(client ?? Client, token);
        var run = RecordedLogs.Play(ticket.Seed, startRecord, frames, ticket.Token) with { Ticket = ticket };
        Clock.Advance(run.GameTime + TimeSpan.FromSeconds(1));
        return run;
    }

    /// <summary>The autoplayer's runs from a new record, each on a new ticket of the player's; the clock is left where it was.</summary>
    public static async Task<PlayedRun[]> PlayedOnTicketsAsync(HttpClient client, string token, int runs, int frames)
    {
        var logs = new List<PlayedRun>();
        while (logs.Count < runs)
        {
            var answer = await SendAsync(client, HttpMethod.Post, $"/tickets?count={Math.Min(5, runs - logs.Count)}", token);
            answer.EnsureSuccessStatusCode();
            foreach (var ticket in (await answer.Content.ReadFromJsonAsync<RunTicket[]>())!)
            {
                logs.Add(RecordedLogs.Play(ticket.Seed, null, frames, ticket.Token) with { Ticket = ticket });
            }
        }

        return [.. logs];
    }

    /// <summary>A new ticket of the player's.</summary>
    public static async Task<RunTicket> TicketAsync(HttpClient client, string token)
    {
        var answer = await SendAsync(client, HttpMethod.Post, "/tickets", token);
        Assert.True(answer.IsSuccessStatusCode, $"a ticket answered {answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
        return Assert.Single((await answer.Content.ReadFromJsonAsync<RunTicket[]>())!);
    }

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token, HttpContent? content = null) => SendAsync(Client, method, path, token, content);

    public static async Task<PlayerCreated> CreatePlayerAsync(HttpClient client, string name)
    {
        var answer = await client.PostAsJsonAsync("/players", new { name });
        Assert.True(answer.StatusCode == System.Net.HttpStatusCode.Created, $"signing up answered {answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
        return (await answer.Content.ReadFromJsonAsync<PlayerCreated>())!;
    }

    public static async Task<(string Id, string Token)> SignedInAsync(HttpClient client, string name)
    {
        var player = await CreatePlayerAsync(client, name);
        return (player.Id, await TokenAsync(client, player));
    }

    /// <summary>A new token of the player's, as after the last one expired.</summary>
    public static async Task<string> TokenAsync(HttpClient client, PlayerCreated player)
    {
        var answer = await client.PostAsJsonAsync("/sessions", new { player.Id, player.Secret });
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<SessionToken>())!.Token;
    }

    /// <summary>A sign-up whose name is written out unescaped, as an attacker would: 2,000 marks escaped are over the body's limit.</summary>
    public static Task<HttpResponseMessage> SignUpUnescapedAsync(HttpClient client, string name) =>
        client.PostAsync("/players", new StringContent($"{{\"name\":\"{name}\"}}", System.Text.Encoding.UTF8, "application/json"));

    public static Task<HttpResponseMessage> SubmitAsync(HttpClient client, string token, byte[] log, int claim) => SendAsync(client, HttpMethod.Post, $"/runs?score={claim}", token, Octets(log));

    /// <summary>A review call with the operator's key, or the key given.</summary>
    public Task<HttpResponseMessage> ReviewAsync(HttpMethod method, string path, string? key = TockServer.OperatorKey)
    {
        var request = new HttpRequestMessage(method, "/review" + path);
        if (key is not null)
        {
            request.Headers.Add("X-Operator-Key", key);
        }

        return Client.SendAsync(request);
    }

    public static Task<HttpResponseMessage> SendAsync(HttpClient client, HttpMethod method, string path, string? token, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        if (token is not null)
        {
            request.Headers.TryAddWithoutValidation("Authorization", token.Contains(' ', StringComparison.Ordinal) ? token : $"Bearer {token}");
        }

        return client.SendAsync(request);
    }

    public static ByteArrayContent Octets(byte[] bytes)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return content;
    }

    public void Dispose()
    {
        Client.Dispose();
        Server.Dispose();
        Admin.Dispose();
        redis.Dispose();
        GC.SuppressFinalize(this);
    }
}
