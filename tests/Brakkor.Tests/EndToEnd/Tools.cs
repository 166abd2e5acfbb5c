using System.Diagnostics;
using System.Text;

namespace Brakkor.Tests.EndToEnd;

/// <summary>The outside programs the end-to-end tests drive: Xvfb, xdotool, sqlite3, and the game itself.</summary>
static class Tools
{
    /// <summary>Only a guard against a hung program, never a measure of speed.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>Fails, saying what to install, when <paramref name="program"/> is not on the PATH.</summary>
    public static void Require(string program, string debianPackage)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, program))) return;
        Assert.Fail($"'{program}' is not installed; the end-to-end tests need it (apt-get install {debianPackage}).");
    }

    /// <summary>Runs a program to its end and returns its standard output; fails if it fails.</summary>
    public static string Run(string? display, string program, params string[] args)
    {
        var (exitCode, output, errors) = TryRun(display, program, args);
        Assert.True(exitCode == 0, $"{program} {string.Join(' ', args)} failed ({exitCode}): {errors}");
        return output;
    }

    public static (int ExitCode, string Output, string Errors) TryRun(string? display, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display != null) start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Patience))
        {
            process.Kill();
            Assert.Fail($"{program} {string.Join(' ', args)} did not finish.");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Polls until <paramref name="condition"/> holds; fails (showing the game's output) if
    /// the game ends first or nothing happens for a long while.</summary>
    public static void WaitFor(Func<bool> condition, string what, GameProcess game)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.False(game.HasExited, $"The game ended while waiting for {what}:\n{game.Output}");
            Assert.True(clock.Elapsed < Patience, $"Still waiting for {what}:\n{game.Output}");
            Thread.Sleep(100);
        }
    }

    /// <summary>One value from the game's store, read with the sqlite3 command-line tool (null while
    /// the store cannot be read yet).</summary>
    public static string? StoreValue(string dataDir, string key)
    {
        var (exitCode, output, _) = TryRun(null, "sqlite3", Path.Combine(dataDir, "progress.db"), $"select value from prefs where key='{key}'");
        return exitCode == 0 ? output.Trim() : null;
    }
}

/// <summary>A virtual X server of its own on the first free display number.</summary>
sealed class VirtualDisplay : IDisposable
{
    readonly Process _server;

    public VirtualDisplay(int width = 1280, int height = 1024)
    {
        Tools.Require("Xvfb", "xvfb");
        var start = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // -displayfd 1: the server picks a free display and prints its number once it accepts clients.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(a);
        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var line = _server.StandardOutput.ReadLineAsync();
        int number = -1;
        if (!line.Wait(Tools.Patience) || !int.TryParse(line.Result, out number))
        {
            Dispose();
            Assert.Fail("Xvfb did not report a display.");
        }
        Name = ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public string Name { get; } = "";

    /// <summary>Place and size of a window, as the X server has it.</summary>
    public (int X, int Y, int Width, int Height) Geometry(string window)
    {
        var values = new Dictionary<string, int>();
        foreach (var line in Tools.Run(Name, "xdotool", "getwindowgeometry", "--shell", window).Split('\n'))
        {
            int eq = line.IndexOf('=');
            if (eq > 0 && int.TryParse(line[(eq + 1)..], System.Globalization.CultureInfo.InvariantCulture, out int v)) values[line[..eq]] = v;
        }
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }
}

/// <summary>The built desktop program (copied next to the tests by the project reference), run with
/// its output collected.</summary>
sealed class GameProcess : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _output = new();

    public GameProcess(string? display, string workingDirectory, params string[] args)
        : this(display, workingDirectory, new Dictionary<string, string>(), args)
    {
    }

    /// <param name="environment">Variables to set for the program, beside the test's own.</param>
    public GameProcess(string? display, string workingDirectory, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Brakkor.Desktop.dll");
        Assert.True(File.Exists(dll), $"The desktop program is not built at {dll}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory, // raylib's F12 screenshots land here
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("BRAKKOR_DATA_DIR");
        if (display != null) start.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment) start.Environment[name] = value;
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    void Append(string? line)
    {
        if (line == null || line.StartsWith("ALSA lib", StringComparison.Ordinal)) return; // no sound card here
        lock (_output) _output.AppendLine(line);
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Asks the game to close as the desktop would at log-out (SIGTERM).</summary>
    public void Terminate() => Tools.Run(null, "kill", "-TERM", Id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public int WaitForExit()
    {
        if (!_process.WaitForExit(Tools.Patience))
        {
            _process.Kill();
            Assert.Fail($"The game did not end:\n{Output}");
        }
        _process.WaitForExit(); // the output readers finish
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }
}
