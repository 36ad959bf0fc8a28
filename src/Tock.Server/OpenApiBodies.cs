using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Tock.Server;

/// <summary>
/// Documents a body an endpoint reads itself (within a size limit) rather than binds. Accepts
/// metadata would do it too, but routing would then answer another content type 415 before the
/// endpoint could refuse and log it as it always has.
/// </summary>
public static class OpenApiBodies
{
    public static RouteHandlerBuilder Reads<T>(this RouteHandlerBuilder endpoint, string contentType) =>
        endpoint.AddOpenApiOperationTransformer(async (operation, context, cancel) =>
        {
            var schema = await context.GetOrCreateSchemaAsync(typeof(T), null, cancel);
            operation.RequestBody = new OpenApiRequestBody
            {
                Required = true,
                Content = new Dictionary<string, OpenApiMediaType> { [contentType] = new() { Schema = schema } },
            };
        });
}
