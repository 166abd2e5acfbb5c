using System.CommandLine;
using System.Globalization;
using Brakkor.Platform.Graphics;

namespace Brakkor.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    public string? DataDir { get; init; }
    public int Scene { get; init; }
    public bool Offline { get; init; }
    public string? Ads { get; init; }
    public string? PromoUrl { get; init; }
    public int? Seed { get; init; }
    public string? Screenshot { get; init; }
    public double ScreenshotAfter { get; init; } = 2;
    public double? QuitAfter { get; init; }
    public IReadOnlyList<string> Set { get; init; } = [];

    /// <summary>Folder whose SVG files are watched for live art ("" for the checkout's own art); null when off.</summary>
    public string? WatchArt { get; init; }

    /// <summary>Settings that the flags replace for this run.</summary>
    public IEnumerable<KeyValuePair<string, string>> SettingOverrides()
    {
        if (Ads != null) yield return new(HostSettings.AdsMode, Ads);
        if (PromoUrl != null) yield return new(HostSettings.PromoServiceUrl, PromoUrl);
        foreach (var pair in Set)
        {
            int eq = pair.IndexOf('=');
            if (eq > 0) yield return new(pair[..eq], pair[(eq + 1)..]);
        }
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Opening the window is most of the start and needs none of the flags, so on a usable display it
        // starts opening (hidden) on this thread at once, while a worker reads the flags and starts the game.
        bool windowless = false;
        foreach (var arg in args) windowless |= IsWindowless(arg); // a loop: the first query's start costs the window 3-5 ms
        var display = windowless ? null : DisplayCheck.Probe(Environment.GetEnvironmentVariable("DISPLAY"), out _);
        if (display == null) return BuildCommand().Parse(args).Invoke();
        SvgRasterizer.WarmUpInBackground();
        // The monitors are read on a worker while the window opens, so Xlib is made safe for threads first.
        X11Monitors.PrepareThreads();
        return DesktopHost.OpenWindowWhile(() => BuildCommand().Parse(args).Invoke(), display);
    }

    /// <summary>Whether <paramref name="arg"/> asks for something that never opens the window (help, the
    /// version, the icon file).</summary>
    static bool IsWindowless(string arg) =>
        arg is "--help" or "-h" or "-?" or "/h" or "/?" or "--version" || arg.StartsWith("--export-icon", StringComparison.Ordinal);

    public static RootCommand BuildCommand()
    {
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for saved progress, settings and the log (also BRAKKOR_DATA_DIR; default $XDG_DATA_HOME/brakkor or ~/.local/share/brakkor).",
            HelpName = "DIR",
        };
        var scene = new Option<int>("--scene") { Description = "Build index of the scene to start in.", HelpName = "N" };
        var offline = new Option<bool>("--offline") { Description = "Behave as if there were no network." };
        var ads = new Option<string?>("--ads") { Description = "Simulated ads: test (they fill) or off (every load fails).", HelpName = "MODE" };
        ads.AcceptOnlyFromAmong("test", "off");
        var promoUrl = new Option<string?>("--promo-url") { Description = "Address of the cross-promotion service for this run.", HelpName = "URL" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random numbers, for a repeatable run.", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the window to FILE.", HelpName = "FILE" };
        var screenshotAfter = new Option<double>("--screenshot-after")
        {
            Description = "Seconds after the first frame to take the --screenshot.",
            HelpName = "SECONDS",
            DefaultValueFactory = _ => 2,
        };
        var quitAfter = new Option<double?>("--quit-after") { Description = "Close after this many seconds.", HelpName = "SECONDS" };
        var exportIcon = new Option<string?>("--export-icon")
        {
            Description = "Write the game's icon to FILE as a 256 x 256 PNG and exit (the packages ship it).",
            HelpName = "FILE",
        };
        var set = new Option<string[]>("--set")
        {
            Description = "Override one setting of settings.json for this run (repeatable).",
            HelpName = "KEY=VALUE",
        };

        var watchArt = new Option<string?>("--watch-art")
        {
            Description = "Redraw a sprite as soon as its SVG is saved, from DIR (default: the checkout's src/Brakkor/content/art).",
            HelpName = "DIR",
            Arity = ArgumentArity.ZeroOrOne,
        };

        var root = new RootCommand("Brakkor: drag your war machine, swing its weapon, smash the arena.")
        {
            dataDir, scene, offline, ads, promoUrl, seed, screenshot, screenshotAfter, quitAfter, set, exportIcon, watchArt,
        };
        root.SetAction(result =>
        {
            if (result.GetValue(exportIcon) is { } iconFile) return WindowIcon.Export(iconFile);
            var options = new HostOptions
            {
                DataDir = result.GetValue(dataDir),
                Scene = result.GetValue(scene),
                Offline = result.GetValue(offline),
                Ads = result.GetValue(ads),
                PromoUrl = result.GetValue(promoUrl),
                Seed = result.GetValue(seed),
                Screenshot = result.GetValue(screenshot),
                ScreenshotAfter = result.GetValue(screenshotAfter),
                QuitAfter = result.GetValue(quitAfter),
                Set = result.GetValue(set) ?? [],
                WatchArt = result.GetResult(watchArt) == null ? null : result.GetValue(watchArt) ?? "",
            };
            return Run(options);
        });
        return root;
    }

    static int Run(HostOptions options)
    {
        // Flags first: a flag that cannot work is worth one line whether or not a window could open.
        if (FlagProblem(options) is { } flagProblem)
        {
            Console.Error.WriteLine(flagProblem);
            return 1;
        }
        if (!DesktopHost.WindowOpening && !DisplayCheck.IsUsable(Environment.GetEnvironmentVariable("DISPLAY"), out var problem))
        {
            Console.Error.WriteLine($"Brakkor cannot open its window: {problem}");
            Console.Error.WriteLine("Run it in an X11 desktop session, or under a virtual X server, for example: xvfb-run -a dotnet Brakkor.Desktop.dll");
            return 2;
        }
        return DesktopHost.Run(options);
    }

    /// <summary>What is wrong with the flags, in one line, or null when they can all work.</summary>
    public static string? FlagProblem(HostOptions options)
    {
        foreach (var pair in options.Set)
            if (pair.IndexOf('=') <= 0)
                return $"--set expects KEY=VALUE, not '{pair}'.";
        if (options.QuitAfter is { } quitAfter && !double.IsFinite(quitAfter))
            return string.Create(CultureInfo.InvariantCulture, $"--quit-after expects a number of seconds, not {quitAfter}.");
        if (options.DataDir is { } dataDir)
        {
            // An empty value would silently fall back to the player's own profile.
            if (string.IsNullOrWhiteSpace(dataDir))
                return "--data-dir expects a folder, and was given an empty value.";
            if (Path.Exists(dataDir) && !Directory.Exists(dataDir))
                return $"--data-dir '{dataDir}' is not a folder.";
        }
        return null;
    }
}
