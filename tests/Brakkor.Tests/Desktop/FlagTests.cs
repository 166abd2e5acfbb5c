using Brakkor.Tests.EndToEnd;
using Brakkor.Tests.Platform;

namespace Brakkor.Tests.Desktop;

/// <summary>Flags the program cannot use: one clear line and exit code 1, before any window or file.</summary>
[Collection(Harness.GameCollection.Name)]
public class FlagTests
{
    [Theory]
    [InlineData("--data-dir at a file", "--data-dir")]
    [InlineData("--data-dir /dev/null", "--data-dir")]
    [InlineData("--data-dir empty", "--data-dir")]
    [InlineData("--quit-after NaN", "--quit-after")]
    [InlineData("--quit-after Infinity", "--quit-after")]
    public void A_flag_the_program_cannot_use_gives_one_line_and_exit_code_1(string what, string flag)
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, "a file");
        File.WriteAllText(file, "not a folder");
        string[] args = what switch
        {
            "--data-dir at a file" => ["--data-dir", file, "--quit-after", "3"],
            "--data-dir /dev/null" => ["--data-dir", "/dev/null", "--quit-after", "3"],
            "--data-dir empty" => ["--data-dir", "", "--quit-after", "3"],
            _ => [.. what.Split(' '), "--data-dir", Path.Combine(folder.Path, "data")],
        };
        // The profile an empty --data-dir would fall back to stays inside the test's folder.
        var environment = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(folder.Path, "profile") };

        // With a display, so that the flags are judged where the game would otherwise run.
        using var display = new VirtualDisplay();
        using var game = new GameProcess(display.Name, folder.Path, environment, args);
        Assert.Equal(1, game.WaitForExit());
        string output = game.Output.TrimEnd();
        Assert.False(output.Contains('\n'), $"{what}: more than one line:\n{output}");
        Assert.StartsWith(flag, output);
        Assert.DoesNotContain("Exception", output);
        Assert.Equal(["a file"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName));
    }
}
