using Brakkor.Tests.Harness;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Brakkor.Tests.Platform.Net;

/// <summary>A real web server on a free local port with the answers the web tests need. It counts every
/// request it hears, so a test can tell whether anything was asked.</summary>
public sealed class TestWebServer : IAsyncLifetime
{
    /// <summary>A 3 x 2 picture of one colour.</summary>
    public static readonly byte[] Icon = TinyPng.Solid(3, 2, 200, 40, 10);

    /// <summary>Bigger than the small limits the tests set.</summary>
    public const int BigSize = 64 * 1024;

    WebApplication? _app;
    int _hits;

    public string BaseUrl { get; private set; } = "";

    public int Hits => Volatile.Read(ref _hits);

    public string Url(string path) => BaseUrl + path;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();

        app.Use(async (context, next) =>
        {
            Interlocked.Increment(ref _hits);
            await next(context);
        });
        app.MapGet("/icon.png", () => Results.Bytes(Icon, "image/png"));
        app.MapGet("/missing", () => Results.Text("no such icon", statusCode: 404));
        app.MapGet("/text", () => Results.Text("plain words, not a picture"));
        app.MapGet("/huge", () => Results.Bytes(new byte[5 << 20], "image/png"));
        app.MapGet("/slow", async (HttpContext context) =>
        {
            try { await Task.Delay(TimeSpan.FromSeconds(5), context.RequestAborted); }
            catch (OperationCanceledException) { return; }
            await context.Response.Body.WriteAsync(Icon);
        });
        // Declares its length, so the client can refuse it before reading.
        app.MapMethods("/big", ["GET", "POST"], () => Results.Bytes(new byte[BigSize], "application/octet-stream"));
        // Sent in pieces with no declared length, so the client has to count.
        app.MapMethods("/big-streamed", ["GET", "POST"], async (HttpContext context) =>
        {
            var piece = new byte[4096];
            for (int sent = 0; sent < BigSize; sent += piece.Length)
            {
                await context.Response.Body.WriteAsync(piece);
                await context.Response.Body.FlushAsync();
            }
        });
        app.MapPost("/form", async (HttpContext context) =>
        {
            var form = await context.Request.ReadFormAsync();
            return string.Join("\n", form.Select(f => $"{f.Key}={f.Value}"));
        });
        // Sends the client wherever ?to= says, with the status ?status= (302 by default).
        app.MapMethods("/redirect", ["GET", "POST"], (HttpContext context) =>
        {
            context.Response.StatusCode = int.TryParse(context.Request.Query["status"], out int status) ? status : 302;
            context.Response.Headers.Location = context.Request.Query["to"].ToString();
        });
        app.MapMethods("/drip", ["GET", "POST"], async (HttpContext context) =>
        {
            try
            {
                while (true)
                {
                    await context.Response.Body.WriteAsync(" "u8.ToArray(), context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                    await Task.Delay(50, context.RequestAborted);
                }
            }
            catch (OperationCanceledException) { }
        });
        app.MapPost("/form-error", () => Results.Text("the form was refused", statusCode: 500));

        await app.StartAsync();
        _app = app;
        BaseUrl = app.Urls.First();
    }

    public async Task DisposeAsync()
    {
        if (_app == null) return;
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
