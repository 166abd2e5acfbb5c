using System.Globalization;
using System.Numerics;
using Brakkor.Desktop;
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
    const int WindowWidth = 540, WindowHeight = 960;

    /// <summary>The store's coins after the developer key's 1000 paid for the second hull.</summary>
    static readonly string CoinsAfterTheHull = (1000 - Brakkor.Content.Catalogue.Hulls[1].Price).ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void Keys_clicks_and_drags_in_the_window_reach_the_game_and_its_store()
    {
        RequireTools();
        using var data = new TempFolder();
        using var display = new VirtualDisplay();
        using (var game = new GameProcess(display.Name, data.Path, "--data-dir", data.Path, "--scene", "1", "--seed", "1"))
        {
            var window = Tools.Run(display.Name, "xdotool", "search", "--sync", "--name", "^Brakkor$").Split('\n')[0].Trim();
            Tools.WaitFor(() => game.Output.Contains("Scene loaded: build index 1", StringComparison.Ordinal), "the menu", game);

            Tools.Run(display.Name, "xdotool", "key", "--delay", "100", "Insert");
            Tools.WaitFor(() => Tools.StoreValue(data.Path, "coin") == "1000", "1000 coins in the store", game);

            // Play turns the menu to the hangar; its fight button starts the battle.
            ClickUntil(display, window, new[] { ButtonCentre(1, "play"), ButtonCentre(1, "hangar/fight", InHangar) },
                () => game.Output.Contains("Scene loaded: build index 2, name \"battle\"", StringComparison.Ordinal), "the battle", game);

            var (x0, y0) = Pixel(new Vector2(540, 1300));
            var (x1, y1) = Pixel(new Vector2(300, 1000));
            var (x2, y2) = Pixel(new Vector2(800, 900));
            Tools.Run(display.Name, "xdotool", "mousemove", "--window", window, x0, y0, "mousedown", "1", "sleep", "0.2",
                "mousemove", "--window", window, x1, y1, "sleep", "0.3", "mousemove", "--window", window, x2, y2, "sleep", "0.3", "mouseup", "1");

            // Pause, then leave through the pause panel's main-menu button.
            ClickUntil(display, window, new[] { ButtonCentre(2, "pause"), ButtonCentre(2, "pause panel/card/main menu") },
                () => game.Output.Split("Scene loaded: build index 1").Length > 2, "the menu again", game);

            // In the hangar: the next hull, bought with the coins from the Insert key, and in use at once.
            ClickUntil(display, window, new[] { ButtonCentre(1, "play"), ButtonCentre(1, "hangar/hull panel/next", InHangar),
                    ButtonCentre(1, "hangar/hull panel/buy", InHangar) },
                () => Tools.StoreValue(data.Path, "body1") == "1", "the purchase", game);
            Assert.Equal(CoinsAfterTheHull, Tools.StoreValue(data.Path, "coin"));
            Assert.Equal("1", Tools.StoreValue(data.Path, "bodyUse"));

            // Home, then the sound switch: off, and stored.
            ClickUntil(display, window, new[] { ButtonCentre(1, "hangar/home", InHangar), ButtonCentre(1, "front/sound") },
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
        Assert.Equal((WindowWidth, WindowHeight), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 50, $"The screenshot has only {png.DistinctColours()} colours.");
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

    /// <summary>A press held over several frames, then released (a click within one frame would be lost).
    /// On a loaded machine one frame can outlast the press, and the window never sees it; so the click is
    /// tried again, a few times, until what it should cause has happened.</summary>
    static void ClickUntil(VirtualDisplay display, string window, Vector2[] canvasPoints, Func<bool> happened, string what, GameProcess game)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            foreach (var point in canvasPoints)
            {
                var (x, y) = Pixel(point);
                Tools.Run(display.Name, "xdotool", "mousemove", "--window", window, x, y, "sleep", "0.1", "mousedown", "1", "sleep", "0.3", "mouseup", "1", "sleep", "0.3");
            }
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (waited.Elapsed < TimeSpan.FromSeconds(5))
            {
                if (happened()) return;
                Thread.Sleep(100);
            }
        }
        Tools.WaitFor(happened, what, game);
    }

    static (string, string) Pixel(Vector2 canvasPoint)
    {
        var p = Letterbox.For(WindowWidth, WindowHeight).ToWindow(canvasPoint);
        return (((int)p.X).ToString(CultureInfo.InvariantCulture), ((int)p.Y).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The menu turned to its hangar view.</summary>
    static void InHangar(TestGame game)
    {
        game.Get<Brakkor.Hangar.gameManageMain>().MainPlayClick();
        game.Seconds(1);
    }

    /// <summary>The centre of a button given by a path of names ("panel/card/button"); the first name is a
    /// root-level or any object of the scene, shown or not.</summary>
    static Vector2 ButtonCentre(int scene, string path, Action<TestGame>? arrange = null)
    {
        using var game = new TestGame(seed: 1);
        game.Load(scene);
        arrange?.Invoke(game);
        var names = path.Split('/', 2);
        var first = game.Game.Scene.All.FirstOrDefault(o => o.Name == names[0]);
        var button = names.Length == 1 ? first : first?.FindPath(names[1]);
        Assert.True(button?.Get<Button>() != null, $"Scene {scene} has no button '{path}'.");
        return UiRect.Layout(button!, out _, out _).Center;
    }
}
