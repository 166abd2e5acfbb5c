using System.Globalization;
using System.Numerics;
using Brakkor.Desktop;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.UI;
using Brakkor.Tests.Harness;
using Brakkor.Tests.Platform;

namespace Brakkor.Tests.EndToEnd;

/// <summary>
/// The real program in a real window on a virtual X server, driven by real X input events, its
/// progress read back with sqlite3 and its screenshots decoded.
/// </summary>
[Collection(GameCollection.Name)]
public class DesktopWindowTests
{
    /// <summary>The store's coins after the developer key's 1000 paid for the second hull.</summary>
    static readonly string CoinsAfterTheHull = (1000 - Brakkor.Content.Catalogue.Hulls[1].Price).ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void Keys_clicks_and_drags_in_the_window_reach_the_game_and_its_store()
    {
        RequireTools();
        using var data = new TempFolder();
        using var display = new VirtualDisplay();
        int width, height;
        using (var game = new GameProcess(display.Name, data.Path, "--data-dir", data.Path, "--scene", "1", "--seed", "1"))
        {
            var window = MenuWindow(display, game);
            (_, _, width, height) = display.Geometry(window);

            Tools.Run(display.Name, "xdotool", "key", "--delay", "100", "Insert");
            Tools.WaitFor(() => Tools.StoreValue(data.Path, "coin") == "1000", "1000 coins in the store", game);

            // Play turns the menu to the hangar; its fight button starts the battle.
            WindowClicks.ClickUntil(display, window, new[] { ButtonCentre(1, "play"), ButtonCentre(1, "hangar/fight", InHangar) },
                () => game.Output.Contains("Scene loaded: build index 2, name \"battle\"", StringComparison.Ordinal), "the battle", game);

            var (x0, y0) = WindowClicks.Pixel(new Vector2(540, 1300), (width, height));
            var (x1, y1) = WindowClicks.Pixel(new Vector2(300, 1000), (width, height));
            var (x2, y2) = WindowClicks.Pixel(new Vector2(800, 900), (width, height));
            Tools.Run(display.Name, "xdotool", "mousemove", "--window", window, x0, y0, "mousedown", "1", "sleep", "0.2",
                "mousemove", "--window", window, x1, y1, "sleep", "0.3", "mousemove", "--window", window, x2, y2, "sleep", "0.3", "mouseup", "1");

            // Pause, then leave through the pause panel's main-menu button.
            WindowClicks.ClickUntil(display, window, new[] { ButtonCentre(2, "pause"), ButtonCentre(2, "pause panel/card/main menu") },
                () => game.Output.Split("Scene loaded: build index 1").Length > 2, "the menu again", game);

            // In the hangar: the next hull, bought with the coins from the Insert key, and in use at once.
            WindowClicks.ClickUntil(display, window, new[] { ButtonCentre(1, "play"), ButtonCentre(1, "hangar/hull panel/next", InHangar),
                    ButtonCentre(1, "hangar/hull panel/buy", InHangar) },
                () => Tools.StoreValue(data.Path, "body1") == "1", "the purchase", game);
            Assert.Equal(CoinsAfterTheHull, Tools.StoreValue(data.Path, "coin"));
            Assert.Equal("1", Tools.StoreValue(data.Path, "bodyUse"));

            // Home, then the sound switch: off, and stored.
            WindowClicks.ClickUntil(display, window, new[] { ButtonCentre(1, "hangar/home", InHangar), ButtonCentre(1, "front/sound") },
                () => Tools.StoreValue(data.Path, "SoundStatus") == "0", "the sound switch", game);

            game.Terminate();
            Assert.Equal(0, game.WaitForExit());
            Assert.DoesNotContain(" ERROR ", game.Output);
        }

        // A second start finds the coins saved, and shows the arena in its screenshot.
        var shot = Path.Combine(data.Path, "arena.png");
        using (var again = new GameProcess(display.Name, data.Path, "--data-dir", data.Path, "--scene", "2", "--seed", "1",
                   "--screenshot", shot, "--screenshot-after", "1", "--quit-after", "1.5"))
        {
            Assert.Equal(0, again.WaitForExit());
            Assert.Contains("Screen captured: " + shot, again.Output);
        }
        Assert.Equal(CoinsAfterTheHull, Tools.StoreValue(data.Path, "coin"));
        var png = PngFile.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height)); // the second start opens where the first one closed
        Assert.True(png.DistinctColours() > 50, $"The screenshot has only {png.DistinctColours()} colours.");
    }

    /// <summary>A 1366 x 768 laptop screen: the window opens at the largest 9:16 size within nine tenths of
    /// it, centred, so the hangar's fight button is on screen; a size and place the player gives it come
    /// back at the next start.</summary>
    [Fact]
    public void On_a_laptop_screen_the_window_fits_and_comes_back_where_the_player_left_it()
    {
        RequireTools();
        using var data = new TempFolder();
        using var display = new VirtualDisplay(1366, 768);
        using (var game = new GameProcess(display.Name, data.Path, "--data-dir", data.Path, "--scene", "1", "--seed", "1"))
        {
            var window = MenuWindow(display, game);
            var (x, y, width, height) = display.Geometry(window);
            Assert.Equal((387, 688), (width, height));
            Assert.Equal(((1366 - 387) / 2, (768 - 688) / 2), (x, y));

            var fight = ButtonBox(1, "hangar/fight", InHangar);
            var letterbox = Letterbox.For(width, height);
            foreach (var corner in new[] { new Vector2(fight.X, fight.Y), new Vector2(fight.X + fight.Width, fight.Y + fight.Height) })
            {
                var p = letterbox.ToWindow(corner) + new Vector2(x, y);
                Assert.True(p.X >= 0 && p.Y >= 0 && p.X <= 1366 && p.Y <= 768, $"The fight button reaches {p} off the screen.");
            }

            MoveToTheCorner(display, game, window);
            game.Terminate();
            Assert.Equal(0, game.WaitForExit());
        }

        using (var again = new GameProcess(display.Name, data.Path, "--data-dir", data.Path, "--scene", "1", "--seed", "1"))
        {
            var window = MenuWindow(display, again);
            Assert.Equal((100, 50, 360, 640), display.Geometry(window));
            again.Terminate();
            Assert.Equal(0, again.WaitForExit());
            Assert.DoesNotContain(" ERROR ", again.Output);
        }
    }

    [Fact]
    public void The_place_the_window_had_before_full_screen_is_the_one_remembered()
    {
        RequireTools();
        using var data = new TempFolder();
        using var display = new VirtualDisplay(1366, 768);
        using (var game = new GameProcess(display.Name, data.Path, "--data-dir", data.Path, "--scene", "1", "--seed", "1"))
        {
            var window = MenuWindow(display, game);
            MoveToTheCorner(display, game, window);
            Tools.Run(display.Name, "xdotool", "key", "--window", window, "F11");
            Tools.WaitFor(() => display.Geometry(window) == (0, 0, 1366, 768), "full screen", game);
            game.Terminate();
            Assert.Equal(0, game.WaitForExit());
        }
        using var logFolder = new TempFolder();
        using var log = new Brakkor.Platform.Logging.GameLog(logFolder.Path, writeToConsole: false, capture: true);
        Assert.Equal(new WindowPlace(100, 50, 360, 640, FullScreen: true), WindowPlacement.Load(data.Path, log));
    }

    /// <summary>The game's window, once the game shows its menu.</summary>
    static string MenuWindow(VirtualDisplay display, GameProcess game)
    {
        var window = Tools.Run(display.Name, "xdotool", "search", "--sync", "--name", "^Brakkor$").Split('\n')[0].Trim();
        Tools.WaitFor(() => game.Output.Contains("Scene loaded: build index 1", StringComparison.Ordinal), "the menu", game);
        return window;
    }

    /// <summary>The player makes the window smaller and moves it near the screen's top left corner.</summary>
    static void MoveToTheCorner(VirtualDisplay display, GameProcess game, string window)
    {
        Tools.Run(display.Name, "xdotool", "windowsize", "--sync", window, "360", "640");
        Tools.Run(display.Name, "xdotool", "windowmove", "--sync", window, "100", "50");
        Tools.WaitFor(() => display.Geometry(window) == (100, 50, 360, 640), "the window to move", game);
        Thread.Sleep(300); // a few frames, for the game to take in its new size
    }

    /// <summary>No mouse: the arrow keys light the menu's play button, Enter presses it, and on the hangar
    /// Enter presses the lit fight button.</summary>
    [Fact]
    public void The_keys_alone_take_the_player_from_the_menu_into_a_battle()
    {
        RequireTools();
        using var data = new TempFolder();
        using var display = new VirtualDisplay(1366, 768);
        using var game = new GameProcess(display.Name, data.Path, "--data-dir", data.Path, "--scene", "1", "--seed", "1");
        Tools.Run(display.Name, "xdotool", "search", "--sync", "--name", "^Brakkor$");
        Tools.WaitFor(() => game.Output.Contains("Scene loaded: build index 1", StringComparison.Ordinal), "the menu", game);
        Thread.Sleep(500);

        Tools.Run(display.Name, "xdotool", "key", "--delay", "200", "Down", "Return");
        Thread.Sleep(2000); // the hangar slides in
        Tools.Run(display.Name, "xdotool", "key", "--delay", "200", "Return");
        Tools.WaitFor(() => game.Output.Contains("Scene loaded: build index 2, name \"battle\"", StringComparison.Ordinal), "the battle", game);

        game.Terminate();
        Assert.Equal(0, game.WaitForExit());
    }

    [Fact]
    public void With_watch_art_a_saved_svg_is_drawn_again_in_the_running_window()
    {
        RequireTools();
        using var data = new TempFolder();
        using var art = new TempFolder();
        foreach (var file in Directory.GetFiles(ArtLibrary.Root, "*.svg", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(art.Path, Path.GetRelativePath(ArtLibrary.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        using var display = new VirtualDisplay();
        var shot = Path.Combine(data.Path, "live.png");
        using var game = new GameProcess(display.Name, data.Path, "--data-dir", data.Path, "--scene", "1", "--seed", "1",
            "--watch-art", art.Path, "--screenshot", shot, "--screenshot-after", "5", "--quit-after", "5.5");
        Tools.WaitFor(() => game.Output.Contains("Scene loaded: build index 1", StringComparison.Ordinal)
            && game.Output.Contains("Watching the art in", StringComparison.Ordinal), "the menu and the watcher", game);

        Thread.Sleep(1500); // the menu is drawn, its buttons baked, before the art changes

        // The primary button (PLAY) turns from teal to red while the menu is on screen.
        var button = Path.Combine(art.Path, "hud", "button-primary.svg");
        File.WriteAllText(button, File.ReadAllText(button).Replace("#7af0e4", "#ff2020").Replace("#1fb5a8", "#c01010"));
        var sinceSaved = System.Diagnostics.Stopwatch.StartNew();
        while (!game.Output.Contains("Art redrawn: hud/button-primary.svg", StringComparison.Ordinal) && sinceSaved.Elapsed < TimeSpan.FromSeconds(5))
            Thread.Sleep(20);
        Assert.True(sinceSaved.Elapsed < TimeSpan.FromSeconds(1), $"The change was seen after {sinceSaved.Elapsed.TotalSeconds:0.00} s.");

        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("Screen captured: " + shot, game.Output);
        var picture = PngFile.Read(shot);
        var (x, y) = WindowClicks.Pixel(ButtonCentre(1, "play") + new Vector2(-150, 20), (picture.Width, picture.Height)); // beside the label, on the button's face
        var (r, g, b) = picture.At(int.Parse(x, CultureInfo.InvariantCulture), int.Parse(y, CultureInfo.InvariantCulture));
        Assert.True(r > 150 && g < 90 && b < 90, $"The button is ({r}, {g}, {b}), not red.");
        Assert.DoesNotContain(" ERROR ", game.Output);
    }

    /// <summary>The window opens while the flags are read; flags that end the run still end it with their own
    /// line and code, on a display as without one, and the window they opened for nothing is never shown.</summary>
    [Theory]
    [InlineData(1, "There is no scene 99", "--scene", "99")]
    [InlineData(1, "--set expects KEY=VALUE", "--set", "nokey")]
    [InlineData(1, "not recognized", "--ads", "sometimes")]
    [InlineData(0, "drag your war machine", "--help")]
    public void On_a_display_flags_that_end_the_run_end_it_before_any_window_shows(int exitCode, string line, params string[] flags)
    {
        RequireTools();
        using var data = new TempFolder();
        using var display = new VirtualDisplay();
        using var game = new GameProcess(display.Name, data.Path, ["--data-dir", data.Path, .. flags]);

        Assert.Equal(exitCode, game.WaitForExit());
        Assert.Contains(line, game.Output);
        Assert.DoesNotContain("Window ", game.Output); // the line the host logs once it has shown the window
    }

    /// <summary>The icon is drawn on a worker while the window opens; the window shows without waiting for
    /// it and takes it as soon as it is drawn.</summary>
    [Fact]
    public void The_shown_window_has_the_games_icon()
    {
        RequireTools();
        Tools.Require("xprop", "x11-utils");
        using var data = new TempFolder();
        using var display = new VirtualDisplay();
        using var game = new GameProcess(display.Name, data.Path, "--data-dir", data.Path, "--scene", "1", "--seed", "1");
        var window = Tools.Run(display.Name, "xdotool", "search", "--sync", "--onlyvisible", "--name", "^Brakkor$").Split('\n')[0].Trim();
        Tools.WaitFor(() => Tools.TryRun(display.Name, "xprop", "-id", window, "_NET_WM_ICON").Output
            .Contains($"Icon ({WindowIcon.Size} x {WindowIcon.Size})", StringComparison.Ordinal), "the window's icon", game);
        game.Terminate();
        Assert.Equal(0, game.WaitForExit());
    }

    /// <summary>The window keeps the frame's clock itself (raylib's is kept by the EndDrawing the loop no longer
    /// calls): each update is given the time between the last two presents, so the splash's six seconds of game
    /// time take six seconds on the wall clock, neither never ending nor over early.</summary>
    [Fact]
    public void Game_time_in_the_window_keeps_the_wall_clocks_pace()
    {
        RequireTools();
        using var data = new TempFolder();
        using var display = new VirtualDisplay();
        using var game = new GameProcess(display.Name, data.Path, "--data-dir", data.Path, "--seed", "1", "--ads", "off");
        Tools.WaitFor(() => game.Output.Contains("Scene loaded: build index 0,", StringComparison.Ordinal), "the splash", game);
        var sinceSplash = System.Diagnostics.Stopwatch.StartNew();
        Tools.WaitFor(() => game.Output.Contains("Scene loaded: build index 1,", StringComparison.Ordinal), "the menu", game);

        // Polled every 0.1 s, and the splash's first frames have their bakes: never sooner than its six seconds.
        Assert.InRange(sinceSplash.Elapsed.TotalSeconds, 5.8, Tools.Patience.TotalSeconds);
        game.Terminate();
        Assert.Equal(0, game.WaitForExit());
    }

    [Fact]
    public void Without_a_display_the_program_says_so_and_exits_with_code_2()
    {
        using var data = new TempFolder();
        using var game = new GameProcess(null, data.Path, "--data-dir", data.Path);

        Assert.Equal(2, game.WaitForExit());
        Assert.Contains("DISPLAY", game.Output);
    }

    static void RequireTools()
    {
        Tools.Require("Xvfb", "xvfb");
        Tools.Require("xdotool", "xdotool");
        Tools.Require("sqlite3", "sqlite3");
    }

    /// <summary>The menu turned to its hangar view.</summary>
    static void InHangar(TestGame game)
    {
        game.Get<Brakkor.Hangar.gameManageMain>().MainPlayClick();
        game.Seconds(1);
    }

    /// <summary>The centre of a button given by a path of names ("panel/card/button"); the first name is a
    /// root-level or any object of the scene, shown or not.</summary>
    static Vector2 ButtonCentre(int scene, string path, Action<TestGame>? arrange = null) => ButtonBox(scene, path, arrange).Center;

    /// <summary>Where a button lies on the canvas.</summary>
    static UiBox ButtonBox(int scene, string path, Action<TestGame>? arrange = null)
    {
        using var game = new TestGame(seed: 1);
        game.Load(scene);
        arrange?.Invoke(game);
        var names = path.Split('/', 2);
        var first = game.Game.Scene.All.FirstOrDefault(o => o.Name == names[0]);
        var button = names.Length == 1 ? first : first?.FindPath(names[1]);
        Assert.True(button?.Get<Button>() != null, $"Scene {scene} has no button '{path}'.");
        return UiRect.Layout(button!, out _, out _);
    }
}
