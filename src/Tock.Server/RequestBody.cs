using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Net.Http.Headers;
using static Tock.Server.Refusals;

namespace Tock.Server;

/// <summary>Request bodies read within a size limit, so a huge or endless body costs no more than the limit.</summary>
public static class RequestBody
{
    public const int MaxJsonBytes = 4096;

    public const string JsonType = "application/json";

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>The body, or null when it is longer than <paramref name="limit"/>.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit)
        {
            return null;
        }

        var aborted = request.HttpContext.RequestAborted;
        if (request.ContentLength is { } stated)
        {
            // Read straight into its place, so a large body is held once, not grown and copied.
            var exact = new byte[stated];
            var filled = 0;
            int got;
            while (filled < exact.Length && (got = await request.Body.ReadAsync(exact.AsMemory(filled), aborted)) > 0)
            {
                filled += got;
            }

            // Kestrel fails the read of a body that ends short of its length; another host's short body is taken as it came.
            return filled == exact.Length ? exact : exact[..filled];
        }

        using var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(buffer, aborted)) > 0)
        {
            if (body.Length + read > limit)
            {
                return null;
            }

            body.Write(buffer, 0, read);
        }

        return body.ToArray();
    }

    /// <summary>
    /// The body as <typeparamref name="T"/>, or the refusal of it. Only application/json is read: a web
    /// page may post text/plain to another site without asking, but not JSON.
    /// </summary>
    public static async Task<(T? Value, ProblemHttpResult? Refusal)> ReadJsonAsync<T>(HttpRequest request)
        where T : class
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type) || !type.MediaType.Equals(JsonType, StringComparison.OrdinalIgnoreCase))
        {
            return (null, Problem(StatusCodes.Status415UnsupportedMediaType, $"The body goes as {JsonType}"));
        }

        if (await ReadAsync(request, MaxJsonBytes) is not { } bytes)
        {
            return (null, Problem(StatusCodes.Status400BadRequest, $"The body is longer than {MaxJsonBytes} bytes"));
        }

        try
        {
            return JsonSerializer.Deserialize<T>(bytes, Json) is { } value ? (value, null) : (null, Problem(StatusCodes.Status400BadRequest, "The body is null"));
        }
        catch (JsonException)
        {
            return (null, Problem(StatusCodes.Status400BadRequest, "The body is not the JSON expected"));
        }
    }
}
