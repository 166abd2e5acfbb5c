using System.Numerics;
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Platform;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Content;

/// <summary>
/// The battle's interface, on the object tagged "gameManage" that carries the level manager: the level
/// and coin texts and the health bar across the top, the pause button, the hit flash, the steering hint,
/// and the pause, completion and game-over panels with their buttons.
/// </summary>
public static class BattleHud
{
    public static SceneObject Build(Game game)
    {
        var root = UiKit.Canvas("hud");
        root.Tag = Tags.GameManage;
        var sounds = root.AddPart(new soundResources());
        var gm = new gameManage
        {
            countUpThreshold = CountUpTuning.Threshold,
            countUpSmallStep = CountUpTuning.SmallStep,
            countUpLargeStep = CountUpTuning.LargeStep,
        };

        // Buttons click, then do their work.
        SceneObject Button(string name, string label, Sprite look, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick, float font = 56) =>
            UiKit.Button(name, label, look, anchor, offset, size, () => { sounds.play(Sounds.Click); onClick(); }, font);

        // Top bar.
        root.Add(UiKit.Panel("top bar", new(0.5f, 0), new(0, 150), new(1000, 220)));
        var level = root.Add(UiKit.Label("level", "level 1", new(0, 0), new(390, 100), new(380, 80), 56, Palette.Text, TextAlign.Left));
        root.Add(UiKit.Picture("coin icon", HudArt.CoinIcon, new(1, 0), new(-330, 100), new(64, 64)));
        var coins = root.Add(UiKit.Label("coins", "0", new(1, 0), new(-170, 100), new(220, 80), 56, Palette.Gold, TextAlign.Left));
        var health = root.Add(UiKit.Box("health", new(0.5f, 0), new(0, 195), new(900, 46)));
        var slider = health.AddPart(new Slider { MaxValue = 100, Value = 100 });

        // The hit flash plays again from its start every time it is switched on.
        var flash = root.Add(new SceneObject("hit flash"));
        flash.AddPart(new UiRect { Stretch = true });
        flash.AddPart(new Image { Sprite = HudArt.HitVignette, RaycastTarget = false });
        flash.AddPart(new fadeOnActivate { from = 1, to = 0, seconds = 0.35f, hideAtEnd = true });
        flash.AddPart(new shakeOnActivate { amount = 0.08f, seconds = 0.12f });
        flash.SetActive(false);

        // Below the arena's bottom wall, in the last strip of the screen.
        var hint = root.Add(UiKit.Label("steer hint", "drag anywhere to steer", new(0.5f, 1), new(0, -50), new(900, 60), 38, Palette.TextDim));

        // The pause button comes before the panels, so each panel lies above it and takes its presses.
        SceneObject? pausePanel = null;
        var pause = root.Add(Button("pause", "", HudArt.PauseButton, new(0, 0), new(110, 110), new(120, 120), () =>
        {
            gm.btnPause();
            pausePanel!.SetActive(true);
        }, 52));

        // Panels, each over a dimmed screen, hidden until their moment.
        pausePanel = Panel(root, "pause panel", "PAUSED", Palette.Text, out var pauseCard);
        var complete = Panel(root, "level complete", "LEVEL COMPLETE", Palette.Gold, out var completeCard);
        var over = Panel(root, "game over", "DESTROYED", Palette.EnemyRed, out var overCard);
        var resume = pauseCard.Add(Button("resume", "RESUME", Art.ButtonPrimary, new(0.5f, 0.42f), Vector2.Zero, new(560, 150), () =>
        {
            gm.btnResume();
            pausePanel!.SetActive(false);
        }, 64));
        // Escape and Start do what the pause button does, and so does the window losing the focus; the
        // keyboard's focus keeps off the pause button, so the arrow keys steer without lighting it up.
        pause.Get<Button>()!.Focusable = false;
        resume.Get<Button>()!.FocusFirst = true;
        root.AddPart(new pauseControl { pauseButton = pause.Get<Button>(), resumeButton = resume.Get<Button>(), pausePanel = pausePanel });
        pauseCard.Add(Button("restart", "RESTART", Art.ButtonNeutral, new(0.5f, 0.62f), Vector2.Zero, new(560, 130), gm.btnRestart));
        pauseCard.Add(Button("main menu", "MAIN MENU", Art.ButtonNeutral, new(0.5f, 0.8f), Vector2.Zero, new(560, 130), gm.btnMain));

        completeCard.Add(UiKit.Picture("trophy", HudArt.Trophy, new(0.5f, 0.25f), Vector2.Zero, new(150, 150)));
        completeCard.Add(UiKit.Label("earned label", "coins earned", new(0.5f, 0.36f), Vector2.Zero, new(600, 60), 44, Palette.TextDim));
        completeCard.Add(UiKit.Picture("earned icon", HudArt.CoinIcon, new(0.5f, 0.5f), new(-170, 0), new(90, 90)));
        // The coin and the count beside it, centred together on the card, the count centred in its part.
        var earned = completeCard.Add(UiKit.Label("earned", "0", new(0.5f, 0.5f), new(50, 0), new(330, 110), 96, Palette.Gold));
        var next = completeCard.Add(Button("next level", "Level 2", Art.ButtonPrimary, new(0.5f, 0.76f), Vector2.Zero, new(600, 160), gm.NextLevel, 64));
        next.Get<Button>()!.FocusFirst = true;

        overCard.Add(UiKit.Picture("skull", HudArt.Skull, new(0.5f, 0.26f), Vector2.Zero, new(150, 150)));
        overCard.Add(UiKit.Label("over line", "your hull is scrap", new(0.5f, 0.38f), Vector2.Zero, new(700, 60), 44, Palette.TextDim));
        overCard.Add(Button("restart", "RESTART", Art.ButtonPrimary, new(0.5f, 0.6f), Vector2.Zero, new(560, 150), gm.btnRestart, 64))
            .Get<Button>()!.FocusFirst = true;
        overCard.Add(Button("main menu", "MAIN MENU", Art.ButtonNeutral, new(0.5f, 0.8f), Vector2.Zero, new(560, 130), gm.btnMain));

        gm.gameOverUI = over;
        gm.levelCompleteUI = complete;
        gm.coinText = coins.Get<Text>();
        gm.levelText = level.Get<Text>();
        gm.hitUI = flash;
        gm.playerHelthSlider = slider;
        gm.nextLevelBtnText = next.FindChild("label")!.Get<Text>();
        gm.coinEarnedText = earned.Get<Text>();
        gm.touchPanel = hint;
        root.AddPart(gm);
        return root;
    }

    static SceneObject Panel(SceneObject root, string name, string title, Rgba titleColour, out SceneObject card)
    {
        var panel = root.Add(new SceneObject(name));
        panel.AddPart(new UiRect { Stretch = true });
        panel.AddPart(new Image { Sprite = Art.Dim });
        card = panel.Add(UiKit.Panel("card", new(0.5f, 0.5f), Vector2.Zero, new(880, 1000)));
        card.Add(UiKit.Label("title", title, new(0.5f, 0.1f), Vector2.Zero, new(840, 130), 88, titleColour));
        panel.SetActive(false);
        return panel;
    }
}
