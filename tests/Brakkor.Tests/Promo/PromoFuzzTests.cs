using System.Text;
using Brakkor.Platform.Net;
using Brakkor.Tests.Harness;
using Microsoft.AspNetCore.Http;
using static Brakkor.Tests.Promo.MoreGamesTests;

namespace Brakkor.Tests.Promo;

/// <summary>
/// A thousand openings of the more-games panel, each against a mutated answer and mutated icons from a fixed
/// seed: broken JSON, hostile addresses, redirects, error pages, image bombs, truncated and random bytes.
/// Whatever comes, no frame throws, nothing is written outside the icon cache folder, and that folder never
/// holds more than 10 files.
/// </summary>
[Collection(GameCollection.Name)]
public class PromoFuzzTests
{
    const int Openings = 1000;
    const int Seed = 1224;

    static readonly string[] HostileTokens =
    [
        "\"", "{", "}", "[", "]", ",", ":", "null", "true", "1e309", "-0", "\"\\ud800\"", "\\", "\u0000",
        "{\"url\":1}", "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[",
        "\"../../../outside.png\"", "\"/etc/passwd\"", "\"file:///etc/passwd\"", "\"javascript:alert(1)\"",
    ];

    static readonly string[] HostileLocations =
        ["file:///etc/passwd", "file://host/x", "javascript:alert(1)", "data:,x", "//", "ftp://127.0.0.1/x", "mailto:a@b", "/elsewhere"];

    /// <summary>What the server says to one opening's list request.</summary>
    sealed record ListAnswer(int Status, string Body, string? Location, bool BreakOff);

    static ListAnswer MutatedList(Random random, PromoServer server)
    {
        int games = random.Next(10) == 0 ? 40 : random.Next(8);
        string iconBase = random.Next(12) switch
        {
            0 => "file:///etc/",
            1 => "javascript:",
            2 => "http://127.0.0.1:1/",
            3 => "../../",
            _ => server.IconBase,
        };
        var body = new StringBuilder("{\"url\":\"" + iconBase + "\",\"list\":[");
        for (int i = 0; i < games; i++)
        {
            string icon = random.Next(10) == 0 ? "../../../outside.png" : $"g{i}.png";
            body.Append(i > 0 ? "," : "").Append($"{{\"nm\":\"Game {i}\",\"ds\":\"About {i}\",\"ic\":\"{icon}\",\"id\":\"com.example.g{i}\"}}");
        }
        body.Append("]}");

        int edits = random.Next(2) == 0 ? 0 : random.Next(1, 6);
        for (int e = 0; e < edits && body.Length > 0; e++)
        {
            int at = random.Next(body.Length);
            switch (random.Next(3))
            {
                case 0: body[at] = (char)random.Next(1, 128); break;
                case 1: body.Remove(at, Math.Min(body.Length - at, random.Next(1, 20))); break;
                default: body.Insert(at, HostileTokens[random.Next(HostileTokens.Length)]); break;
            }
        }

        return random.Next(10) switch
        {
            0 => new ListAnswer(500, "<html>error</html>", null, false),
            1 => new ListAnswer(random.Next(2) == 0 ? 302 : 307, "", HostileLocations[random.Next(HostileLocations.Length)], false),
            2 => new ListAnswer(200, body.ToString(), null, true),
            _ => new ListAnswer(200, body.ToString(), null, false),
        };
    }

    static async Task MutatedIcon(HttpContext http, Random random)
    {
        byte[] png = TinyPng.Solid(8, 8, 200, 80, 40);
        switch (random.Next(10))
        {
            case 0: http.Response.StatusCode = 404; return;
            case 1:
                http.Response.StatusCode = 302;
                http.Response.Headers.Location = HostileLocations[random.Next(HostileLocations.Length)];
                return;
            case 2: await http.Response.Body.WriteAsync(HostileAnswersTests.GifClaiming(random.Next(1025, 65536), random.Next(1, 65536))); return;
            case 3: await http.Response.Body.WriteAsync(png.AsMemory(0, random.Next(png.Length))); return;
            case 4:
                var noise = new byte[random.Next(1, 2000)];
                random.NextBytes(noise);
                await http.Response.Body.WriteAsync(noise);
                return;
            case 5:
                // Promises more than it sends, then hangs up.
                http.Response.ContentLength = 100_000;
                await http.Response.Body.WriteAsync(png);
                http.Abort();
                return;
            case 6 or 7:
                for (int flips = random.Next(1, 4); flips > 0; flips--) png[random.Next(png.Length)] ^= (byte)random.Next(1, 256);
                await http.Response.Body.WriteAsync(png);
                return;
            default: await http.Response.Body.WriteAsync(png); return;
        }
    }

