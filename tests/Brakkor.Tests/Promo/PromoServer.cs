using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Brakkor.Tests.Promo;

/// <summary>
/// A real cross-promotion server on 127.0.0.1 with a port of its own. Tests set what it answers and read
/// what it was asked.
/// </summary>
sealed class PromoServer : IAsyncDisposable
{
    readonly WebApplication _app;
    int _listRequests;
    int _iconRequests;

    public PromoServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.MapPost("/Pellory/AdService/getGameAd.php", async (HttpContext http) =>
        {
            Interlocked.Increment(ref _listRequests);
            var form = await http.Request.ReadFormAsync();
            LastForm = form.ToDictionary(f => f.Key, f => f.Value.ToString());
            if (Gate != null) await Gate.Task;
            http.Response.StatusCode = Status;
            await http.Response.WriteAsync(Answer);
        });
        _app.MapGet("/icons/{file}", async (HttpContext http, string file) =>
        {
            Interlocked.Increment(ref _iconRequests);
            IconsAsked.Add(file);
            if (!IconOk) { http.Response.StatusCode = 404; return; }
            http.Response.ContentType = "image/png";
            await http.Response.Body.WriteAsync(Harness.TinyPng.Solid(8, 8, 200, 80, 40));
        });
        _app.StartAsync().GetAwaiter().GetResult();
        Base = _app.Urls.First().TrimEnd('/');
    }

    public string Base { get; }
    public string ListUrl => Base + "/Pellory/AdService/getGameAd.php";
    public string IconBase => Base + "/icons/";

    public string Answer { get; set; } = "";
    public int Status { get; set; } = 200;
    public bool IconOk { get; set; } = true;
    /// <summary>While set, list answers wait for it.</summary>
    public TaskCompletionSource? Gate { get; set; }
    public Dictionary<string, string>? LastForm { get; private set; }
    public System.Collections.Concurrent.ConcurrentBag<string> IconsAsked { get; } = new();
    public int ListRequests => Volatile.Read(ref _listRequests);
    public int IconRequests => Volatile.Read(ref _iconRequests);

    /// <summary>A well-formed answer listing <paramref name="count"/> games with icons on this server.</summary>
    public string Games(int count) =>
        "{\"url\":\"" + IconBase + "\",\"list\":[" + string.Join(",", Enumerable.Range(0, count).Select(i =>
            $"{{\"nm\":\"Game {i}\",\"ds\":\"About game {i}\",\"ic\":\"g{i}.png\",\"id\":\"com.example.g{i}\"}}")) + "]}";

    public async ValueTask DisposeAsync()
    {
        Gate?.TrySetResult();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
