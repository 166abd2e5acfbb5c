/*
 * Tests the more-games panel from opening to tile click against a local `PromoServer`, and
 * supplies the helpers that other promotion tests share. `Menu` starts a game pointed at the
 * server, `Open` presses the menu button and returns the panel, and `Pump` runs frames until the
 * network has brought what a test waits for. The panel's memory between openings is the store,
 * which holds the raw answer and the date of the last readable one. `MoreGamesListTests` reuses
 * the helpers to check scrolling and the tile template.
 */
using System.Numerics;
using Brakkor.Common;
using Brakkor.Content;
using Brakkor.Hangar;
using Brakkor.Platform.Logging;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;
using Brakkor.Promo;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Promo;

/// <summary>
/// Classes in one xUnit collection do not run at the same time. The tests rely on that, as
/// `MoreGames.inst` is static and would be shared between games running side by side.
/// </summary>
[Collection(GameCollection.Name)]
public class MoreGamesTests
{
    /// <summary>The game at its menu, pointed at the test server.</summary>
    internal static TestGame Menu(PromoServer server, string? dataDir = null)
    {
        var game = new TestGame(dataDir: dataDir, settings: new Dictionary<string, string>
        {
            [MenuTemplates.PromoServiceSetting] = server.ListUrl,
            [MenuTemplates.PrivacyPolicySetting] = server.Base + "/privacypolicy.html",
        });
        // The day is fixed before the menu opens, so that the date the panel stores can be
        // compared with a known text.
        game.Clock.Today = new DateOnly(2027, 3, 9);
        return game.ToMenu();
    }

    internal static MoreGames Open(TestGame game)
    {
        // Goes through the menu's own button handler and runs one frame; `MoreGames.inst` must be
        // set by then, or the result is null.
        game.Get<gameManageMain>().MoreGamesBtn();
        game.Frame();
        return MoreGames.inst!;
    }

    /// <summary>
    /// A destroyed tile can still be among the children, so it is filtered out here.
    /// </summary>
    internal static List<SceneObject> Tiles(MoreGames panel) => panel.content!.Children.Where(c => !c.IsDestroyed).ToList();

    /// <summary>Runs frames, letting real time pass for the network, until <paramref name="done"/> holds.</summary>
    internal static void Pump(TestGame game, Func<bool> done, int limitMs = 10000)
    {
        // The limit is in real milliseconds, while each frame moves game time by its own step. The
        // condition is tested before the first frame, so nothing runs if it already holds.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.ElapsedMilliseconds < limitMs)
        {
            game.Frame();
            Thread.Sleep(2);
        }
        // Asks the condition once more after the loop, so it must be a plain test without side
        // effects.
        Assert.True(done(), "the panel never got there");
    }

    /// <summary>The picture a tile shows until its icon has come.</summary>
    internal static Brakkor.Platform.Graphics.Picture TilePlaceholder(TestGame game) =>
        game.Game.Resources.LoadTemplate(ResourcePaths.GameDetail)!.Build().GetChild(0).Get<RawImage>()!.Picture!;

    /// <summary>The folder the panel keeps its icons in.</summary>
    internal static string IconCache(TestGame game) => Path.Combine(game.DataDir, "Vantor");

