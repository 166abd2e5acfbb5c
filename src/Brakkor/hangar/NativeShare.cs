using System.Collections;
using Brakkor.Common;
using Brakkor.Platform.Android;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.Time;

namespace Brakkor.Hangar;

/// <summary>
/// The menu's share button: takes a screenshot, waits for its file, then hands the share text to the
/// device's share sheet through a send intent.
/// </summary>
public sealed class NativeShare : Part
{
    /// <summary>The text to share; when empty, the first share fills in the game's line and store page.</summary>
    public string message = "";

    /// <summary>The screenshot's file name in the data folder.</summary>
    public string ScreenshotName = "screenshot.png";

    public void ButtonShare()
    {
        if (message == "")
            message = "Brakkor - Attack \nFor Android \n " + StorePage.AppDetails(StorePage.BaseUrl(Services), StorePage.BrakkorPackageId);
        Log.Error(message);
        ShareScreenshotWithText(message);
    }

    /// <summary>Asks for a fresh screenshot and shares once its file is there. An old file is removed
    /// first, so the share cannot pick it up.</summary>
    public void ShareScreenshotWithText(string text)
    {
        string path = Files.DataFolder + "/" + ScreenshotName;
        if (Files.Exists(path)) Files.Delete(path);
        Game.ScreenCapture.Capture(ScreenshotName);
        StartRoutine(delayedShare(path, text));
    }

    /// <summary>Looks for the screenshot every 0.05 s of game time, for as long as it takes.</summary>
    public IEnumerator delayedShare(string screenShotPath, string text)
    {
        while (true)
        {
            if (Files.Exists(screenShotPath))
            {
                Share(text, screenShotPath, "", "");
                yield break;
            }
            yield return Wait.Seconds(0.05f);
        }
    }

    /// <summary>Opens the share sheet with a send intent carrying <paramref name="shareText"/>.
    /// The intent carries the text only: <paramref name="imagePath"/> and <paramref name="url"/> are not sent.</summary>
    public void Share(string shareText, string imagePath, string url, string subject)
    {
        var android = Game.Android;
        var intentClass = android.FindClass(AndroidBridge.IntentClassName);
        var intent = android.NewObject(intentClass);
        android.Call(intent, "setAction", android.GetStatic<string>(intentClass, "ACTION_SEND"));
        android.Call(intent, "setType", "image/png");
        android.Call(intent, "putExtra", android.GetStatic<string>(intentClass, "EXTRA_TEXT"), shareText);
        var activity = android.GetStatic<AndroidObject>(android.FindClass(AndroidBridge.ActivityHolderClassName), "currentActivity");
        var chooser = android.CallStatic(intentClass, "createChooser", intent, subject);
        android.Call(activity, "startActivity", chooser);
    }
}
