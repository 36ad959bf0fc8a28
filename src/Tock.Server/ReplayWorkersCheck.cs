using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Tock.Server;

/// <summary>Every replay worker is up: without them a submitted run would only wait in the queue.</summary>
public sealed class ReplayWorkersCheck(RunVerifier verifier) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
        Task.FromResult(verifier.AllWorkersUp ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("not every replay worker is up"));
}
