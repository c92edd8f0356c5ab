/*
 * Runs the services in this process over real HTTP, with a store whose calls throw a database
 * exception, and checks what the caller and the runtime see. StoppedStore is a proxy that stands
 * in for IServicesStore, so it needs no method bodies and keeps working when the interface grows.
 */
using System.Net;
using System.Reflection;
using Archery.Server.Services;
using Archery.Server.Services.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Archery.Server.Tests.Services;

/// <summary>A store that cannot be reached is the server's trouble: the player gets a 503 with a sentence, never a bare 500.</summary>
public sealed class StoreDownTests
{
    /// <summary>A store whose every call fails as a stopped database does.</summary>
    public class StoppedStore : DispatchProxy
    {
        /// <summary>
        /// Derives from DbException, the base class of ADO.NET driver errors, so handlers that
        /// catch that type treat it like a real connection failure.
        /// </summary>
        private sealed class StoppedDatabase() : System.Data.Common.DbException("Failed to connect to 127.0.0.1:5432");

        /// <summary>
        /// Kind is answered because it describes the store and needs no connection. The other calls
        /// throw at once, before returning a task, rather than handing back a failed one.
        /// </summary>
        protected override object? Invoke(MethodInfo? method, object?[]? args) =>
            method!.Name == "get_Kind" ? "stopped" : throw new StoppedDatabase();
    }

    [Fact]
    public async Task Requests_to_a_stopped_store_get_503_problem_details_and_the_runtime_marks_the_store_down()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port; the real address can be read from app.Urls
        // only after StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.AddArcheryServices(new ServicesOptions { DataDir = Path.GetTempPath(), RatePerAddress = 0, RatePerToken = 0 });
        // Must come after AddArcheryServices: when a service is registered more than once, the
        // container resolves the last registration.
        builder.Services.AddSingleton(DispatchProxy.Create<IServicesStore, StoppedStore>());
        await using var app = builder.Build();
        app.MapServices();
        await app.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()), Timeout = TimeSpan.FromSeconds(60) };

        var answer = await http.PostAsync("/v1/players", new StringContent("{\"name\":\"Robin\"}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
        Assert.Contains("store cannot be reached", await answer.Content.ReadAsStringAsync());
        Assert.True(app.Services.GetRequiredService<ServicesRuntime>().StoreDown);
        await app.StopAsync();
    }
}
