/*
 * Runs ImageLoader against a local web server and a test game's data folder, checking what it
 * reports, what it keeps on disk and when it removes itself. A test starts a load, awaits the
 * loader's Work, then steps a few frames before it looks at the reports. Reports arrive through
 * one callback that collects them in a list, so a missing or repeated one shows up as well as a
 * wrong one. Files on disk and the server's hit count tell a cached picture from a downloaded one.
 */
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Net;
using Brakkor.Platform.Scenes;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Net;

/// <summary>Stands for the panel that asked for a picture.</summary>
sealed class Panel : Part { }

/// <summary>
/// xUnit builds a new instance for each test case, so the game and the reports start fresh, but the
/// class fixture shares the server. Its hit count carries over, which is why tests compare it with
/// a value read just before the load.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ImageLoaderTests(TestWebServer server) : IClassFixture<TestWebServer>, IDisposable
{
    const int Index = 7;
    const string Folder = "icons";

    readonly TestGame _game = new(install: _ => { });
    readonly List<(Picture? Picture, int Index)> _reports = new();

    string CacheFolder => Path.Combine(_game.DataDir, Folder);

    public void Dispose() => _game.Dispose();

    [Fact]
    public async Task Use_cached_shows_the_kept_file_without_asking_the_server()
    {
        Directory.CreateDirectory(CacheFolder);
        // The kept file has the same bytes the server would send, so the picture alone can't show
        // where it came from; only the unchanged hit count can.
        File.WriteAllBytes(Path.Combine(CacheFolder, "icon.png"), TestWebServer.Icon);
        int hits = server.Hits;

        await LoadAndReport(server.Url("/icon.png"), CacheMode.UseCached);

        Assert.Equal(hits, server.Hits);
        AssertTheIconWasReported();
    }

    /// <summary>
    /// UseCached with nothing kept downloads and stores, Replace downloads although a file is
    /// there, and NoCache leaves not even the folder behind.
    /// </summary>
    [Theory]
    [InlineData(CacheMode.UseCached, false, true)]
    [InlineData(CacheMode.Replace, true, true)]
    [InlineData(CacheMode.NoCache, false, false)]
    public async Task A_download_is_shown_and_kept_unless_told_not_to(CacheMode mode, bool oldFileThere, bool kept)
    {
        string path = Path.Combine(CacheFolder, "icon.png");
        if (oldFileThere)
        {
            Directory.CreateDirectory(CacheFolder);
            // A 1 x 1 picture, so showing the old file instead of the download would fail the 3 x
            // 2 size check.
            File.WriteAllBytes(path, TinyPng.Solid(1, 1, 0, 0, 0));
        }
        int hits = server.Hits;

        await LoadAndReport(server.Url("/icon.png"), mode);

        Assert.Equal(hits + 1, server.Hits);
        AssertTheIconWasReported();
        if (kept)
        {
            Assert.Equal(TestWebServer.Icon, File.ReadAllBytes(path));
            // The picture must be the only file, with nothing left over from the download beside
            // it.
            Assert.Equal(["icon.png"], Directory.GetFiles(CacheFolder).Select(Path.GetFileName));
        }
        else
        {
            Assert.False(Directory.Exists(CacheFolder));
        }
    }

    /// <summary>
    /// The cache ends at ten files with the new one counted: 12 - 3 + 1, 10 - 1 + 1 and 9 - 0 + 1
    /// all give 10.
    /// </summary>
    [Theory]
    [InlineData(12, 3)]
    [InlineData(10, 1)]
    [InlineData(9, 0)]
    public async Task A_full_cache_drops_its_oldest_files_before_the_load(int filesBefore, int dropped)
    {
        Directory.CreateDirectory(CacheFolder);
        var start = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Names run against age, so the order by name is not the order by time.
        var byAge = Enumerable.Range(0, filesBefore).Select(i => $"kept-{filesBefore - i:00}.png").ToList();
        for (int i = 0; i < byAge.Count; i++)
        {
            string path = Path.Combine(CacheFolder, byAge[i]);
            File.WriteAllBytes(path, TestWebServer.Icon);
            // Times are set a minute apart because files written this quickly could otherwise
            // share one, leaving no clear oldest.
            File.SetLastWriteTimeUtc(path, start.AddMinutes(i));
        }

        await LoadAndReport(server.Url("/icon.png"), CacheMode.UseCached, fileName: "new.png");

        var expected = byAge.Skip(dropped).Append("new.png").Order();
        Assert.Equal(expected, Directory.GetFiles(CacheFolder).Select(Path.GetFileName).Order());
        AssertTheIconWasReported();
    }

    /// <summary>
    /// The first seven cases fail on the address or the answer, the last five on a file or folder
    /// name that is empty or leads out of the cache folder.
    /// </summary>
    [Theory]
    [InlineData("", "icon.png", Folder, 5f)]
    [InlineData("file:///etc/hostname", "icon.png", Folder, 5f)]
    [InlineData("javascript:alert(1)", "icon.png", Folder, 5f)]
    [InlineData("/missing", "icon.png", Folder, 5f)]
    [InlineData("/text", "icon.png", Folder, 5f)]
    [InlineData("/huge", "icon.png", Folder, 5f)]
    [InlineData("/slow", "icon.png", Folder, 0.3f)]
    [InlineData("/icon.png", "../icon.png", Folder, 5f)]
    [InlineData("/icon.png", "sub/icon.png", Folder, 5f)]
    [InlineData("/icon.png", "", Folder, 5f)]
    [InlineData("/icon.png", "icon.png", "..", 5f)]
    [InlineData("/icon.png", "icon.png", "", 5f)]
    public async Task No_picture_is_reported_when_there_is_none_to_show(string url, string fileName, string folderName, float timeoutSeconds)
    {
        // Only server paths get the test server's address; the empty text and the other schemes
        // reach the loader as they are.
        if (url.StartsWith('/')) url = server.Url(url);
        var before = FilesInDataFolder();

        await LoadAndReport(url, CacheMode.UseCached, fileName, folderName, timeoutSeconds);

        // A failure is still reported, once, with a null picture and the caller's index.
        Assert.Equal([(null, Index)], _reports);
        Assert.Equal(before, FilesInDataFolder());
    }

    [Fact]
    public async Task There_is_exactly_one_report_and_then_the_loader_is_gone()
    {
        var loader = ImageLoader.Create(_game.Game, name: "icon 3");
        loader.Load(Index, server.Url("/icon.png"), "icon.png", Folder, CacheMode.NoCache, Heard, 0, 5f);
        Assert.NotNull(_game.Find("icon 3"));

        await loader.Work!;
        // The extra frames give a second report time to appear.
        _game.Frames(5);

        AssertTheIconWasReported();
        Assert.True(loader.Owner.IsDestroyed);
        Assert.Null(_game.Find("icon 3"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Nothing_is_reported_once_the_owner_or_the_loader_is_removed(bool removeOwner)
    {
        var panel = _game.Spawn("panel", new Panel());
        var loader = ImageLoader.Create(_game.Game);
        loader.Load(Index, server.Url("/icon.png"), "icon.png", Folder, CacheMode.NoCache, Heard, 0, 5f, panel.Parts[0]);
        // Work is taken before the removal so that the test can still await the load afterwards.
        var work = loader.Work!;

        _game.Game.Destroy(removeOwner ? panel : loader.Owner);
        await work;
        _game.Frames(3);

        Assert.Empty(_reports);
        // Removing only the panel has to take the loader with it.
        Assert.True(loader.Owner.IsDestroyed);
        Assert.Null(_game.Find(ImageLoader.DefaultName));
    }

    /// <summary>
    /// Runs one load to its end and checks that the loader's object has left the scene, so tests
    /// that use this helper cover that too.
    /// </summary>
    async Task LoadAndReport(string url, CacheMode mode, string fileName = "icon.png", string folderName = Folder, float timeoutSeconds = 5f)
    {
        var loader = ImageLoader.Create(_game.Game);
        loader.Load(Index, url, fileName, folderName, mode, Heard, 0, timeoutSeconds);
        await loader.Work!;
        _game.Frames(3);
        Assert.Null(_game.Find(ImageLoader.DefaultName));
    }

    void Heard(Picture? picture, int index) => _reports.Add((picture, index));

    void AssertTheIconWasReported()
    {
        var (picture, index) = Assert.Single(_reports);
        Assert.Equal(Index, index);
        Assert.NotNull(picture);
        Assert.Equal((3, 2), (picture.Width, picture.Height));
        // The first four bytes are the first pixel as red, green, blue and alpha.
        Assert.Equal(new byte[] { 200, 40, 10, 255 }, picture.Rgba.Take(4));
    }

    /// <summary>
    /// Searches subfolders too and sorts, since the file system promises no order and two listings
    /// are compared. A file written to "../icon.png" would land in the data folder itself and be
    /// seen here.
    /// </summary>
    string[] FilesInDataFolder() =>
        Directory.GetFiles(_game.DataDir, "*", SearchOption.AllDirectories).Order().ToArray();
}
