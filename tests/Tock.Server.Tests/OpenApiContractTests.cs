/*
 * Checks the requests of the game's client against the OpenAPI document the server publishes.
 * Recorder sits in the client's handler chain and reduces each request to a SentRequest;
 * Disagreements then looks up the matching operation and yields one line for each mismatch. The
 * routes that client does not call are checked by a theory that reads the document alone.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using Tock.Services.Remote;

namespace Tock.Server.Tests;

/// <summary>
/// The game's client against the server's own OpenAPI document: every request it sends (path,
/// method, query, body's content type and property names, bearer token) is one the document describes.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class OpenApiContractTests(OneRedisFixture server) : ServerTests(server)
{
    [SkippableFact]
    public async Task EveryRequestTheGamesClientSendsIsOneTheDocumentDescribes()
    {
        // The recorder passes requests on to the real server, because later calls need real
        // answers: the token comes from the sign-up, and the run and the player's place need the
        // token.
        var sent = new Recorder();
        var client = new LeaderboardClient(Server.Server.CreateDefaultClient(sent));
        var player = await client.SignUpAsync("contract", default);
        var token = await client.TokenAsync(player, default);
        await client.SubmitRunAsync(token, 0, Server.Logs.First, default);
        await client.TopAsync(5, default);
        await client.MineAsync(token, default);
        using var document = JsonDocument.Parse(await Server.Client.GetStringAsync("/openapi/v1.json"));

        // Pins the calls and their order, so the comparison below cannot pass merely because
        // nothing was recorded.
        Assert.Equal(["POST /players", "POST /sessions", "POST /runs", "GET /boards/TopRank", "GET /boards/TopRank/me"], sent.Requests.Select(r => $"{r.Method} {r.Path}"));
        var disagreements = sent.Requests.SelectMany(request => Disagreements(document.RootElement, request)).ToList();
        // Mismatches are gathered first and shown together, so one failing run lists them all.
        Assert.True(disagreements.Count == 0, string.Join(Environment.NewLine, disagreements));
    }

    // The calls the game's client does not make (yet), each with the scheme that opens it and its query.
    [SkippableTheory]
    [InlineData("post", "/tickets", "Bearer", "count")]
    [InlineData("get", "/runs/{id}/log", null, null)]
    [InlineData("get", "/review/held", "Operator", null)]
    [InlineData("get", "/review/held/{id}/log", "Operator", null)]
    [InlineData("post", "/review/held/{id}/approve", "Operator", null)]
    [InlineData("post", "/review/held/{id}/reject", "Operator", null)]
    [InlineData("post", "/review/players/{id}/remove", "Operator", null)]
    public async Task TheDocumentDescribesEachRouteWithTheSchemeThatOpensIt(string method, string path, string? scheme, string? query)
    {
        using var document = JsonDocument.Parse(await Server.Client.GetStringAsync("/openapi/v1.json"));

        var operation = document.RootElement.GetProperty("paths").GetProperty(path).GetProperty(method);
        // Each security requirement is an object whose property names are schemes. Flattening them
        // lets the next assertion demand exactly the one scheme, or none where the operation has
        // no security entry.
        var schemes = operation.TryGetProperty("security", out var security) ? security.EnumerateArray().SelectMany(r => r.EnumerateObject().Select(p => p.Name)).ToList() : [];
        Assert.Equal(scheme is null ? [] : [scheme], schemes);
        if (scheme is not null)
        {
            // An operation refers to its scheme by name only, so the name must also be defined
            // among the components.
            Assert.True(document.RootElement.GetProperty("components").GetProperty("securitySchemes").TryGetProperty(scheme, out _), $"the document names no {scheme} scheme");
        }

        if (query is not null)
        {
            Assert.Contains(operation.GetProperty("parameters").EnumerateArray(), p => p.GetProperty("in").GetString() == "query" && p.GetProperty("name").GetString() == query);
        }
    }

    /// <summary>
    /// Compares in one order: operation, query names, token, content type, then JSON property
    /// names. It stops early where a missing piece leaves nothing further to compare.
    /// </summary>
    private static IEnumerable<string> Disagreements(JsonElement document, SentRequest request)
    {
        var where = $"{request.Method} {request.Path}";
        if (OperationOf(document, request) is not { } operation)
        {
            yield return $"{where}: the document has no such operation";
            yield break;
        }

        // Only query parameters count here. With no parameters declared the set is empty, and any
        // query name the client sends is reported.
        var declared = operation.TryGetProperty("parameters", out var parameters)
            ? parameters.EnumerateArray().Where(p => p.GetProperty("in").GetString() == "query").Select(p => p.GetProperty("name").GetString()).ToHashSet()
            : [];
        foreach (var name in request.Query.Where(name => !declared.Contains(name)))
        {
            yield return $"{where}: query '{name}' is not a parameter of the operation";
        }

        // Compared in both directions: a token sent where none is asked for is a mismatch just as
        // a missing one is.
        var secured = operation.TryGetProperty("security", out var security) && security.EnumerateArray().Any(r => r.TryGetProperty("Bearer", out _));
        if (secured != request.Bearer)
        {
            yield return $"{where}: the client {(request.Bearer ? "sends" : "sends no")} bearer token; the document {(secured ? "requires" : "asks for none")}";
        }

        // Without a content type there is no body to compare.
        if (request.ContentType is null)
        {
            yield break;
        }

        if (!operation.TryGetProperty("requestBody", out var body) || !body.GetProperty("content").TryGetProperty(request.ContentType, out var media))
        {
            yield return $"{where}: the document takes no {request.ContentType} body";
            yield break;
        }

        // Property names are noted for application/json bodies only; for other bodies the content
        // type is the last thing checked.
        if (request.JsonProperties is not { } sentNames)
        {
            yield break;
        }

        var schema = Resolved(document, media.GetProperty("schema"));
        var properties = schema.GetProperty("properties").EnumerateObject().Select(p => p.Name).ToHashSet();
        foreach (var name in sentNames.Where(name => !properties.Contains(name)))
        {
            yield return $"{where}: the body's '{name}' is not a property the document names";
        }

        // The reverse of the check above: that one catches names the document lacks, this one
        // catches required names the client leaves out.
        var required = schema.TryGetProperty("required", out var names) ? names.EnumerateArray().Select(n => n.GetString()!) : [];
        foreach (var name in required.Where(name => !sentNames.Contains(name)))
        {
            yield return $"{where}: the body lacks '{name}', which the document requires";
        }
    }

    /// <summary>
    /// Finds the operation by comparing paths segment by segment, where a template segment starting
    /// with a brace matches anything. For example /runs/7/log fits /runs/{id}/log, as both split
    /// into four parts. A template that fits but lacks the method does not end the search.
    /// </summary>
    private static JsonElement? OperationOf(JsonElement document, SentRequest request)
    {
        var segments = request.Path.Split('/');
        foreach (var path in document.GetProperty("paths").EnumerateObject())
        {
            var template = path.Name.Split('/');
            var matches = template.Length == segments.Length
                && template.Zip(segments).All(pair => pair.First.StartsWith('{') || pair.First == pair.Second);
            if (matches && path.Value.TryGetProperty(request.Method.ToLowerInvariant(), out var operation))
            {
                return operation;
            }
        }

        return null;
    }

    /// <summary>
    /// Follows a reference by its last segment, so one ending in /schemas/Name is looked up as Name
    /// among the component schemas. An inline schema is returned as it is.
    /// </summary>
    private static JsonElement Resolved(JsonElement document, JsonElement schema) =>
        schema.TryGetProperty("$ref", out var reference)
            ? document.GetProperty("components").GetProperty("schemas").GetProperty(reference.GetString()!.Split('/')[^1])
            : schema;

    /// <summary>
    /// Query holds names without values, and JsonProperties is null unless the body was JSON.
    /// </summary>
    private sealed record SentRequest(string Method, string Path, IReadOnlyList<string> Query, bool Bearer, string? ContentType, IReadOnlyList<string>? JsonProperties);

    /// <summary>Notes each request on its way to the server.</summary>
    private sealed class Recorder : DelegatingHandler
    {
        public List<SentRequest> Requests { get; } = [];

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var uri = request.RequestUri!;
            // Keeps the unescaped name of each pair, so ?count=5 becomes count; an empty query
            // gives an empty list.
            var query = uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries).Select(pair => Uri.UnescapeDataString(pair.Split('=')[0])).ToList();
            var contentType = request.Content?.Headers.ContentType?.MediaType;
            IReadOnlyList<string>? properties = null;
            if (contentType == "application/json")
            {
                // Reading the content as a string buffers it, so the same content can still be
                // sent below.
                using var body = JsonDocument.Parse(await request.Content!.ReadAsStringAsync(cancellationToken));
                properties = [.. body.RootElement.EnumerateObject().Select(p => p.Name)];
            }

            // A Bearer header with an empty token counts as no token.
            var bearer = request.Headers.Authorization is AuthenticationHeaderValue { Scheme: "Bearer", Parameter.Length: > 0 };
            // Noted before sending, so a request that fails is still on the list.
            Requests.Add(new SentRequest(request.Method.Method, uri.AbsolutePath, query, bearer, contentType, properties));
            return await base.SendAsync(request, cancellationToken);
        }
    }
}
