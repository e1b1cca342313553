using System;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tinderloft.DevServer;

/// The published content folder over HTTP with ASP.NET Core's static files. Bundles, the manifest
/// and the content list have no registered type, so every file is served as bytes; the query
/// ("?v=" stamps) is ignored as a static server does.
public sealed class ContentServer : IAsyncDisposable
{
    readonly WebApplication app;
    public int Port { get; }

    ContentServer(WebApplication app, int port)
    {
        this.app = app;
        Port = port;
    }

    public static async Task<ContentServer> Start(string folder, IPAddress address, int port)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = folder, WebRootPath = folder });
        builder.Logging.ClearProviders();
        // The process owns its signals: the console lifetime would take SIGTERM and SIGINT for the web
        // host alone and hold the process's exit.
        builder.Services.AddSingleton<IHostLifetime, NoSignalLifetime>();
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, port));
        var app = builder.Build();
        app.Use(async (ctx, next) =>
        {
            await next();
            Console.WriteLine($"GET {ctx.Request.Path}{ctx.Request.QueryString} -> {ctx.Response.StatusCode}");
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(folder),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>().Addresses;
        int bound = new Uri(addresses.First()).Port;
        return new ContentServer(app, bound);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    sealed class NoSignalLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
