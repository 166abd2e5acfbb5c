using System.Globalization;
using System.Numerics;
using Brakkor.Ads;
using Brakkor.Common;
using Brakkor.Desktop;
using Brakkor.Platform.UI;
using Brakkor.Tests.Harness;
using Brakkor.Tests.Platform;

namespace Brakkor.Tests.EndToEnd;

/// <summary>
/// The stand-ins for the phone's system in the real window, with real X input: a full-screen ad and the
/// share sheet stop the game under them and take the back key, and a save from elsewhere starts.
/// </summary>
[Collection(GameCollection.Name)]
public class CoverWindowTests
{

    static int Count(string output, string text) => output.Split(text).Length - 1;

    [Fact]
    public void The_splash_ad_left_open_loads_the_menu_once_and_the_back_key_closes_the_video_and_the_share_sheet()
    {
        RequireTools();
        using var data = new TempFolder();
        using var display = new VirtualDisplay();
        using var game = new GameProcess(display.Name, data.Path, "--data-dir", data.Path, "--seed", "1", "--ads", "test");
        var window = Tools.Run(display.Name, "xdotool", "search", "--sync", "--name", "^Brakkor$").Split('\n')[0].Trim();

        // The splash asks for an interstitial after a second; the test ad fills and shows at once.
        Tools.WaitFor(() => game.Output.Contains("Full-screen ad opened: interstitial", StringComparison.Ordinal), "the splash's ad", game);
        Thread.Sleep(10_000); // left open well past the splash's own six seconds
        Assert.Equal(0, Count(game.Output, "Scene loaded: build index 1,"));
        ClickUntil(display, window, CloseControl(), () => game.Output.Contains("Scene loaded: build index 1,", StringComparison.Ordinal), "the menu", game);
        Thread.Sleep(3_000); // time for a second load, were one still to come
        Assert.Equal(1, Count(game.Output, "Scene loaded: build index 1,"));

        // The watch-ad button shows once a video is ready (it was asked for as the menu started); the
        // video opens, and the back key closes it.
        ClickUntil(display, window, ButtonCentre("watch ad"),
            () => game.Output.Contains("Full-screen ad opened: rewarded video", StringComparison.Ordinal), "the rewarded video", game);
        Tools.Run(display.Name, "xdotool", "key", "--delay", "100", "Escape");
        Tools.WaitFor(() => game.Output.Contains("Full-screen ad closed: rewarded video", StringComparison.Ordinal), "the video's close", game);
        Thread.Sleep(1_000);
        Assert.False(game.HasExited, "The back key on the video quit the game.");
        Assert.NotEqual("10", Tools.StoreValue(data.Path, "coin")); // closed early: no reward

        // The share sheet opens over the menu and closes on the back key too.
        ClickUntil(display, window, ButtonCentre("front/share"), () => game.Output.Contains("Share sheet opened.", StringComparison.Ordinal), "the share sheet", game);
        Tools.Run(display.Name, "xdotool", "key", "--delay", "100", "Escape");
        Tools.WaitFor(() => game.Output.Contains("Share sheet closed.", StringComparison.Ordinal), "the share sheet's close", game);
        Thread.Sleep(1_000);
        Assert.False(game.HasExited, "The back key on the share sheet quit the game.");

        // With nothing open on the front view, the back key quits.
        Tools.Run(display.Name, "xdotool", "key", "--delay", "100", "Escape");
        Assert.Equal(0, game.WaitForExit());
        Assert.Equal(1, Count(game.Output, "Scene loaded: build index 1,"));
        Assert.DoesNotContain("Exception", game.Output); // the share text is written as an error line by design
    }

    [Theory]
    [InlineData("bodyUse", "99")] // the weapon's -1 and the rest are the headless tests' (HangarFaultTests)
    public void A_save_with_a_choice_outside_the_catalogue_starts_and_reaches_the_menu(string key, string value)
    {
        RequireTools();
        using var data = new TempFolder();
        Tools.Run(null, "sqlite3", Path.Combine(data.Path, "progress.db"),
            $"create table prefs(key TEXT PRIMARY KEY, value); insert into prefs values('{key}', {value});");
        using var display = new VirtualDisplay();
        // Straight into the menu, whose hangar is built at once (after the splash it would take six seconds).
        using var game = new GameProcess(display.Name, data.Path, "--data-dir", data.Path, "--seed", "1", "--ads", "off", "--scene", "1");

        Tools.WaitFor(() => game.Output.Contains("Scene loaded: build index 1,", StringComparison.Ordinal), "the menu", game);
        Thread.Sleep(2_000); // the hangar's refreshes and the showcase's first swings
        Assert.False(game.HasExited, game.Output);
        Assert.Equal(1, Count(game.Output, $"The stored \"{key}\" {value} is outside the catalogue"));
        Assert.Equal(value, Tools.StoreValue(data.Path, key));

        game.Terminate();
        Assert.Equal(0, game.WaitForExit());
    }

    static void RequireTools()
    {
        Tools.Require("Xvfb", "xvfb");
        Tools.Require("xdotool", "xdotool");
        Tools.Require("sqlite3", "sqlite3");
    }

    static void ClickUntil(VirtualDisplay display, string window, Vector2 canvasPoint, Func<bool> happened, string what, GameProcess game) =>
        WindowClicks.ClickUntil(display, window, new[] { canvasPoint }, happened, what, game);

    /// <summary>The centre of a button of the main menu, by a path of names from a root object.</summary>
    static Vector2 ButtonCentre(string path)
    {
        using var game = new TestGame(seed: 1).ToMenu();
        var names = path.Split('/', 2);
        var first = game.Game.Scene.All.First(o => o.Name == (names.Length == 1 ? "canvas" : names[0]));
        var button = first.FindPath(names.Length == 1 ? names[0] : names[1]);
        Assert.True(button?.Get<Button>() != null, $"The menu has no button '{path}'.");
        return UiRect.Layout(button!, out _, out _).Center;
    }

    /// <summary>The centre of an interstitial's close control.</summary>
    static Vector2 CloseControl()
    {
        using var game = new TestGame(seed: 1).ToMenu();
        AdsManager.inst!.loadInterstitial();
        game.Ads.FinishLoads();
        game.Frame();
        AdsManager.inst.ShowInterstitial("Shop");
        var close = game.Ads.Shown!.Owner.FindPath("card/close")!;
        return UiRect.Layout(close, out _, out _).Center;
    }
}