    /// <summary>Error lines in the log that contain <paramref name="text"/>.</summary>
    internal static int ErrorLines(TestGame game, string text) =>
        game.LogEntries.Count(e => e.Level == LogLevel.Error && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Frames for a little real time, for "nothing more happens" checks.</summary>
    internal static void Idle(TestGame game, int ms = 400)
    {
        // Unlike `Pump` this has no condition to stop it early: it gives an unwanted action the
        // full time to happen before the caller checks that it did not.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < ms) { game.Frame(); Thread.Sleep(2); }
    }

    [Fact]
    public async Task The_first_opening_of_a_day_downloads_and_stores_and_a_second_that_day_reads_the_stored_list()
    {
        await using var server = new PromoServer();
        server.Answer = server.Games(3);
        using var game = Menu(server);

        var panel = Open(game);
        Pump(game, () => Tiles(panel).Count == 3);
        Assert.Equal(new Dictionary<string, string> { ["appId"] = "com.zentilo.brakkor" }, server.LastForm);
        Assert.Equal(new[] { "0", "1", "2" }, Tiles(panel).Select(t => t.Name));
        Assert.Equal(server.Answer, game.Store.GetString(Prefs.JsonDataString));
        Assert.Equal("09/03/2027", game.Store.GetString(Prefs.OpenDate));
        Assert.Contains("Load From server", game.LogLines);
        Assert.False(panel.errorText!.ActiveSelf);
        Assert.False(panel.loaderImage!.ActiveSelf);
        // The tile's first child is its icon and the second its name. Being different from the
        // placeholder is the sign that the icon has come.
        Pump(game, () => Tiles(panel).All(t => t.GetChild(0).Get<RawImage>()!.Picture != TilePlaceholder(game)));
        Assert.Equal("Game 1", Tiles(panel)[1].GetChild(1).Get<Text>()!.Value);

        panel.DestroyThis();
        game.Frame();
        // The stored date equals today, so this opening uses the stored answer. After 0.3 s there
        // are no tiles yet, after 0.5 s all three, and the server has still seen one list request.
        var again = Open(game);
        game.Seconds(0.3f);
        Assert.Empty(Tiles(again)); // tiles come 0.4 s after the stored answer is read
        game.Seconds(0.2f);
        Assert.Equal(3, Tiles(again).Count);
        Assert.Equal(1, server.ListRequests);
        Assert.Contains("Load local", game.LogLines);
    }


    [Fact]
    public async Task A_new_day_with_the_network_off_shows_the_error_text_though_an_older_list_is_stored()
    {
        await using var server = new PromoServer();
        using var game = Menu(server);
        // The date is one day behind the game's clock, so the stored list does not count as
        // today's and is not used as a fallback.
        game.Store.SetString(Prefs.OpenDate, "08/03/2027");
        game.Store.SetString(Prefs.JsonDataString, server.Games(2));
        game.Network.Online = false;
        var panel = Open(game);
        game.Seconds(1);
        Assert.True(panel.errorText!.ActiveSelf);
        Assert.False(panel.loaderImage!.ActiveSelf);
        Assert.Empty(Tiles(panel));
        Assert.Equal(0, server.ListRequests);
    }

    [Fact]
    public async Task A_transport_error_stores_nothing_and_shows_the_error_text()
    {
        await using var server = new PromoServer();
        // Nothing is expected to listen on port 1, so the connection itself fails. That differs
        // from a bad answer: there is no body to store.
        using var game = new TestGame(settings: new Dictionary<string, string> { [MenuTemplates.PromoServiceSetting] = "http://127.0.0.1:1/none" });
        game.ToMenu();
        var panel = Open(game);
        Pump(game, () => panel.errorText!.ActiveSelf);
        Assert.False(panel.loaderImage!.ActiveSelf);
        Assert.False(game.Store.HasKey(Prefs.JsonDataString));
        Assert.False(game.Store.HasKey(Prefs.OpenDate));
    }

    /// <summary>
    /// The first case shows that an error status does not stop the body from being stored. In the
    /// second the entry has no "ic" value, which makes the list unreadable.
    /// </summary>
    [Theory]
    [InlineData(500, "<html><body>Server error</body></html>")]
    [InlineData(200, "{\"url\":\"u/\",\"list\":[{\"nm\":\"a\",\"ds\":\"b\",\"id\":\"c\"}]}")]
    [InlineData(200, "not json at all")]
    public async Task An_answer_that_cannot_be_read_is_stored_shows_no_tiles_keeps_turning_and_leaves_the_date(int status, string body)
    {
        await using var server = new PromoServer { Status = status, Answer = body };
        using var game = Menu(server);
        var panel = Open(game);
        Pump(game, () => game.Store.HasKey(Prefs.JsonDataString));
        game.Seconds(1);
        Assert.Equal(body, game.Store.GetString(Prefs.JsonDataString));
        // Without a stored date the next opening counts as the first of the day and downloads
        // again, so an unreadable answer is not kept in use.
        Assert.False(game.Store.HasKey(Prefs.OpenDate));
        Assert.Empty(Tiles(panel));
        Assert.True(panel.loaderImage!.ActiveSelf);
        Assert.False(panel.errorText!.ActiveSelf);
    }

    [Fact]
    public async Task An_empty_list_shows_the_error_text_and_stores_the_date()
    {
        await using var server = new PromoServer();
        server.Answer = server.Games(0);
        using var game = Menu(server);
        var panel = Open(game);
        Pump(game, () => game.Store.HasKey(Prefs.OpenDate));
        // An empty list can be read, so the date is stored, unlike with the answers above. The
        // error text is given half a second to appear after that.
        game.Seconds(0.5f);
        Assert.True(panel.errorText!.ActiveSelf);
        Assert.False(panel.loaderImage!.ActiveSelf);
    }

    [Fact]
    public async Task Closing_the_panel_while_the_request_is_out_stores_nothing_and_restores_the_sound()
    {
        // The gate holds the answer back until `SetResult`, so the panel can be closed while the
        // request is certain to be open.
        await using var server = new PromoServer { Gate = new TaskCompletionSource() };
        server.Answer = server.Games(2);
        using var game = Menu(server);
        var panel = Open(game);
        Assert.Equal(0f, game.Game.Audio.GlobalVolume);
        Pump(game, () => server.ListRequests == 1);
        panel.DestroyThis();
        // No frame runs between closing and this check, so the sound has to come back within
        // `DestroyThis` itself.
        Assert.Equal(1f, game.Game.Audio.GlobalVolume);
        server.Gate!.SetResult();
        // The answer is released only now; these frames give it time to arrive and be stored by
        // mistake.
        Idle(game);
        Assert.False(game.Store.HasKey(Prefs.JsonDataString));
        Assert.False(game.Store.HasKey(Prefs.OpenDate));
    }

    [Fact]
    public async Task A_tile_asks_for_url_plus_ic_unchanged_caches_under_its_position_and_opens_its_store_page()
    {
        await using var server = new PromoServer();
        // The base ends in "x" and the icon is "y.png", so a plain join gives "xy.png"; an added
        // slash would show up. The id contains `&` and `=` to test the escaping.
        server.Answer = "{\"url\":\"" + server.IconBase + "x\",\"list\":[{\"nm\":\"A\",\"ds\":\"B\",\"ic\":\"y.png\",\"id\":\"com.example.a&b=c\"}]}";
        using var game = Menu(server);
        var panel = Open(game);
        Pump(game, () => Tiles(panel).Count == 1);
        var tile = Tiles(panel)[0].Get<GameDetailHandler>()!;
        Pump(game, () => server.IconRequests >= 1);
        Assert.Equal(server.IconBase + "xy.png", tile.m_ImageUrl);
        Assert.Equal("0", tile.m_FileName);
        Assert.Contains("xy.png", server.IconsAsked);

        tile.gameInstallBtn!.Click();
        // `&` becomes `%26` and `=` becomes `%3D`, so the whole id stays one query value.
        Assert.Equal("http://127.0.0.1:5080/store/apps/details?id=com.example.a%26b%3Dc", game.Urls.Opened.Last());
    }

    [Fact]
    public async Task An_icon_that_fails_offline_logs_once_and_online_is_asked_for_again()
    {
        await using var server = new PromoServer { IconOk = false };
        server.Answer = server.Games(1);
        using var game = Menu(server);
        var panel = Open(game);
        Pump(game, () => Tiles(panel).Count == 1);
        // Three requests prove that the load was repeated, which gives the single log line below
        // its meaning.
        Pump(game, () => server.IconRequests >= 3); // online: a new load after every failure, a little later each time
        int Failures() => game.LogEntries.Count(e => e.Level == LogLevel.Error && e.Message == "Texture Is Null");
        Assert.Equal(1, Failures()); // one line for the icon, not one per try

        game.Network.Online = false;
        Pump(game, () => Failures() > 0);
        int before = server.IconRequests;
        int failures = Failures();
        Idle(game, 600);
        Assert.InRange(server.IconRequests - before, 0, 1); // at most the load already on its way
        Assert.InRange(Failures() - failures, 0, 1);
    }

    [Fact]
    public async Task The_privacy_control_opens_the_privacy_page()
    {
        await using var server = new PromoServer();
        using var game = Menu(server);
        Open(game).OpenPrivecyPolicy();
        Assert.Equal(server.Base + "/privacypolicy.html", game.Urls.Opened.Last());
    }
}

/// <summary>Scrolling the list, and what the tiles are made from.</summary>
[Collection(GameCollection.Name)]
public class MoreGamesListTests
{
    /// <summary>
    /// An empty marker part: finding it on a tile shows which template the tile was built from.
    /// </summary>
    sealed class MadeFromTheResource : Part { }

