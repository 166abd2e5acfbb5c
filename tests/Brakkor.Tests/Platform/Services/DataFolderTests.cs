/*
 * Checks which folder is chosen for the game's data and how files in it are found and deleted. The
 * cases write paths with a {root} mark, which InRoot replaces with the path of a temporary folder
 * made for each test.
 */
using Brakkor.Platform.Services;

namespace Brakkor.Tests.Platform.Services;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    [Theory]
    [InlineData("{root}/flag", "{root}/env", "{root}/xdg", "{root}/flag")]
    [InlineData("", "{root}/env", "{root}/xdg", "{root}/env")]
    [InlineData(null, "{root}/env", "{root}/xdg", "{root}/env")]
    [InlineData(null, "", "{root}/xdg", "{root}/xdg/brakkor")]
    [InlineData(null, null, "{root}/xdg", "{root}/xdg/brakkor")]
    [InlineData(null, null, "relative/xdg", "{root}/home/.local/share/brakkor")]
    [InlineData(null, null, null, "{root}/home/.local/share/brakkor")]
    public void The_first_location_given_wins_and_is_created(string? flag, string? dataDir, string? xdgDataHome, string expected)
    {
        var environment = new Dictionary<string, string?>
        {
            [DataFolderLocator.EnvironmentVariable] = InRoot(dataDir),
            ["XDG_DATA_HOME"] = InRoot(xdgDataHome),
        };

        // The environment is passed in as a lookup, so the process's own variables play no part.
        // An empty value counts as not given and a relative XDG path is passed over: null, "" and
        // "{root}/xdg" lead to "{root}/xdg/brakkor".
        string folder = DataFolderLocator.Resolve(InRoot(flag), name => environment.GetValueOrDefault(name), InRoot("{root}/home")!);

        Assert.Equal(InRoot(expected), folder);
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void Files_are_found_in_the_data_folder_and_deleting_a_missing_one_is_fine()
    {
        var files = new DataFiles(_root.Path);
        File.WriteAllText(Path.Combine(_root.Path, "marker"), "");

        Assert.True(files.Exists("marker"));
        files.Delete("marker");
        Assert.False(files.Exists("marker"));
        files.Delete("marker");
        files.Delete(Path.Combine("no-such-folder", "marker"));
    }

    /// <summary>
    /// Null stays null, so a case can tell "not set" from "set but empty".
    /// </summary>
    private string? InRoot(string? path) => path?.Replace("{root}", _root.Path);
}
