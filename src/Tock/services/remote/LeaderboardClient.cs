using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Serialization.Metadata;

namespace Tock.Services.Remote;

/// <summary>
/// The leaderboard server's calls. The HttpClient carries the server's address; network failures
/// come out as <see cref="HttpRequestException"/> or a timeout's <see cref="TaskCanceledException"/>,
/// an answer that is not a success as <see cref="LeaderboardException"/>, except for runs, whose
/// refusals are answers the outbox keeps.
/// </summary>
public sealed class LeaderboardClient(HttpClient http)
{
    public const string Board = LoginManager.Board;

    /// <summary>The most tickets one request may ask for.</summary>
    public const int MostTickets = 5;

    /// <summary>The longest run log the game takes from the server: far above any run a person plays.</summary>
    public const int LongestLog = 16 * 1024 * 1024;

    /// <summary>A client for the server at <paramref name="baseAddress"/>, giving up on a call after 30 seconds.</summary>
    public static LeaderboardClient For(Uri baseAddress) =>
        new(new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) });

    public async Task<PlayerCredentials> SignUpAsync(string name, CancellationToken cancel)
    {
        using var answer = await http.PostAsJsonAsync("/players", new NewPlayer(name), RemoteJsonContext.Default.NewPlayer, cancel);
        return await ReadAsync(answer, RemoteJsonContext.Default.PlayerCredentials, cancel);
    }

    public async Task<string> TokenAsync(PlayerCredentials player, CancellationToken cancel)
    {
        using var answer = await http.PostAsJsonAsync("/sessions", player, RemoteJsonContext.Default.PlayerCredentials, cancel);
        return (await ReadAsync(answer, RemoteJsonContext.Default.SessionToken, cancel)).Token;
    }

    public async Task<SubmitAnswer> SubmitRunAsync(string token, int claim, byte[] log, CancellationToken cancel)
    {
        using var content = new ByteArrayContent(log);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        using var request = Authorized(HttpMethod.Post, $"/runs?score={claim.ToString(CultureInfo.InvariantCulture)}", token);
        request.Content = content;
        using var answer = await http.SendAsync(request, cancel);
        if (answer.IsSuccessStatusCode)
        {
            return new SubmitAnswer(await ReadAsync(answer, RemoteJsonContext.Default.RunAccepted, cancel), answer.StatusCode, "");
        }

        return new SubmitAnswer(null, answer.StatusCode, await ReasonAsync(answer, cancel));
    }

    /// <summary>Tickets for <paramref name="count"/> runs (1 to <see cref="MostTickets"/>), each good for one run until it expires.</summary>
    public async Task<IReadOnlyList<RunTicket>> TicketsAsync(string token, int count, CancellationToken cancel)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, MostTickets);
        using var request = Authorized(HttpMethod.Post, $"/tickets?count={count.ToString(CultureInfo.InvariantCulture)}", token);
        using var answer = await http.SendAsync(request, cancel);
        return await ReadAsync(answer, RemoteJsonContext.Default.RunTicketArray, cancel);
    }

    /// <summary>
    /// The kept log of the run <paramref name="runId"/>, or null when the server keeps none. Longer
    /// than <see cref="LongestLog"/> is an answer the game cannot use, refused as the server's fault.
    /// </summary>
    public async Task<byte[]?> RunLogAsync(string runId, CancellationToken cancel)
    {
        if (!RunId.IsValid(runId))
        {
            throw new ArgumentException("A run's id is 32 lower-case hex digits.", nameof(runId));
        }

        using var answer = await http.GetAsync($"/runs/{runId}/log", HttpCompletionOption.ResponseHeadersRead, cancel);
        if (answer.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }

        if (!answer.IsSuccessStatusCode)
        {
            throw new LeaderboardException(answer.StatusCode, await ReasonAsync(answer, cancel));
        }

        await using var body = await answer.Content.ReadAsStreamAsync(cancel);
        using var log = new MemoryStream();
        var buffer = new byte[81920];
        for (var read = await body.ReadAsync(buffer, cancel); read > 0; read = await body.ReadAsync(buffer, cancel))
        {
            if (log.Length + read > LongestLog)
            {
                throw new LeaderboardException(answer.StatusCode, $"the run's log is longer than {LongestLog / (1024 * 1024)} MiB");
            }

            log.Write(buffer, 0, read);
        }

        return log.ToArray();
    }

    public async Task<IReadOnlyList<BoardRow>> TopAsync(int top, CancellationToken cancel)
    {
        using var answer = await http.GetAsync($"/boards/{Board}?top={top.ToString(CultureInfo.InvariantCulture)}", cancel);
        return await ReadAsync(answer, RemoteJsonContext.Default.BoardRowArray, cancel);
    }

    /// <summary>The player's place on the board, or null before their first accepted run.</summary>
    public async Task<MyRank?> MineAsync(string token, CancellationToken cancel)
    {
        using var request = Authorized(HttpMethod.Get, $"/boards/{Board}/me", token);
        using var answer = await http.SendAsync(request, cancel);
        return answer.StatusCode == HttpStatusCode.NotFound ? null : await ReadAsync(answer, RemoteJsonContext.Default.MyRank, cancel);
    }

    private static HttpRequestMessage Authorized(HttpMethod method, string path, string token)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    private static async Task<T> ReadAsync<T>(HttpResponseMessage answer, JsonTypeInfo<T> type, CancellationToken cancel)
    {
        if (!answer.IsSuccessStatusCode)
        {
            throw new LeaderboardException(answer.StatusCode, await ReasonAsync(answer, cancel));
        }

        return await answer.Content.ReadFromJsonAsync(type, cancel)
            ?? throw new LeaderboardException(answer.StatusCode, "the answer was empty");
    }

    // The server says why in the problem's detail; a proxy's page or an empty body still gives the status.
    private static async Task<string> ReasonAsync(HttpResponseMessage answer, CancellationToken cancel)
    {
        try
        {
            return (await answer.Content.ReadFromJsonAsync(RemoteJsonContext.Default.Problem, cancel))?.Detail ?? answer.ReasonPhrase ?? "";
        }
        catch (System.Text.Json.JsonException)
        {
            return answer.ReasonPhrase ?? "";
        }
    }
}
