/*
 * Sends malformed requests to a running server and checks the exact refusal status, and in the
 * table-driven test the log line too. The tests live in an abstract class, which xUnit does not
 * run itself; the two sealed classes at the end run the same cases, one with the single-Redis
 * fixture and one with the cluster fixture. Most cases are rows of one table that a single test
 * turns into requests, while refusals that need a closer look at the answer or a generated body
 * have tests of their own.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Tock.Server.Tests;

/// <summary>Input that is wrong in every way we could think of: each gets a 4xx, never a 500, and a log line.</summary>
public abstract class BadInputTests(ServerFixture server) : ServerTests(server)
{
    public static TheoryData<string, string, string?, string, int> Cases => new()
    {
        // Method, path, content type, body, status. Paths under /runs and /tickets are sent with a good token.
        { "POST", "/players", "application/json", "{\"name\":", 400 },
        { "POST", "/players", "application/json", "null", 400 },
        { "POST", "/players", "application/json", "", 400 },
        { "POST", "/players", "application/json", "{\"name\":5}", 400 },
        { "POST", "/players", "application/json", "{\"name\":\"  \"}", 400 },
        { "POST", "/players", "application/json", "{\"name\":\"a\\u0007b\"}", 400 },
        { "POST", "/players", "application/json", "{\"name\":\"a\\nb\"}", 400 },
        { "POST", "/players", "application/json", "{\"name\":\"" + new string('n', 21) + "\"}", 400 },
        { "POST", "/players", "application/json", "{\"name\":\"" + new string('n', 5000) + "\"}", 400 },
        { "POST", "/players", "text/plain", "{\"name\":\"ann\"}", 415 },
        { "POST", "/players", "application/x-www-form-urlencoded", "name=ann", 415 },
        { "POST", "/players", "application/jsonp", "{\"name\":\"ann\"}", 415 },
        { "POST", "/players", null, "", 415 },
        { "POST", "/sessions", "application/json", "{\"id\":\"0\"}", 400 },
        { "POST", "/sessions", "text/plain", "{\"id\":\"0\",\"secret\":\"s\"}", 415 },
        { "POST", "/sessions", "multipart/form-data", "--b--", 415 },
        { "POST", "/sessions", "application/json", "[1,2]", 400 },
        { "POST", "/runs?score=NaN", "application/octet-stream", "TOCKRUN\n", 400 },
        { "POST", "/runs?score=-1", "application/octet-stream", "TOCKRUN\n", 400 },
        { "POST", "/runs?score=1e3", "application/octet-stream", "TOCKRUN\n", 400 },
        { "POST", "/runs?score=99999999999999999999", "application/octet-stream", "TOCKRUN\n", 400 },
        { "POST", "/runs?score=2097152", "application/octet-stream", "TOCKRUN\n", 400 },
        { "POST", "/runs?score=1&score=2", "application/octet-stream", "TOCKRUN\n", 400 },
        { "POST", "/runs", "application/octet-stream", "TOCKRUN\n", 400 },
        { "POST", "/runs?score=1", "application/octet-stream", "", 400 },
        { "POST", "/runs?score=1", "text/plain", "TOCKRUN\n", 415 },
        { "POST", "/runs?score=1", "application/octet-stream", "not a run log at all", 422 },
        // This format and the server's own rules, then nothing: damaged, not of rules it lacks.
        { "POST", "/runs?score=1", "application/octet-stream", $"TOCKRUN\n{(char)Tock.Session.Replay.RunLogFormat.Version}{(char)Tock.Session.Replay.RulesVersion.Current}", 422 },
        { "POST", "/tickets?count=0", null, "", 400 },
        { "POST", "/tickets?count=6", null, "", 400 },
        { "POST", "/tickets?count=two", null, "", 400 },
        { "POST", "/tickets?count=1&count=2", null, "", 400 },
        { "GET", "/runs/0123/log", null, "", 404 },
        { "GET", "/boards/TopRank?top=0", null, "", 400 },
        { "GET", "/boards/TopRank?top=101", null, "", 400 },
        { "GET", "/boards/TopRank?top=-5", null, "", 400 },
        { "GET", "/boards/TopRank?top=ten", null, "", 400 },
        { "GET", "/boards/Other", null, "", 404 },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task BadInputIsRefusedWithA4xxAndLogged(string method, string path, string? contentType, string body, int status)
    {
        // Only POST rows are signed in, so that they are refused for their input and not for a
        // missing token; GET /runs/0123/log goes without one. The path still carries its query
        // here, hence the match on its start.
        var token = method == "POST" && (path.StartsWith("/runs", StringComparison.Ordinal) || path.StartsWith("/tickets", StringComparison.Ordinal)) ? (await Server.SignedInAsync("ann")).Token : null;
        ByteArrayContent? content = null;
        // Without content there is no Content-Type header either, which is what the /players row
        // with a null type tests.
        if (contentType is not null)
        {
            // Raw bytes carry no content type of their own, so the server sees just the one in the
            // row; StringContent would add a charset.
            content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            // This constructor takes a bare media type and throws on parameters, so a row cannot
            // say "application/json; charset=utf-8", and the multipart row goes without a
            // boundary.
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        }

        var answer = await Server.SendAsync(new HttpMethod(method), path, token, content);

        Assert.Equal(status, (int)answer.StatusCode);
        // The status in the log must be the one answered: a 415 row looks for "refused with 415".
        Assert.Contains(Server.Lines.Lines, line => line.Contains($"refused with {status}", StringComparison.Ordinal));
    }

    /// <summary>
    /// A web form can post text/plain to another site without the browser asking that site first,
    /// so valid JSON under that type must still be refused. Each path is also looked up as a key in
    /// the OpenAPI document, so it has to match the documented route exactly, without a query.
    /// </summary>
    [SkippableTheory]
    [InlineData("/players", "{\"name\":\"ann\"}")]
    [InlineData("/sessions", "{\"id\":\"0\",\"secret\":\"s\"}")]
    public async Task ABodyAWebPageCouldPostCrossSiteIsRefusedAsProblemDetailsTheDocumentNames(string path, string body)
    {
        var answer = await Server.SendAsync(HttpMethod.Post, path, null, new StringContent(body, Encoding.UTF8, "text/plain"));
        using var document = JsonDocument.Parse(await Server.Client.GetStringAsync("/openapi/v1.json"));

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, answer.StatusCode);
        Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
        // The problem's detail has to name the type that would have been accepted, so a caller can
        // correct the request.
        Assert.Contains("application/json", (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString(), StringComparison.Ordinal);
        Assert.True(document.RootElement.GetProperty("paths").GetProperty(path).GetProperty("post").GetProperty("responses").TryGetProperty("415", out _));
    }

    [SkippableFact]
    public async Task ALogLargerThanALogCanBeIsRefusedAsTooLarge()
    {
        var (_, token) = await Server.SignedInAsync("ann");

        // One byte over the limit is the smallest log that is too large. The bytes are all zero
        // and so no run log either, but the expected 413 shows that size is judged before content,
        // which would give 422.
        var answer = await Server.SubmitAsync(token, new byte[Tock.Session.Replay.RunLogFormat.MaxBytes + 1], 0);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
    }
}

[Collection(ServerCollection.Name)]
public sealed class BadInputOnOneRedisTests(OneRedisFixture server) : BadInputTests(server);

[Collection(ClusterCollection.Name)]
public sealed class BadInputOnAClusterTests(ClusterFixture server) : BadInputTests(server);
