using Brakkor.Desktop;
using Brakkor.Platform.Logging;
using Brakkor.Tests.Platform;

namespace Brakkor.Tests.Desktop;

/// <summary>A settings file that is damaged, or holds values the game cannot read, never stops the game:
/// the defaults stand in, one error line says what was wrong, and the file is left as it is.</summary>
public class SettingsFaultTests
{
    static (Dictionary<string, string> Settings, List<string> Errors) Load(string folder, IEnumerable<KeyValuePair<string, string>>? overrides = null)
    {
        using var log = new GameLog(null, writeToConsole: false, capture: true);
        var settings = HostSettings.Load(folder, log, overrides);
        return (settings, log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList());
    }

    static Dictionary<string, string> Defaults()
    {
        using var folder = new TempFolder();
        return Load(folder.Path).Settings;
    }

    [Theory]
    [InlineData("""{ "adsMode": "test", "adsMode": "off" }""", "adsMode")] // a key given twice
    [InlineData("""{ "adFillRate": 0.5, """, "")]                        // cut short
    [InlineData("""[ "adsMode", "off" ]""", "object")]                    // not a map of names
    [InlineData("null", "object")]
    [InlineData("", "")]
    public void A_file_that_cannot_be_read_whole_gives_the_defaults_one_error_line_and_stays_as_it_is(string text, string fault)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, HostSettings.FileName);
        File.WriteAllText(path, text);

        var (settings, errors) = Load(folder.Path);

        Assert.Equal(Defaults(), settings);
        var line = Assert.Single(errors);
        Assert.Contains(path, line);
        Assert.Contains(fault, line);
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void A_settings_file_the_game_may_not_read_gives_the_defaults_and_one_error_line()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, HostSettings.FileName);
        // A folder in its place cannot be opened for reading: the same refusal (access denied) as a file
        // without read permission, which the test cannot make when it runs as root.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "keep"), "x");

        var (settings, errors) = Load(folder.Path);

        Assert.Equal(Defaults(), settings);
        var line = Assert.Single(errors);
        Assert.Contains(path, line);
        Assert.Contains("denied", line, StringComparison.OrdinalIgnoreCase);
        Assert.True(File.Exists(Path.Combine(path, "keep")));

        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            Directory.Delete(path, recursive: true);
            File.WriteAllText(path, """{ "adsMode": "off" }""");
            File.SetUnixFileMode(path, UnixFileMode.None);
            (settings, errors) = Load(folder.Path);
            Assert.Equal(Defaults(), settings);
            Assert.Contains(path, Assert.Single(errors));
        }
    }

    [Theory]
    [InlineData(HostSettings.AdFillRate, "\"abc\"")]
    [InlineData(HostSettings.AdFillRate, "\"1,0\"")]
    [InlineData(HostSettings.AdFillRate, "\"\"")]
    [InlineData(HostSettings.AdFillRate, "[1]")]
    [InlineData(HostSettings.AdsMode, "\"sometimes\"")]
    [InlineData(HostSettings.AdsMode, "3")]
    [InlineData(HostSettings.StorePageUrl, "{ \"host\": \"x\" }")]
    [InlineData(Brakkor.Content.AdSettings.UseTestIds, "\"maybe\"")]
    public void A_value_that_cannot_be_read_gives_its_default_and_one_error_line_naming_the_key(string key, string json)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, HostSettings.FileName);
        var text = $$"""{ "{{key}}": {{json}}, "bannerUnit": "unit-7" }""";
        File.WriteAllText(path, text);

        var (settings, errors) = Load(folder.Path);

        Assert.Equal(Defaults()[key], settings[key]);
        Assert.Equal("unit-7", settings["bannerUnit"]); // the rest of the file still counts
        var line = Assert.Single(errors);
        Assert.Contains('"' + key + '"', line);
        var kept = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(json), kept[key]),
            "The value in the file was changed."); // it stays for the player to mend
    }

    [Theory]
    [InlineData("0.25", 0.25)]
    [InlineData("\"0.25\"", 0.25)] // a number written as text still reads
    [InlineData("0", 0)]
    [InlineData("7", 1)]           // more than every load still fills every load
    [InlineData("-1", 0)]
    public void Readable_fill_rates_are_used_as_written_and_kept_between_0_and_1(string json, double expected)
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, HostSettings.FileName), $$"""{ "adFillRate": {{json}} }""");
        var (settings, errors) = Load(folder.Path);
        Assert.Empty(errors);
        Assert.Equal(expected, HostSettings.FillRate(settings));
    }

    [Fact]
    public void A_flag_with_a_value_that_cannot_be_read_gives_the_default_and_one_error_line()
    {
        using var folder = new TempFolder();
        var (settings, errors) = Load(folder.Path, [new(HostSettings.AdFillRate, "half")]);
        Assert.Equal(Defaults()[HostSettings.AdFillRate], settings[HostSettings.AdFillRate]);
        Assert.Contains('"' + HostSettings.AdFillRate + '"', Assert.Single(errors));
    }
}
