/*
 * Registers a simple splash and menu, together with the battle scene, under the same indexes and
 * names that BrakkorContent.Install uses. Each build method lays out UiKit widgets on one canvas,
 * then attaches the parts that drive them, handing over the widgets those parts need. Widgets
 * therefore have to be created before the parts that refer to them.
 */
using System.Numerics;
using Brakkor.Ads;
using Brakkor.Common;
using Brakkor.Hangar;
using Brakkor.Demo;
using Brakkor.Platform;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Content;

/// <summary>
/// Stand-ins for the splash and the main menu (a title screen that asks for an interstitial, a menu
/// that reads the store and offers a rewarded video) until the real ones take their places; the battle
/// is the real one.
/// </summary>
public static class PlaceholderScenes
{
    /// <summary>
    /// Registers scenes only; sounds and templates are registered by BrakkorContent.Install.
    /// </summary>
    public static void Register(Game game)
    {
        game.Scenes.Register(new SceneDefinition(SceneIndex.Splash, SceneNames.Splash, BuildSplash));
        game.Scenes.Register(new SceneDefinition(SceneIndex.Main, SceneNames.Main, BuildMenu));
        game.Scenes.Register(new SceneDefinition(SceneIndex.Battle, SceneNames.Battle, BattleScene.Build));
    }


    static void BuildSplash(SceneBuilder scene)
    {
        scene.Add(DevKeys.Object());
        scene.Add(AdSettings.ManagerObject(scene.Game));
        var canvas = scene.Add(UiKit.Canvas("canvas"));
        canvas.Add(UiKit.Picture("badge", Art.Badge, new(0.5f, 0.4f), Vector2.Zero, new(840, 280)));
        canvas.Add(UiKit.Label("title", "BRAKKOR", new(0.5f, 0.4f), new(0, -8), new(840, 200), 150));
        var mark = canvas.Add(UiKit.Picture("loading", Art.LoadingMark, new(0.5f, 0.7f), Vector2.Zero, new(160, 160)));
        canvas.Add(UiKit.Label("hint", "loading", new(0.5f, 0.7f), new(0, 140), new(600, 60), 40, Palette.TextDim));
        // Added last because it needs the loading mark built above.
        canvas.AddPart(new TitleCard { spinner = mark });
    }

    static void BuildMenu(SceneBuilder scene)
    {
        scene.Add(DevKeys.Object());
        scene.Add(AdSettings.ManagerObject(scene.Game)); // a run started here still has its ad manager
        var canvas = scene.Add(UiKit.Canvas("canvas"));
        canvas.Add(UiKit.Picture("badge", Art.Badge, new(0.5f, 0.2f), Vector2.Zero, new(840, 280)));
        canvas.Add(UiKit.Label("title", "BRAKKOR", new(0.5f, 0.2f), new(0, -8), new(840, 200), 150));
        // The widgets over the panel are children of the canvas, not of the panel, so moving it
        // means moving their anchors too. Anchors are fractions of the canvas: 0.55 of 1920 is y
        // 1056.
        canvas.Add(UiKit.Panel("panel", new(0.5f, 0.55f), Vector2.Zero, new(840, 760)));
        // Starts empty; its text part is handed to both CoinReadout and gameManageMain below.
        var coins = canvas.Add(UiKit.Label("coins", "", new(0.5f, 0.395f), Vector2.Zero, new(760, 90), 64, Palette.Gold));
        canvas.Add(UiKit.Button("play", "PLAY", Art.ButtonPrimary, new(0.5f, 0.47f), Vector2.Zero, new(560, 170),
            () => scene.Game.Scenes.Load(SceneIndex.Battle), 72));
        // The click action is empty here because the toggle needs this button's label, which
        // exists only once the button is built; the real handler is attached at the end.
        var sound = canvas.Add(UiKit.Button("sound", "SOUND ON", Art.ButtonNeutral, new(0.5f, 0.565f), Vector2.Zero, new(560, 140), () => { }, 48));
        // With no ad manager instance, the press does nothing.
        var watch = canvas.Add(UiKit.Button("watch ad", "WATCH AD +10", Art.ButtonBuy, new(0.5f, 0.655f), Vector2.Zero, new(560, 140),
            () => AdsManager.inst?.showRewardVideo(AdsManager.GiveCoin), 48));
        canvas.Add(UiKit.Label("keys", "Insert: +1000 coins   Delete: wipe progress", new(0.5f, 0.76f), Vector2.Zero, new(900, 60), 34, Palette.TextDim));
        canvas.AddPart(new CoinReadout { text = coins.Get<Text>()! });
        canvas.AddPart(new gameManageMain { coinText = coins.Get<Text>(), rewardVideoBtn = watch });
        canvas.AddPart(new RewardedVideoRequest());
        // Relies on UiKit.Button naming its text child "label"; renaming it there would break this
        // lookup.
        var toggle = sound.AddPart(new VolumeToggle { label = sound.FindChild("label")!.Get<Text>()! });
        sound.Get<Button>()!.OnClick(toggle.Toggle);
    }
}
