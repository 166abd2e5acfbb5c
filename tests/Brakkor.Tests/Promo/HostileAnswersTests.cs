/*
 * Opens the more-games panel on answers it must refuse, cut short or survive, and checks what it
 * shows, stores, logs and requests. The tests set up a `PromoServer` before opening the panel,
 * then run frames with `Pump` until a condition holds and compare the server's counters, the store
 * and the log. `Menu`, `Open`, `Tiles` and the other helpers come from `MoreGamesTests` through
 * the static using. Network answers arrive in real time while the game advances by frames, so
 * checks wait for a visible sign of progress instead of a fixed number of frames.
 */
using System.Text;
using Brakkor.Common;
using Brakkor.Platform.Logging;
using Brakkor.Platform.Net;
using Brakkor.Platform.UI;
using Brakkor.Promo;
using Brakkor.Tests.Harness;
using Microsoft.AspNetCore.Http;
using static Brakkor.Tests.Promo.MoreGamesTests;

namespace Brakkor.Tests.Promo;

/// <summary>
/// The more-games panel against a real server on 127.0.0.1 that answers the way an attacker on the network
/// path could: redirects anywhere, image bombs, lists of thousands, answers that never end, icons that
/// always fail. The game goes on, shows its error text where there is nothing to show, keeps its icon
/// cache to 10 files and lets go of every connection it no longer needs.
/// </summary>
[Collection(GameCollection.Name)]
public class HostileAnswersTests
{
    [Theory]
    [InlineData("file:///etc/passwd", 302)]
    [InlineData("file://host/x", 301)]
    [InlineData("javascript:alert(1)", 302)]
    [InlineData("data:text/plain,hello", 303)]
    [InlineData("//", 302)]
    [InlineData("ftp://127.0.0.1:{port}/x", 302)]
    [InlineData("gopher://127.0.0.1:{port}/x", 307)]
    [InlineData("mailto:someone@127.0.0.1", 308)]
    [InlineData("{base}/Pellory/AdService/getGameAd.php", 307)] // round and round
    public async Task A_redirect_the_game_does_not_follow_shows_the_error_text_with_one_error_line(string location, int status)
    {
        // Declared before the game so that it is disposed after it: `using` variables are released
        // in reverse order.
        await using var server = new PromoServer();
        // Attribute arguments must be constants and the port is known only at run time, so the
        // cases carry `{port}` and `{base}` markers that are filled in here.
        string target = location.Replace("{port}", new Uri(server.Base).Port.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{base}", server.Base);
        server.OnList = http =>
        {
            http.Response.StatusCode = status;
            http.Response.Headers.Location = target;
            return Task.CompletedTask;
        };
        using var game = Menu(server);
        // Errors logged while the game was starting are taken off later, so the count covers only
        // the opening of the panel.
        int errorsBefore = game.LogEntries.Count(e => e.Level == LogLevel.Error);

        var panel = Open(game);
        Pump(game, () => panel.errorText!.ActiveSelf);
        // One more second of game time lets a late tile or a second failure line show up before
        // the checks.
        game.Seconds(1);

        Assert.False(panel.loaderImage!.ActiveSelf);
        Assert.Empty(Tiles(panel));
        Assert.False(game.Store.HasKey(Prefs.JsonDataString));
        Assert.False(game.Store.HasKey(Prefs.OpenDate));
        // "Load From server" is the one error line the panel always writes; the failure is the other.
        Assert.Equal(2, game.LogEntries.Count(e => e.Level == LogLevel.Error) - errorsBefore);
        Assert.Equal(1, ErrorLines(game, "redirect"));
        Assert.Equal(0, server.OtherRequests); // nothing followed as plain HTTP to the same host and port
        // A target that is refused outright costs one request. The looping one may reach the list
        // again for each redirect the client allows, which gives the first request plus
        // `MaxRedirects`.
        Assert.InRange(server.ListRequests, 1, HttpWebClient.MaxRedirects + 1);
    }

    [Fact]
    public async Task A_redirect_to_a_web_address_is_followed_and_its_list_shown()
    {
        await using var server = new PromoServer();
        server.OnList = http =>
        {
            http.Response.StatusCode = 302;
            // A relative target, so the client has to resolve it against the address it asked
            // before it can follow it.
            http.Response.Headers.Location = "/moved";
            return Task.CompletedTask;
        };
        using var game = Menu(server);
        // The fallback answers "elsewhere", which is not a list: stored, unreadable, the indicator turning.
        var panel = Open(game);
        // The body is stored even though it cannot be read as a list, so the key appearing in the
        // store is the sign that the answer has arrived.
        Pump(game, () => game.Store.HasKey(Prefs.JsonDataString));
        Assert.Equal("elsewhere", game.Store.GetString(Prefs.JsonDataString));
        Assert.Equal(1, server.OtherRequests);
        Assert.False(panel.errorText!.ActiveSelf);
    }

    /// <summary>A GIF whose header claims <paramref name="width"/> x <paramref name="height"/> with one pixel of
    /// data (35 bytes): the decoder would make the whole picture from it.</summary>
    internal static byte[] GifClaiming(int width, int height)
    {
        var gif = new List<byte>(Encoding.ASCII.GetBytes("GIF89a"));
        // GIF stores its sizes in 16 bits, low byte first: 1025 is 0x0401 and becomes 0x01, 0x04.
        // Larger values than 65535 would lose their upper bits. 0x80 says that a colour table
        // follows, and its zero low bits give it two entries.
        gif.AddRange([(byte)width, (byte)(width >> 8), (byte)height, (byte)(height >> 8), 0x80, 0, 0]);
        gif.AddRange([0, 0, 0, 255, 255, 255]); // two colours
        // The image block repeats the claimed size, so the screen header and the picture agree;
        // the last 0 means no colour table of its own.
        gif.AddRange([0x2C, 0, 0, 0, 0, (byte)width, (byte)(width >> 8), (byte)height, (byte)(height >> 8), 0]);
        // The first 2 is the code size and the second the number of data bytes. Codes are 3 bits
        // wide, read from the low end: 0x44, 0x01 gives 4 (clear), 0 (the first colour) and 5
        // (end). Then come the block terminator and the file trailer.
        gif.AddRange([2, 2, 0x44, 0x01, 0, 0x3B]); // clear, one pixel, end
        return gif.ToArray();
    }

    /// <summary>
    /// 1025 x 1 is the smallest step over the limit and on one side only, so a check of the area
    /// alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("gif", 16384, 16384)]
    [InlineData("gif", 1025, 1)]
    [InlineData("png", 4000, 4000)]
    public async Task An_icon_bigger_than_1024_either_way_is_refused_from_its_header_and_nothing_is_kept(string kind, int width, int height)
    {
        await using var server = new PromoServer();
        server.Answer = server.Games(1);
        byte[] icon = kind == "gif" ? GifClaiming(width, height) : TinyPng.Solid(width, height, 9, 9, 9);
        server.OnIcon = (http, _) => http.Response.Body.WriteAsync(icon).AsTask();
        using var game = Menu(server);
        var panel = Open(game);
        Pump(game, () => Tiles(panel).Count == 1);

        // The counter covers the whole process, server and frames included, so the limit below
        // leaves room for them. A 16384 x 16384 picture would take 1 GiB against those 64 MiB.
        long allocatedBefore = GC.GetTotalAllocatedBytes();
        Pump(game, () => ErrorLines(game, "Texture Is Null") == 1);
        long allocated = GC.GetTotalAllocatedBytes() - allocatedBefore;

        Assert.InRange(allocated, 0, 64L << 20); // the picture itself would be width x height x 4 bytes
        Assert.Contains(game.LogLines, l => l.Contains($"{width} x {height}, more than 1024 x 1024", StringComparison.Ordinal));
        Assert.Same(TilePlaceholder(game), Tiles(panel)[0].GetChild(0).Get<RawImage>()!.Picture);
        // Passes when the folder is missing or empty. `Exists` has to come first because
        // `GetFiles` throws on a missing folder.
        Assert.False(Directory.Exists(IconCache(game)) && Directory.GetFiles(IconCache(game)).Length > 0);
    }

    [Fact]
    public async Task An_icon_of_1024_by_1024_is_still_shown()
    {
        await using var server = new PromoServer();
        server.Answer = server.Games(1);
        // The limit itself is allowed: 1024 passes here where 1025 is refused in the test above.
        byte[] icon = GifClaiming(1024, 1024);
        server.OnIcon = (http, _) => http.Response.Body.WriteAsync(icon).AsTask();
        using var game = Menu(server);
        var panel = Open(game);
        Pump(game, () => Tiles(panel).Count == 1 && Tiles(panel)[0].GetChild(0).Get<RawImage>()!.Picture?.Width == 1024);
    }

    [Fact]
    public async Task A_panel_opened_again_shows_the_pictures_it_showed_before_without_decoding_them_again()
    {
        await using var server = new PromoServer();
        server.Answer = server.Games(6);
        using var game = Menu(server);
        var placeholder = TilePlaceholder(game);
        Brakkor.Platform.Graphics.Picture?[] Icons(MoreGames panel) =>
            Tiles(panel).Select(t => t.GetChild(0).Get<RawImage>()!.Picture).ToArray();

        var first = Open(game);
        // An icon counts as loaded once the tile no longer holds the placeholder object; pictures
        // are compared by reference, not by content.
        Pump(game, () => Tiles(first).Count == 6 && Icons(first).All(p => p != placeholder));
        var shown = Icons(first);
        first.DestroyThis();
        game.Frame();

        for (int opening = 0; opening < 3; opening++)
        {
            var again = Open(game);
            Pump(game, () => Tiles(again).Count == 6 && Icons(again).All(p => p != placeholder));
            // The pictures are paired by tile position. Only the same objects will do, because a
            // picture decoded again would look alike but be a new object.
            Assert.True(shown.Zip(Icons(again)).All(p => ReferenceEquals(p.First, p.Second)), "the icons were decoded again");
            again.DestroyThis();
            game.Frame();
        }
        // Six requests in total over four openings, so the three later ones asked the server for
        // nothing.
        Assert.Equal(6, server.IconRequests);
    }

    [Theory]
    [InlineData(20, 20)]
    [InlineData(5000, MoreGames.MaxGames)]
    public async Task However_long_the_list_the_cache_keeps_10_files_and_downloads_run_a_few_at_a_time(int games, int tiles)
    {
        // The delay makes downloads overlap; with instant answers the highest number at once would
        // say little about the limit.
        await using var server = new PromoServer { IconDelayMs = 20 };
        server.Answer = server.Games(games);
        using var game = Menu(server);

        var panel = Open(game);
        Pump(game, () => Tiles(panel).Count > 0);
        var placeholder = TilePlaceholder(game);
        // Icons come a few at a time, so a full list needs longer than the default limit of
        // `Pump`.
        Pump(game, () => Tiles(panel).All(t => t.GetChild(0).Get<RawImage>()!.Picture != placeholder), 30000);
        // Waits until no loader object is left, so that the request and file counts below are
        // final.
        Pump(game, () => game.Find(ImageLoader.DefaultName) == null);

        Assert.Equal(tiles, Tiles(panel).Count);
        Assert.Equal(tiles, server.IconRequests);
        Assert.InRange(server.MostIconsAtOnce, 1, HttpWebClient.DownloadsAtOnce);
        Assert.InRange(Directory.GetFiles(IconCache(game)).Length, 1, 10);
        int cutLines = game.LogLines.Count(l => l.Contains("the panel shows the first", StringComparison.Ordinal));
        Assert.Equal(games > MoreGames.MaxGames ? 1 : 0, cutLines);
    }

    [Fact]
    public async Task An_icon_that_always_fails_is_tried_again_later_and_later_and_logged_once()
    {
        await using var server = new PromoServer { IconOk = false };
        server.Answer = server.Games(6);
        using var game = Menu(server);
        var panel = Open(game);
        Pump(game, () => Tiles(panel).Count == 6);
        int requestsAtStart = server.IconRequests;

        // Ten seconds of game time: tries at about 0, 1, 3 and 7 s after the first.
        for (int frame = 0; frame < 600; frame++)
        {
            // Each frame is 1/60 s of game time, so 600 make the ten seconds; the short sleep
            // gives the network real time to answer.
            game.Frame();
            Thread.Sleep(1);
        }

        // The waits of 1, 2 and 4 s allow four tries per icon, 24 in all. The upper bound leaves
        // room for a fifth, and the first tries may already be in `requestsAtStart`.
        Assert.InRange(server.IconRequests - requestsAtStart, 6, 6 * 5);
        Assert.Equal(6, ErrorLines(game, "Texture Is Null"));
        Assert.Equal(6, game.LogLines.Count(l => l.StartsWith("No picture from", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task The_log_keeps_only_the_start_of_a_long_answer()
    {
        await using var server = new PromoServer();
        // `[1..]` drops the opening brace of the normal list, so the padding and the list form one
        // valid JSON object and the tile still appears.
        server.Answer = "{\"pad\":\"" + new string('x', 100_000) + "\"," + server.Games(1)[1..];
        using var game = Menu(server);
        var panel = Open(game);
        Pump(game, () => Tiles(panel).Count == 1);

        Assert.Equal(server.Answer, game.Store.GetString(Prefs.JsonDataString)); // stored whole, as before
        Assert.DoesNotContain(game.LogLines, l => l.Length > 1000);
        Assert.Contains(game.LogLines, l => l.StartsWith("{\"pad\":\"xxx", StringComparison.Ordinal) && l.EndsWith($"({server.Answer.Length} characters)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("list", "close")]
    [InlineData("list", "quit")]
    [InlineData("icon", "close")]
    [InlineData("icon", "quit")]
    public async Task A_request_still_on_its_way_is_let_go_when_the_panel_closes_or_the_game_ends(string which, string how)
    {
        await using var server = new PromoServer();
        server.Answer = server.Games(1);
        if (which == "list") server.OnList = server.Drip;
        else server.OnIcon = (http, _) => server.Drip(http);
        // Not a `using`, because the "quit" cases dispose the game in the middle of the test;
        // `ended` keeps the `finally` from doing it a second time.
        var game = Menu(server);
        bool ended = false;
        try
        {
            var panel = Open(game);
            // Waits until the answer is under way, so that the close or quit below really
            // interrupts a request.
            Pump(game, () => server.Dripping == 1);

            if (how == "close")
            {
                panel.DestroyThis();
                game.Frames(2);
            }
            else
            {
                game.Dispose();
                ended = true;
            }

            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The server notices a dropped connection in its own time, so this polls for up to 3
            // s. Frames run only in the "close" cases, since after "quit" there is no game left to
            // run.
            while (server.Aborted == 0 && clock.ElapsedMilliseconds < 3000)
            {
                if (how == "close") game.Frame();
                Thread.Sleep(10);
            }
            Assert.Equal(1, server.Aborted);
            if (how == "close")
            {
                Idle(game, 200);
                Assert.Null(game.Find(ImageLoader.DefaultName));
                // Only the "list" case can check this: with "icon" the list itself was read before
                // the panel closed.
                if (which == "list") Assert.False(game.Store.HasKey(Prefs.OpenDate));
            }
        }
        finally
        {
            if (!ended) game.Dispose();
        }
    }
}