    /// <summary>
    /// The game is returned running, so the caller has to dispose it.
    /// </summary>
    static (TestGame Game, MoreGames Panel) OpenWithTiles(PromoServer server, int count)
    {
        server.Answer = server.Games(count);
        var game = MoreGamesTests.Menu(server);
        var panel = MoreGamesTests.Open(game);
        MoreGamesTests.Pump(game, () => MoreGamesTests.Tiles(panel).Count == count);
        game.Frame();
        return (game, panel);
    }

    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(12f, false, true)]   // a finger's wobble is still a tap
    [InlineData(-300f, false, false)] // a scroll up the list
    [InlineData(200f, false, false)]  // down at the top: nothing to scroll, and still no click
    [InlineData(-300f, true, false)]  // the whole move arrives with the release
    public async Task A_press_on_a_tile_that_moves_more_than_a_few_units_is_a_scroll_and_opens_nothing(float dy, bool moveWithRelease, bool opens)
    {
        await using var server = new PromoServer();
        var (game, panel) = OpenWithTiles(server, 10);
        using var running = game;
        var tile = MoreGamesTests.Tiles(panel)[dy > 0 ? 1 : 2];
        // The centre comes from the layout, so the press lands on the tile wherever the list has
        // placed it.
        var start = UiRect.Layout(tile, out _, out _).Center;

        game.Pointer.Press(start);
        if (moveWithRelease)
        {
            // The release carries the new position and no move comes before it, so the distance
            // has to be measured from the press to the release point.
            game.Game.Input.FeedPointer(start + new Vector2(0, dy), false);
            game.Frame();
        }
        else
        {
            // Four equal steps, for -300 at -75, -150, -225 and -300, so the list sees a drag over
            // several frames before the release.
            for (int step = 1; step <= 4; step++) game.Pointer.Move(start + new Vector2(0, dy * step / 4));
            game.Pointer.Release();
        }

        Assert.Equal(opens ? 1 : 0, game.Urls.Opened.Count);
        // Checked only for an upward drag made in steps, as a pull down at the top has nothing to
        // scroll.
        if (!moveWithRelease && dy < -UiSystem.DragThreshold)
            Assert.NotEqual(start.Y, UiRect.Layout(tile, out _, out _).Center.Y); // the list did scroll
    }

    [Fact]
    public async Task The_tiles_are_made_from_the_resource_GameDetail()
    {
        await using var server = new PromoServer();
        server.Answer = server.Games(2);
        using var game = MoreGamesTests.Menu(server);
        // The template is fetched before `Add` replaces it. Looking it up inside the new builder
        // would find the replacement and call itself without end.
        var registered = game.Game.Resources.LoadTemplate(ResourcePaths.GameDetail)!;
        game.Game.Resources.Add(ResourcePaths.GameDetail, new Template("GameDetail", () =>
        {
            var tile = registered.Build();
            tile.AddPart(new MadeFromTheResource());
            return tile;
        }));

        var panel = MoreGamesTests.Open(game);
        MoreGamesTests.Pump(game, () => MoreGamesTests.Tiles(panel).Count == 2);

        Assert.All(MoreGamesTests.Tiles(panel), t => Assert.NotNull(t.Get<MadeFromTheResource>()));
    }
}
