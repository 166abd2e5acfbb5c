/*
 * Writes through a real GameLog into a temporary folder and checks the files it leaves: their
 * names, their sizes and the lines at the joins. One test passes the size limit within a single
 * run, the other starts with a file already over it. Both dispose the log before reading, so the
 * checks see finished files.
 */
using Brakkor.Platform.Logging;
using Brakkor.Tests.Platform;

namespace Brakkor.Tests.Platform.Logging;

public class GameLogTests
{
    const long FourMegabytes = 4 << 20;

    static string[] LogFiles(string folder) =>
        Directory.GetFiles(folder, "brakkor.log*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void A_flood_of_lines_is_rotated_into_a_few_files_of_a_few_megabytes_and_the_oldest_goes()
    {
        using var folder = new TempFolder();
        string line = new string('x', 100);
        using (var log = new GameLog(folder.Path, writeToConsole: false))
        {
            // Four files of at most 4 MB hold under 17 MB together, so this much has to push the
            // earliest lines out; a shorter flood could pass with nothing dropped.
            for (int i = 0; i < 140_000; i++) log.Error(i + " " + line); // about 18 MB of lines
            log.Info("the last line");
        }

        Assert.Equal(["brakkor.log", "brakkor.log.1", "brakkor.log.2", "brakkor.log.3"], LogFiles(folder.Path));
        foreach (var file in LogFiles(folder.Path))
            Assert.InRange(new FileInfo(Path.Combine(folder.Path, file)).Length, 1, FourMegabytes);
        Assert.EndsWith("INFO the last line", File.ReadAllLines(Path.Combine(folder.Path, "brakkor.log")).Last());
        // The rotated files follow on from one another: .1 ends where brakkor.log begins.
        int Number(string l) => int.Parse(l.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture);
        // Field 3 of a split line is the loop number. If .1 ends with n, brakkor.log has to begin
        // with n + 1, so no line is lost or doubled at the switch.
        Assert.Equal(Number(File.ReadAllLines(Path.Combine(folder.Path, "brakkor.log.1")).Last()) + 1,
            Number(File.ReadAllLines(Path.Combine(folder.Path, "brakkor.log")).First()));
    }

    [Fact]
    public void A_log_file_left_over_the_limit_by_an_earlier_run_is_rotated_at_the_start()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(Path.Combine(folder.Path, "brakkor.log"), new byte[FourMegabytes + 1]);

        using (var log = new GameLog(folder.Path, writeToConsole: false)) log.Info("a new run");

        Assert.Equal(["brakkor.log", "brakkor.log.1"], LogFiles(folder.Path));
        Assert.EndsWith("INFO a new run", File.ReadAllText(Path.Combine(folder.Path, "brakkor.log")).TrimEnd());
    }
}
