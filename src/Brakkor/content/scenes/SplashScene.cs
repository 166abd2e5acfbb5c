/*
 * Builds the splash's objects in one pass: the ad manager, the developer keys, the camera and
 * floor shared with the menu, then a canvas whose SplashScreenManager is handed the loading mark.
 */
using System.Numerics;
using Brakkor.Hangar;
using Brakkor.Platform.Scenes;

namespace Brakkor.Content;

/// <summary>The splash (build index 0): the ad manager's home, the title and the spinning loading mark.</summary>
public static class SplashScene
{
    public static void Build(SceneBuilder scene)
    {
        scene.Add(AdSettings.ManagerObject(scene.Game));
        scene.Add(DevKeys.Object());
        MenuScene.AddBackdrop(scene);
        var canvas = scene.Add(UiKit.Canvas("canvas"));
        // Badge, title and tagline share the 0.38 anchor, so moving the group means changing all
        // three; the title follows the badge to lie over it.
        canvas.Add(UiKit.Picture("badge", Art.Badge, new(0.5f, 0.38f), Vector2.Zero, new(900, 300)));
        canvas.Add(UiKit.Label("title", "BRAKKOR", new(0.5f, 0.38f), new(0, -8), new(900, 220), 160));
        canvas.Add(UiKit.Label("tagline", "swing hard. hit harder.", new(0.5f, 0.38f), new(0, 190), new(900, 70), 44, Palette.TextDim));
        var mark = canvas.Add(UiKit.Picture("loading", Art.LoadingMark, new(0.5f, 0.72f), Vector2.Zero, new(170, 170)));
        canvas.Add(UiKit.Label("hint", "loading", new(0.5f, 0.72f), new(0, 150), new(600, 60), 40, Palette.TextDim));
        canvas.AddPart(new SplashScreenManager { rotaterObj = mark });
    }
}
