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
    int _requests;
    int _aborted;
    int _dripping;
    int _otherRequests;
    int _iconsInFlight;
    int _mostIconsAtOnce;

    public PromoServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.Use(async (http, next) =>
        {
            Interlocked.Increment(ref _requests);
            await next(http);
        });
        _app.MapPost("/Pellory/AdService/getGameAd.php", async (HttpContext http) =>
        {
            Interlocked.Increment(ref _listRequests);
            var form = await http.Request.ReadFormAsync();
            LastForm = form.ToDictionary(f => f.Key, f => f.Value.ToString());
            if (OnList != null) { await OnList(http); return; }
            if (Gate != null) await Gate.Task;
            http.Response.StatusCode = Status;
            await http.Response.WriteAsync(Answer);
        });
        _app.MapGet("/icons/{file}", async (HttpContext http, string file) =>
        {
            Interlocked.Increment(ref _iconRequests);
            IconsAsked.Add(file);
            int now = Interlocked.Increment(ref _iconsInFlight);
            int most;
            while (now > (most = Volatile.Read(ref _mostIconsAtOnce)) && Interlocked.CompareExchange(ref _mostIconsAtOnce, now, most) != most) { }
            try
            {
                if (OnIcon != null) { await OnIcon(http, file); return; }
                if (IconDelayMs > 0) await Task.Delay(IconDelayMs);
                if (!IconOk) { http.Response.StatusCode = 404; return; }
                http.Response.ContentType = "image/png";
                await http.Response.Body.WriteAsync(Harness.TinyPng.Solid(8, 8, 200, 80, 40));
            }
            finally
            {
                Interlocked.Decrement(ref _iconsInFlight);
            }
        });
        // Any other address: counted, and answered with a small page (where a followed redirect lands).
        _app.MapFallback(async (HttpContext http) =>
        {
            Interlocked.Increment(ref _otherRequests);
            await http.Response.WriteAsync("elsewhere");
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
    /// <summary>When set, answers the list request in place of <see cref="Answer"/> (after the form is read).</summary>
    public Func<HttpContext, Task>? OnList { get; set; }
    /// <summary>When set, answers icon requests (given the file name asked for).</summary>
    public Func<HttpContext, string, Task>? OnIcon { get; set; }
    public int IconDelayMs { get; set; }
    /// <summary>Requests of every kind, and how many of them the client dropped before the answer ended.</summary>
    public int Requests => Volatile.Read(ref _requests);
    public int Aborted => Volatile.Read(ref _aborted);

    /// <summary>An answer that never ends: a byte every 50 ms until the client lets go, which is counted.</summary>
    public async Task Drip(HttpContext http)
    {
        Interlocked.Increment(ref _dripping);
        try
        {
            await http.Response.StartAsync(http.RequestAborted);
            while (true)
            {
                await http.Response.Body.WriteAsync(" "u8.ToArray(), http.RequestAborted);
                await http.Response.Body.FlushAsync(http.RequestAborted);
                await Task.Delay(50, http.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            Interlocked.Increment(ref _aborted);
        }
    }

    /// <summary>Answers that have started to drip.</summary>
    public int Dripping => Volatile.Read(ref _dripping);
    /// <summary>Requests to addresses other than the list and the icons.</summary>
    public int OtherRequests => Volatile.Read(ref _otherRequests);
    public int MostIconsAtOnce => Volatile.Read(ref _mostIconsAtOnce);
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
