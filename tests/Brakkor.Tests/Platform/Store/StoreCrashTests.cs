using System.Diagnostics;
using System.Text;
using Brakkor.Platform.Logging;
using Brakkor.Platform.Store;
using Microsoft.Data.Sqlite;

namespace Brakkor.Tests.Platform.Store;

public sealed class StoreCrashTests : IDisposable
{
    private const int Keys = 50; // the probe cycles through k0..k49
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(0.0)]
    [InlineData(2.5)] // long enough for the background sync to run beside the writes, more than once
    public async Task A_writer_killed_mid_write_keeps_a_whole_file_and_every_printed_write(double afterSeconds)
    {
        int lastPrinted = await RunProbeAndKill(afterLines: 500, TimeSpan.FromSeconds(afterSeconds));

        var values = new Dictionary<string, long>();
        using (var db = new SqliteConnection($"Data Source={Path.Combine(_folder.Path, SqliteStore.FileName)};Pooling=False"))
        {
            db.Open();
            using var check = db.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());

            using var read = db.CreateCommand();
            read.CommandText = "SELECT key, value FROM prefs";
            using var reader = read.ExecuteReader();
            while (reader.Read())
                values[reader.GetString(0)] = reader.GetInt64(1);
        }

        // The pair for lastPrinted completed; the next pair may have been cut anywhere.
        long last = values["last"];
        Assert.InRange(last, lastPrinted, lastPrinted + 1);
        for (int j = 0; j < Keys; j++)
        {
            int lastWriteOfKey = lastPrinted - ((lastPrinted - j) % Keys + Keys) % Keys;
            Assert.InRange(values["k" + j], lastWriteOfKey, last + 1);
        }

        // No write of the probe had to wait: the background sync never holds the writer up.
        string probeLog = Path.Combine(_folder.Path, GameLog.FileName);
        if (File.Exists(probeLog))
            Assert.DoesNotContain("locked", File.ReadAllText(probeLog));

        using var log = new GameLog(null, writeToConsole: false, capture: true);
        using (var store = new SqliteStore(_folder.Path, log))
            Assert.Equal(last, store.GetInt("last"));
        Assert.Empty(log.Entries);
    }

    /// <summary>Starts the probe, SIGKILLs it once it has printed enough and written for long enough, and
    /// returns the last i it printed.</summary>
    private async Task<int> RunProbeAndKill(int afterLines, TimeSpan afterTime)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardInput = true, // the probe quits by itself when this closes
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(ProbePath());
        start.ArgumentList.Add(_folder.Path);

        using var probe = Process.Start(start)!;
        var errors = new StringBuilder();
        probe.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        probe.BeginErrorReadLine();

        // Only a guard against a hung probe, not a measure of speed.
        using var hang = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        int lastPrinted = 0;
        var writing = Stopwatch.StartNew();
        try
        {
            while (lastPrinted < afterLines || writing.Elapsed < afterTime)
            {
                string? line = await probe.StandardOutput.ReadLineAsync(hang.Token);
                Assert.True(line is not null, $"The probe stopped early: {errors}");
                lastPrinted = int.Parse(line);
            }
        }
        finally
        {
            probe.Kill();
        }

        // Lines still in the pipe were printed before the kill and count too.
        while (await probe.StandardOutput.ReadLineAsync(hang.Token) is { } line)
            lastPrinted = int.Parse(line);
        await probe.WaitForExitAsync(hang.Token);
        return lastPrinted;
    }

    private static string ProbePath()
    {
        // Built next to this project by the project reference: tests/<project>/bin/<configuration>/<framework>/.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tests = output.Parent!.Parent!.Parent!.Parent!.FullName;
        string path = Path.Combine(tests, "Brakkor.StoreCrashProbe", "bin", output.Parent.Name, output.Name,
            "Brakkor.StoreCrashProbe.dll");
        Assert.True(File.Exists(path), $"Crash probe not built at {path}");
        return path;
    }
}