    [Fact]
    public async Task A_thousand_mutated_answers_and_icons_never_stop_a_frame_and_write_only_into_the_cache_folder()
    {
        var random = new Random(Seed);
        await using var server = new PromoServer();
        ListAnswer current = new(200, "", null, false);
        int opening = 0;
        int served = -1;
        server.OnList = async http =>
        {
            var answer = current;
            http.Response.StatusCode = answer.Status;
            if (answer.Location != null) http.Response.Headers.Location = answer.Location;
            byte[] body = Encoding.UTF8.GetBytes(answer.Body);
            if (answer.BreakOff)
            {
                http.Response.ContentLength = body.Length + 10;
                await http.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                http.Abort();
            }
            else await http.Response.Body.WriteAsync(body);
            Volatile.Write(ref served, Volatile.Read(ref opening));
        };
        // Each icon's mutation comes from the opening and the file asked for, whatever order the requests run in.
        server.OnIcon = (http, file) => MutatedIcon(http, new Random(HashCode.Combine(Seed, Volatile.Read(ref opening), StableHash(file))));

        using var game = Menu(server);
        var firstDay = game.Clock.Today;
        for (opening = 0; opening < Openings; opening++)
        {
            current = MutatedList(random, server);
            game.Clock.Today = firstDay.AddDays(opening + 1); // a new day: every opening asks the server
            var panel = Open(game);
            // Frames until the answer is in, its tiles are made and their icons have come (or a few seconds of
            // game time have passed): then the panel is closed, whatever is still on its way.
            int framesSinceAnswer = 0, settledFrames = 0;
            for (int frame = 0; frame < 80 && settledFrames < 2 && !panel.errorText!.ActiveSelf; frame++)
            {
                game.Frame(0.05f);
                if (Volatile.Read(ref served) == opening) framesSinceAnswer++;
                bool settled = framesSinceAnswer > 3 && game.Find(ImageLoader.DefaultName) == null && !panel.IsCallPending("GenerateList");
                settledFrames = settled ? settledFrames + 1 : 0;
                bool waitingForTheNetwork = framesSinceAnswer == 0 || game.Find(ImageLoader.DefaultName) != null;
                Thread.Sleep(waitingForTheNetwork ? 1 : 0);
            }
            panel.DestroyThis();
            game.Frame();
            // A file being written is under a temporary name for a moment; the kept ones never pass 10.
            Assert.InRange(KeptIcons(game).Count(f => !f.EndsWith(".tmp", StringComparison.Ordinal)), 0, 10);
        }
        Idle(game, 300);

        Assert.Equal(Openings, server.ListRequests);
        // The icons were exercised too: a good share of the openings asked for one (how many depends on how
        // soon each opening's answer came, so on a loaded machine fewer get that far).
        Assert.True(server.IconRequests > Openings / 4, $"only {server.IconRequests} icons were asked for");
        string cache = IconCache(game);
        var outside = Directory.GetFiles(game.DataDir, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetDirectoryName(f) != cache)
            .Select(f => Path.GetRelativePath(game.DataDir, f))
            .Where(f => !f.StartsWith("progress.db", StringComparison.Ordinal) && !f.StartsWith("brakkor.log", StringComparison.Ordinal))
            .ToList();
        Assert.Empty(outside);
        Assert.Empty(Directory.GetDirectories(cache));
        Assert.InRange(Directory.GetFiles(cache).Length, 1, 10);
    }

    static string[] KeptIcons(TestGame game)
    {
        string cache = IconCache(game);
        return Directory.Exists(cache) ? Directory.GetFiles(cache) : [];
    }

    static int StableHash(string text)
    {
        int hash = 17;
        foreach (char c in text) hash = hash * 31 + c;
        return hash;
    }
}
