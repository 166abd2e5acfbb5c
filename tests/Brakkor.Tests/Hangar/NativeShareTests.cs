/*
 * Checks how NativeShare passes text to Android, using the bridge's list of recorded calls and the
 * ShareSheet that appears in the scene. Share makes the calls at once. The button and
 * ShareScreenshotWithText first ask for a capture and wait for its file, so those tests must run
 * frames before a sheet exists.
 */
using Brakkor.Common;
using Brakkor.Hangar;
using Brakkor.Platform.Android;
using Brakkor.Platform.Logging;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Hangar;

[Collection(GameCollection.Name)]
public class NativeShareTests
{
    /// <summary>
    /// Returns the game beside the part because the caller must dispose it. Neither the splash nor
    /// the menu is loaded.
    /// </summary>
    static (TestGame, NativeShare) Start(IReadOnlyDictionary<string, string>? settings = null)
    {
        var game = new TestGame(settings: settings);
        var share = new NativeShare();
        game.Spawn("share button", share);
        return (game, share);
    }

    /// <summary>
    /// Null until a share has gone through, so the tests also use it as the sign to stop waiting.
    /// </summary>
    static ShareSheet? Sheet(TestGame game) => game.Game.Scene.FindPart<ShareSheet>();

    [Fact]
    public void Share_starts_a_send_intent_through_a_chooser_in_this_order()
    {
        var (game, share) = Start();
        using var _ = game;
        share.Share("Beat my score", "unused.png", "https://unused.example", "Pick an app");

        // The whole list is compared, so an added, missing or reordered call fails the test.
        Assert.Equal(
        [
            "class android.content.Intent",
            "new android.content.Intent()",
            "Intent.ACTION_SEND",
            "Intent.setAction(android.intent.action.SEND)",
            "Intent.setType(image/png)",
            "Intent.EXTRA_TEXT",
            "Intent.putExtra(android.intent.extra.TEXT, Beat my score)",
            "class brakkor.app.ActivityHolder",
            "ActivityHolder.currentActivity",
            "Intent.createChooser(Intent, Pick an app)",
            "Activity.startActivity(Intent)",
        ], game.Android.Calls);
        Assert.Equal("Beat my score", Sheet(game)!.SharedText);
    }

    /// <summary>
    /// An empty message is replaced by the default text with the store page in it; any other goes
    /// out unchanged. A base address ending in a slash must not yield two.
    /// </summary>
    [Theory]
    [InlineData("", null, "Brakkor - Attack \nFor Android \n http://127.0.0.1:5080/store/apps/details?id=com.zentilo.brakkor")]
    [InlineData("", "https://shop.example/", "Brakkor - Attack \nFor Android \n https://shop.example/store/apps/details?id=com.zentilo.brakkor")]
    [InlineData("Beat my score", null, "Beat my score")]
    public void The_button_shares_the_message_or_fills_in_the_default_one(string message, string? storePage, string shared)
    {
        var (game, share) = Start(storePage == null ? null : new Dictionary<string, string> { [StorePage.Setting] = storePage });
        using var _ = game;
        share.message = message;
        share.ButtonShare();

        // The text filled in is kept in the field, not only sent.
        Assert.Equal(shared, share.message);
        Assert.Contains((LogLevel.Error, shared), game.LogEntries);
        Assert.True(game.RunUntil(() => Sheet(game) != null));
        Assert.Equal(shared, Sheet(game)!.SharedText);
        Assert.Contains($"Intent.putExtra(android.intent.extra.TEXT, {shared})", game.Android.Calls);
    }

    [Fact]
    public void An_old_screenshot_is_removed_so_the_share_waits_for_the_new_capture()
    {
        var (game, share) = Start();
        using var _ = game;
        var path = game.DataDir + "/" + share.ScreenshotName;
        // A file left from an earlier share would end the wait at once, and the old picture would
        // go out.
        File.WriteAllText(path, "last time's screenshot");

        share.ShareScreenshotWithText("hello");
        Assert.False(File.Exists(path));
        Assert.Empty(game.Android.Calls);

        game.Frame(); // the capture writes its file once the frame is drawn
        // The file is written after the game's part of the frame, so the share can notice it in a
        // later frame at the earliest.
        Assert.Equal([path], game.Capture.Captured);
        Assert.Empty(game.Android.Calls);

        Assert.True(game.RunUntil(() => Sheet(game) != null));
        Assert.Equal("hello", Sheet(game)!.SharedText);
    }

    [Fact]
    public void With_the_time_scale_at_zero_the_wait_for_the_screenshot_does_not_advance()
    {
        var (game, share) = Start();
        using var _ = game;
        // The capture follows drawn frames and still happens, but the wait runs on scaled time.
        // Thirty frames therefore bring no share until the scale is 1 again.
        game.Game.Time.Scale = 0;
        share.ShareScreenshotWithText("hello");
        game.Frames(30);
        Assert.Single(game.Capture.Captured);
        Assert.Empty(game.Android.Calls);

        game.Game.Time.Scale = 1;
        Assert.True(game.RunUntil(() => Sheet(game) != null));
    }

    /// <summary>
    /// Characters with a meaning in a query are escaped, so "a&amp;b=c d" stays one id,
    /// "a%26b%3Dc%20d", and does not start a second parameter.
    /// </summary>
    [Theory]
    [InlineData("https://store.brakkor.example", "com.zentilo.brakkor", "https://store.brakkor.example/store/apps/details?id=com.zentilo.brakkor")]
    [InlineData("https://store.brakkor.example/", "a&b=c d", "https://store.brakkor.example/store/apps/details?id=a%26b%3Dc%20d")]
    [InlineData("https://s.example", "x#y?z/+", "https://s.example/store/apps/details?id=x%23y%3Fz%2F%2B")]
    public void The_store_page_escapes_the_id_as_a_query_value(string baseUrl, string packageId, string page)
    {
        Assert.Equal(page, StorePage.AppDetails(baseUrl, packageId));
    }
}
