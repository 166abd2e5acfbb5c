/*
 * Checks that the Android bridge refuses calls outside the set it models, and that it keeps a log
 * of what was asked. Make builds the valid objects, then sends one bad call chosen by a keyword.
 * The theory pairs that keyword with the exact error text and checks that nothing was shown. The
 * second test needs no keyword: it makes its calls directly and compares the whole log.
 */
using Brakkor.Platform.Android;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Android;

/// <summary>
/// xUnit runs the test classes of one collection one after another, so games started here do not
/// overlap with those of other classes in it.
/// </summary>
[Collection(GameCollection.Name)]
public class AndroidBridgeTests
{
    /// <summary>One call the bridge does not know, by name.</summary>
    static void Make(AndroidBridge android, string call)
    {
        // These four calls must succeed, since a throw here would end the case before the bad call
        // is reached.
        var intentClass = android.FindClass(AndroidBridge.IntentClassName);
        var holder = android.FindClass(AndroidBridge.ActivityHolderClassName);
        var intent = android.NewObject(intentClass);
        var activity = android.GetStatic<AndroidObject>(holder, "currentActivity");
        // There is no default, so a mistyped keyword makes no call and the caller's Assert.Throws
        // fails.
        switch (call)
        {
            case "class": android.FindClass("android.net.Uri"); break;
            case "new": android.NewObject(holder); break;
            case "new with arguments": android.NewObject(intentClass, "x"); break;
            case "static field": android.GetStatic<string>(intentClass, "ACTION_VIEW"); break;
            // ACTION_SEND is a known field, so this gets past the name lookup and fails on the
            // requested type.
            case "static field type": android.GetStatic<int>(intentClass, "ACTION_SEND"); break;
            case "method": android.Call(intent, "setData", "x"); break;
            case "argument count": android.Call(intent, "putExtra", "x"); break;
            case "argument type": android.Call(intent, "setType", 3); break;
            case "static method": android.CallStatic(intentClass, "parseUri", "x", 0); break;
            case "activity method": android.Call(activity, "finish"); break;
            // The intent is passed bare, without the createChooser wrapping that startActivity
            // demands.
            case "start without chooser": android.Call(activity, "startActivity", intent); break;
        }
    }

    [Theory]
    [InlineData("class", "Unknown class android.net.Uri.")]
    [InlineData("new", "brakkor.app.ActivityHolder cannot be made here.")]
    [InlineData("new with arguments", "new android.content.Intent takes 0 argument(s), not 1.")]
    [InlineData("static field", "Unknown static field android.content.Intent.ACTION_VIEW.")]
    [InlineData("static field type", "android.content.Intent.ACTION_SEND is not a Int32.")]
    [InlineData("method", "Unknown method android.content.Intent.setData.")]
    [InlineData("argument count", "Intent.putExtra takes 2 argument(s), not 1.")]
    [InlineData("argument type", "Argument 1 of Intent.setType is not a String.")]
    [InlineData("static method", "Unknown static method android.content.Intent.parseUri.")]
    [InlineData("activity method", "Unknown method android.app.Activity.finish.")]
    [InlineData("start without chooser", "The activity starts only a chooser over a send intent.")]
    public void A_call_the_bridge_does_not_know_throws_and_says_which(string call, string error)
    {
        using var game = new TestGame(install: _ => { });
        var e = Assert.Throws<AndroidBridgeException>(() => Make(game.Android, call));
        Assert.Equal(error, e.Message);
        // A refused call, even a refused startActivity, must leave no share sheet in the scene.
        Assert.Null(game.Game.Scene.FindPart<ShareSheet>());
    }

    [Fact]
    public void Every_call_is_recorded_in_order_even_one_that_fails()
    {
        using var game = new TestGame(install: _ => { });
        var android = game.Android;
        var intentClass = android.FindClass(AndroidBridge.IntentClassName);
        var intent = android.NewObject(intentClass);
        android.Call(intent, "putExtra", android.GetStatic<string>(intentClass, "EXTRA_TEXT"), "two\nlines");
        // The call throws, yet its entry is expected last in the log below, so recording cannot
        // wait for success. The null argument is written out as the word null.
        Assert.Throws<AndroidBridgeException>(() => android.Call(intent, "setData", null, 7));

        Assert.Equal(
        [
            "class android.content.Intent",
            "new android.content.Intent()",
            "Intent.EXTRA_TEXT",
            "Intent.putExtra(android.intent.extra.TEXT, two\nlines)",
            "Intent.setData(null, 7)",
        ], android.Calls);
    }
}
