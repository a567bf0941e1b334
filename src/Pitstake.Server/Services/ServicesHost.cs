using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Pitstake.Server.Services;

/// <summary>
/// The games services' web server on its own port beside the relay; Kestrel's threads serve it, so
/// the relay's loop never waits on a request, and with <see cref="ServicesOptions.YieldToRelay"/>
/// they give way to it for a core.
/// </summary>
public sealed class ServicesHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private ServicesHost(WebApplication app, ServicesApi api, Uri url)
    {
        this.app = app;
        Api = api;
        Url = url;
    }

    public ServicesApi Api { get; }

    /// <summary>Where it listens, with the port the system gave when 0 was asked.</summary>
    public Uri Url { get; }

    public static Task<ServicesHost> StartAsync(IPAddress bind, ServicesOptions options, IServiceStore store, TimeProvider clock, IRelayTickets tickets, Action<string>? log = null) =>
        StartAsync(bind, options, clock, log, new ServicesApiParts(store, tickets, null, null));

    /// <summary>The services over what <see cref="ServiceBackends.OpenAsync"/> opened: its store, tickets, adverts and limits.</summary>
    public static Task<ServicesHost> StartAsync(IPAddress bind, ServicesOptions options, ServiceBackends backends, TimeProvider clock, Action<string>? log = null) =>
        StartAsync(bind, options, clock, log, new ServicesApiParts(backends.Store, backends.Tickets, backends.Ads, backends.Limits));

    private sealed record ServicesApiParts(IServiceStore Store, IRelayTickets Tickets, IAdViews? Ads, RateLimitFactory? Limits);

    private static async Task<ServicesHost> StartAsync(IPAddress bind, ServicesOptions options, TimeProvider clock, Action<string>? log, ServicesApiParts parts)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        if (log is not null) builder.Logging.AddProvider(new LogLineProvider(log));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(bind, options.HttpPort);
            kestrel.Limits.MaxRequestBodySize = 4096;
            kestrel.AddServerHeader = false;
        });
        var app = builder.Build();
        if (options.YieldToRelay)
        {
            app.Use(next => context =>
            {
                RequestThreadPriority.LowerCurrentThread();
                return next(context);
            });
        }
        var api = new ServicesApi(parts.Store, options, clock, parts.Tickets, log, parts.Ads, parts.Limits);
        api.Map(app);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ServicesHost(app, api, new Uri(address));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
