/*
 * Describes the API's authorization in the generated OpenAPI document and enforces none of it. The
 * document pass stores both schemes under the handlers' SchemeName constants, and the operation
 * pass refers to them by those same keys, so the two must stay in step. Which operations are
 * marked comes from each endpoint's own authorization metadata.
 */
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.OpenApi;
using Microsoft.OpenApi;

namespace Tock.Server;

/// <summary>Names the bearer and operator schemes in the OpenAPI document, and requires one of each operation that needs a player or the operator.</summary>
public sealed class BearerSecurity : IOpenApiDocumentTransformer, IOpenApiOperationTransformer
{
    public Task TransformAsync(OpenApiDocument document, OpenApiDocumentTransformerContext context, CancellationToken cancellationToken)
    {
        // Created only when absent, so components and schemes already in the document are kept.
        document.Components ??= new OpenApiComponents();
        document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
        document.Components.SecuritySchemes[BearerTokenHandler.SchemeName] = new OpenApiSecurityScheme
        {
            Type = SecuritySchemeType.Http,
            Scheme = "bearer",
            Description = "A token from POST /sessions, good until the expiry it was given with",
        };
        document.Components.SecuritySchemes[OperatorKeyHandler.SchemeName] = new OpenApiSecurityScheme
        {
            Type = SecuritySchemeType.ApiKey,
            In = ParameterLocation.Header,
            Name = OperatorKeyHandler.Header,
            Description = "The operator's key, whose SHA-256 is Review:OperatorKeyHash",
        };
        return Task.CompletedTask;
    }

    public Task TransformAsync(OpenApiOperation operation, OpenApiOperationTransformerContext context, CancellationToken cancellationToken)
    {
        var authorize = context.Description.ActionDescriptor.EndpointMetadata.OfType<IAuthorizeData>().ToList();
        if (authorize.Count > 0)
        {
            // One operator policy among the endpoint's metadata is enough to choose the operator's
            // key; a plain RequireAuthorization has a null Policy and so falls to bearer.
            var scheme = authorize.Any(a => a.Policy == OperatorKeyHandler.Policy) ? OperatorKeyHandler.SchemeName : BearerTokenHandler.SchemeName;
            operation.Security ??= [];
            // The empty list is the scopes, which neither an HTTP nor an API key scheme uses here.
            operation.Security.Add(new OpenApiSecurityRequirement { [new OpenApiSecuritySchemeReference(scheme, context.Document)] = [] });
        }

        return Task.CompletedTask;
    }
}
