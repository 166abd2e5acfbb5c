/*
 * Follows a shared text from the Android calls to the sheet on screen and on to the clipboard.
 * Start gives a game with two scenes, and Share makes the intent calls and returns the sheet they
 * raise. The tests then tap its buttons through the pointer or call CopyText directly. Text
 * wrapped for display must never reach the clipboard.
 */
using System.Numerics;
using Brakkor.Platform;
using Brakkor.Platform.Android;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Android;

[Collection(GameCollection.Name)]
public class ShareSheetTests
{
    /// <summary>Two empty scenes to load between.</summary>
    static TestGame Start()
    {
        // The scenes differ in number and name alone, so loading 1 after 0 is a real scene change
        // with nothing else to affect the sheet.
        var game = new TestGame(install: g =>
        {
            g.Scenes.Register(new SceneDefinition(0, "first", b => b.Add(new SceneObject("thing"))));
            g.Scenes.Register(new SceneDefinition(1, "second", b => b.Add(new SceneObject("thing"))));
        });
        game.Load(0);
        return game;
    }

    /// <summary>What the game does to share a text: a send intent started through a chooser.</summary>
    static ShareSheet Share(TestGame game, string text)
    {
        var android = game.Android;
        var intentClass = android.FindClass(AndroidBridge.IntentClassName);
        var intent = android.NewObject(intentClass);
        android.Call(intent, "setAction", AndroidBridge.ActionSend);
        android.Call(intent, "putExtra", AndroidBridge.ExtraText, text);
        var activity = android.GetStatic<AndroidObject>(android.FindClass(AndroidBridge.ActivityHolderClassName), "currentActivity");
        // The sheet comes from this call: startActivity accepts the chooser made over the intent,
        // not the intent itself.
        android.Call(activity, "startActivity", android.CallStatic(intentClass, "createChooser", intent, ""));
        return game.Get<ShareSheet>();
    }

    /// <summary>
    /// Taps need a screen point, so the part's laid-out rectangle is worked out at the moment of
    /// the tap.
    /// </summary>
    static Vector2 CentreOf(Part part) => UiRect.Layout(part.Owner, out _, out _).Center;

    [Fact]
    public void The_sheet_shows_the_text_above_every_scene_copies_it_and_closes()
    {
        using var game = Start();
        var sheet = Share(game, "Two\nlines");
        var canvas = sheet.Owner.Get<Canvas>()!;
        Assert.Equal(1100, canvas.SortOrder);
        Assert.True(canvas.Modal);
        Assert.Equal(ShareSheet.Title, sheet.Owner.FindPath("card/title")!.Get<Text>()!.Value);
        Assert.Equal("Two\nlines", sheet.Shown.Value);

        game.Load(1);
        // Same object, not an equal one: the sheet outlives the scene it was opened in.
        Assert.Same(sheet, game.Get<ShareSheet>());

        game.Pointer.Tap(CentreOf(sheet.CopyButton));
        Assert.Equal(["Two\nlines"], game.Clipboard.Texts);
        Assert.Equal("Copied", sheet.CopyButton.Owner.FindChild("label")!.Get<Text>()!.Value);

        game.Pointer.Tap(CentreOf(sheet.CloseButton));
        Assert.True(sheet.Owner.IsDestroyed);
        Assert.Null(game.Game.Scene.FindPart<ShareSheet>());
        // Still one text, so closing does not copy a second time.
        Assert.Single(game.Clipboard.Texts);
    }

    /// <summary>
    /// The broken rows show where a line may end: after a slash at character 37, after a space at
    /// 35, and at 40 where there is neither. The space stays at the end of its line, so the break
    /// adds a newline and removes nothing.
    /// </summary>
    [Theory]
    [InlineData("Short\nlines stay", "Short\nlines stay")]
    [InlineData(" https://store.brakkor.example/store/apps/details?id=com.zentilo.brakkor",
        " https://store.brakkor.example/store/\napps/details?id=com.zentilo.brakkor")]
    [InlineData("a line of plain words that runs on longer than the card is wide",
        "a line of plain words that runs on \nlonger than the card is wide")]
    [InlineData("0123456789012345678901234567890123456789abcdef", "0123456789012345678901234567890123456789\nabcdef")]
    public void Lines_too_long_for_the_card_are_broken_for_showing_only(string text, string shown)
    {
        using var game = Start();
        var sheet = Share(game, text);
        Assert.Equal(shown, sheet.Shown.Value);
        // Copying comes after the wrapped text was checked, which proves that the clipboard gets
        // the unwrapped one.
        sheet.CopyText();
        Assert.Equal(text, game.Clipboard.Text);
    }
}
