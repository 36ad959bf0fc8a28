using System.Text.Json;

namespace Tock.Server;

/// <summary>Request bodies read within a size limit, so a huge or endless body costs no more than the limit.</summary>
public static class RequestBody
{
    public const int MaxJsonBytes = 4096;

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>The body, or null when it is longer than <paramref name="limit"/>.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int limit)
    {
        if (request.ContentLength > limit)
        {
            return null;
        }

        using var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(buffer, request.HttpContext.RequestAborted)) > 0)
        {
            if (body.Length + read > limit)
            {
                return null;
            }

            body.Write(buffer, 0, read);
        }

        return body.ToArray();
    }

    /// <summary>The body as <typeparamref name="T"/>, or the problem with it.</summary>
    public static async Task<(T? Value, string? Problem)> ReadJsonAsync<T>(HttpRequest request)
        where T : class
    {
        if (await ReadAsync(request, MaxJsonBytes) is not { } bytes)
        {
            return (null, $"The body is longer than {MaxJsonBytes} bytes");
        }

        try
        {
            return JsonSerializer.Deserialize<T>(bytes, Json) is { } value ? (value, null) : (null, "The body is null");
        }
        catch (JsonException)
        {
            return (null, "The body is not the JSON expected");
        }
    }
}
