using Archery.Server.Services.Store;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Archery.Server.Services;

/// <summary>
/// The online services alone on a Kestrel of their own, with the same pipeline the server runs:
/// for tests, benches and a game test that wants a real server in its process.
/// </summary>
public sealed class ServicesHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    public Uri BaseAddress { get; }
    public IServicesStore Store { get; }
    public ServicesOptions Options { get; }

    private ServicesHost(WebApplication app, Uri address, ServicesOptions options)
    {
        _app = app;
        BaseAddress = address;
        Options = options;
        Store = app.Services.GetRequiredService<IServicesStore>();
    }

    /// <summary>One of the services' own parts (the duel results, the runtime).</summary>
    public T Service<T>() where T : notnull => _app.Services.GetRequiredService<T>();

    /// <summary>Starts the services on <paramref name="url"/> (a free loopback port by default) and readies the store.</summary>
    public static async Task<ServicesHost> StartAsync(ServicesOptions options, string url = "http://127.0.0.1:0", Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        logging?.Invoke(builder.Logging);
        builder.WebHost.UseUrls(url);
        builder.Services.AddArcheryServices(options);
        var app = builder.Build();
        app.MapServices();
        await app.StartServicesAsync();
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ServicesHost(app, new Uri(bound.TrimEnd('/') + "/"), options);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
