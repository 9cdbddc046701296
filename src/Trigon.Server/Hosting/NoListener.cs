using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Trigon.Server.Hosting;

/// <summary>
/// The HTTP server of a verifier-only process without a metrics address: it starts, and listens nowhere. Its
/// address list is read-only, so the host does not fill it with the addresses configured for the API.
/// </summary>
internal sealed class NoListener : IServer
{
    private sealed class NoAddresses : IServerAddressesFeature
    {
        public ICollection<string> Addresses { get; } = Array.AsReadOnly(Array.Empty<string>());

        public bool PreferHostingUrls { get; set; }
    }

    public IFeatureCollection Features { get; } = CreateFeatures();

    private static FeatureCollection CreateFeatures()
    {
        var features = new FeatureCollection();
        features.Set<IServerAddressesFeature>(new NoAddresses());
        return features;
    }

    public Task StartAsync<TContext>(IHttpApplication<TContext> application, CancellationToken cancellationToken)
        where TContext : notnull => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose()
    {
    }
}
