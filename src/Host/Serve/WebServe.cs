using System.Net;
using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Host.Serve;

/// <summary>
/// <c>--serve --web</c>: the WebAssembly build's static folder on 127.0.0.1, the game running in the
/// page itself. Only files inside the folder are served (the file provider refuses names that leave
/// it), with the types a browser needs for the runtime, the manifest and the service worker; the page,
/// its scripts and the asset list are never cached by the browser, so a new build is picked up at once.
/// </summary>
internal sealed class WebServe(HostSettings settings, TextWriter output, TextWriter error)
{
    /// <summary>Where <c>dotnet publish src/Web -c Release</c> writes the static folder, from the repository's root.</summary>
    public static readonly string PublishedFolder = Path.Combine("src", "Web", "bin", "Release", "net10.0", "publish", "wwwroot");

    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource<Uri> _started = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The page's address once the server listens; faults when the run could not start.</summary>
    public Task<Uri> Started => _started.Task;

    public void Stop() => _stop.Cancel();

    /// <summary>The published folder above the host's own folder (the repository it was built in), or null.</summary>
    public static string? FindPublished()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, PublishedFolder);
            if (IsWebBuild(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>A folder holding the web build's page and its runtime.</summary>
    public static bool IsWebBuild(string folder) =>
        File.Exists(Path.Combine(folder, "index.html")) && File.Exists(Path.Combine(folder, "_framework", "dotnet.js"));

    public int Run()
    {
        try
        {
            return Serve();
        }
        catch (Exception e)
        {
            _started.TrySetException(e);
            throw;
        }
        finally
        {
            _started.TrySetException(new InvalidOperationException("The host stopped before it served the web build."));
        }
    }

    private int Serve()
    {
        var folder = Path.GetFullPath(settings.WebFolder!);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ApplicationName = typeof(WebServe).Assembly.GetName().Name });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, settings.Port);
            k.AddServerHeader = false;
        });
        var app = builder.Build();
        using var files = new PhysicalFileProvider(folder);
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".wasm"] = "application/wasm";
        types.Mappings[".dat"] = "application/octet-stream";
        types.Mappings[".webmanifest"] = "application/manifest+json";
        types.Mappings[".txt"] = "text/plain; charset=utf-8";
        app.UseDefaultFiles(new DefaultFilesOptions { FileProvider = files });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ContentTypeProvider = types,
            ServeUnknownFileTypes = false,
            OnPrepareResponse = context =>
            {
                var headers = context.Context.Response.Headers;
                headers.XContentTypeOptions = "nosniff";

                // the runtime's files carry their content's hash in their names; the rest may change under the same name
                headers.CacheControl = context.File.Name.StartsWith("dotnet.", StringComparison.Ordinal) || !context.Context.Request.Path.StartsWithSegments("/_framework", StringComparison.Ordinal)
                    ? "no-cache"
                    : "public, max-age=31536000, immutable";
            },
        });
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            error.WriteLine($"Host: cannot listen on 127.0.0.1:{settings.Port}: {e.Message}");
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return HostCommand.Usage;
        }

        try
        {
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var address = new Uri($"http://127.0.0.1:{new Uri(bound).Port}/");
            output.WriteLine($"Serving the web build from '{folder}' at {address} — open it in a browser; the game runs in the page (Ctrl+C stops).");
            _started.TrySetResult(address);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupted);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupted);
            _stop.Token.WaitHandle.WaitOne();
            output.WriteLine("ended:         stopped serving the web build");
            return HostCommand.Ok;
        }
        finally
        {
            app.StopAsync(CancellationToken.None).GetAwaiter().GetResult();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private void Interrupted(PosixSignalContext context)
    {
        context.Cancel = true;
        _stop.Cancel();
    }
}
