using System.Reflection;
using Brakkor.Ads;
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Platform.Android;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;
using Brakkor.Tests.Battle;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Graphics;

/// <summary>
/// No sprite waits for its bake in the middle of play: everything a scene shows, from the first frame to
/// the panels, deaths, coins, pause, ads and the share sheet, was baked when the scene loaded, as the
/// window does it (all the art loaded, then <see cref="SceneSprites"/> into a <see cref="SpriteBakery"/>).
/// </summary>
[Collection(GameCollection.Name)]
public sealed class SceneBakeTests
{
    /// <summary>The window's scale at 540 x 960 (half the canvas).</summary>
    const float WindowScale = 0.5f;

    /// <summary>Runs frames like the window: on each scene load the scene's sprites are baked first, and
    /// from then on every sprite on screen must be among those baked at the load.</summary>
    sealed class Watch(TestGame game)
    {
        readonly SpriteBakery _bakery = new();
        readonly Dictionary<Sprite, (int W, int H)> _bakedAtLoad = new(ReferenceEqualityComparer.Instance);
        int _loads = -1;
        public readonly SortedSet<string> NotBaked = new(StringComparer.Ordinal);
        /// <summary>Sprites drawn larger than their bake at the load could serve (the window would bake them
        /// again in the middle of play, and upload them in one of its frames): those the scene, its templates and
        /// its parts hold, and those of what is built in code as it opens (the ads' overlay and banner, the share
        /// sheet).</summary>
        public readonly SortedSet<string> BakedTooSmall = new(StringComparer.Ordinal);
        public readonly HashSet<string> Shown = new(StringComparer.Ordinal);

        public void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                game.Frame();
                Check();
            }
        }

        public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / TestGame.Dt));

        public void Check()
        {
            if (game.Game.Scenes.LoadCount != _loads)
            {
                _loads = game.Game.Scenes.LoadCount;
                _bakery.BakeBeforeFirstFrame(SceneSprites.Collect(game.Game)
                    .Select(u => (u.Sprite, u.Width * WindowScale, u.Height * WindowScale)));
                _bakedAtLoad.Clear();
                foreach (var (_, sprite) in ArtLibrary.Loaded)
                    if (_bakery.Baked(sprite) is { } size) _bakedAtLoad[sprite] = size;
            }
            var camera = game.Game.Scene.All.FirstOrDefault(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Get<Camera>() != null)?.Get<Camera>();
            foreach (var o in game.Game.Scene.All)
            {
                if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
                foreach (var part in o.Parts)
                {
                    var sprite = part switch
                    {
                        SpriteRenderer { Visible: true } sr => sr.Sprite,
                        Image image => image.Sprite,
                        _ => null,
                    };
                    if (sprite == null) continue;
                    Shown.Add(sprite.Name);
                    if (!_bakedAtLoad.TryGetValue(sprite, out var baked))
                    {
                        NotBaked.Add($"{sprite.Name} in scene {game.Game.Scenes.ActiveName}");
                        continue;
                    }
                    var (w, h) = DrawnPixels(part, sprite, camera);
                    if (!SpriteBakery.Covers(baked.W, baked.H, w, h))
                        BakedTooSmall.Add($"{sprite.Name} in scene {game.Game.Scenes.ActiveName}: baked {baked.W} x {baked.H}, drawn {w} x {h}");
                }
            }
        }
    }

    /// <summary>The bake size the window asks for to draw the sprite as the part shows it now (the renderer's own sizes).</summary>
    static (int W, int H) DrawnPixels(Part part, Sprite sprite, Camera? camera)
    {
        float w, h;
        if (part is SpriteRenderer sr && camera != null)
        {
            var scale = sr.Owner.LossyScale;
            camera.WorldToCanvas(sr.Owner.Position, out float depth);
            float perUnit = WindowScale / camera.WorldPerCanvasUnit(depth);
            (w, h) = (sprite.WorldSize.X * MathF.Abs(scale.X) * perUnit, sprite.WorldSize.Y * MathF.Abs(scale.Y) * perUnit);
        }
        else
        {
            var box = UiRect.Layout(part.Owner, out _, out _);
            (w, h) = (box.Width, box.Height);
            if (part is Image { PreserveAspect: true })
            {
                float fit = MathF.Min(w / sprite.Width, h / sprite.Height);
                (w, h) = (sprite.Width * fit, sprite.Height * fit);
            }
            (w, h) = (w * WindowScale, h * WindowScale);
        }
        return SpriteBakery.PixelSize(sprite, w, h);
    }

    /// <summary>A kill as the weapon makes it: the death effect, the coin burst, then the count.</summary>
    static void KillOne(TestGame game)
    {
        var victim = game.Enemies().FirstOrDefault();
        if (victim == null) return;
        var e = victim.Get<enemy>()!;
        typeof(enemy).GetMethod("Die", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(e, null);
        game.Manager().enemyDie();
        e.gameOverDO = true;
    }

    [Theory]
    [InlineData("levels with deaths, the completion panel and the next level's ad")]
    [InlineData("a destroyed ship's panel and a restart")]
    [InlineData("pause, resume and the main menu")]
    [InlineData("a battle under a filled banner")]
    [InlineData("the menu and the share sheet")]
    public void Every_sprite_a_scene_shows_was_baked_when_it_loaded(string story)
    {
        ArtLibrary.LoadAll();
        using var game = new TestGame();
        var watch = new Watch(game);
        game.Game.Scenes.Load(SceneIndex.Splash);
        watch.Frames(1);
        if (story.StartsWith("the menu", StringComparison.Ordinal))
        {
            // The splash shows the interstitial once it has loaded; closing it goes on to the menu.
            for (int frames = 0; frames < 60 * 10 && game.Game.Scenes.ActiveBuildIndex == SceneIndex.Splash; frames += 30)
            {
                game.Ads.FinishLoads();
                watch.Seconds(0.5f);
                game.Ads.CloseShown();
            }
            watch.Seconds(2);
            ShareText(game, "a text to share");
            watch.Seconds(1.5f);
        }
        else
        {
            game.Store.SetInt(Prefs.Level, 1);
            // A banner that asked for an ad draws its strip once an ad fills it and it shows (resuming shows it).
            if (story.StartsWith("a battle under", StringComparison.Ordinal)) AdsManager.inst!.LoadBannerView();
            game.Game.Scenes.Load(SceneIndex.Battle);
            watch.Seconds(1);
            if (story.StartsWith("levels", StringComparison.Ordinal))
            {
                for (int level = 0; level < 3; level++)
                {
                    for (int frames = 0; frames < 60 * 60 && game.Manager().myGameState == gameState.Playing; frames += 20)
                    {
                        watch.Frames(20);
                        KillOne(game);
                    }
                    watch.Seconds(2.5f); // the completion panel and its coin count
                    game.Ads.FinishLoads();
                    game.Manager().NextLevel();
                    watch.Seconds(1); // the ad, then the next level
                    game.Ads.CloseShown();
                    watch.Seconds(1);
                    if (game.Game.Scenes.ActiveBuildIndex != SceneIndex.Battle) break;
                }
            }
            else if (story.StartsWith("a destroyed", StringComparison.Ordinal))
            {
                watch.Seconds(2);
                KillOne(game);
                game.Manager().hit();
                game.Manager().gameOver();
                watch.Seconds(2.5f);
                game.Ads.FinishLoads();
                game.Manager().btnRestart();
                watch.Seconds(1);
                game.Ads.CloseShown();
                watch.Seconds(1);
            }
            else if (story.StartsWith("a battle under", StringComparison.Ordinal))
            {
                game.Ads.FinishLoads();
                watch.Seconds(1);
                game.Manager().btnPause();
                watch.Seconds(0.5f);
                game.Manager().btnResume();
                watch.Seconds(1);
                Assert.Contains("ad-strip-filled", watch.Shown);
            }
            else
            {
                watch.Seconds(1);
                game.Manager().btnPause();
                watch.Seconds(1);
                game.Manager().btnResume();
                watch.Seconds(1);
                game.Manager().btnMain();
                watch.Seconds(3);
            }
        }
        Assert.True(watch.Shown.Count > 5, $"the story showed only {string.Join(", ", watch.Shown)}");
        Assert.Empty(watch.NotBaked);
        Assert.True(watch.BakedTooSmall.Count == 0, "baked too small for how they are drawn:\n" + string.Join("\n", watch.BakedTooSmall));
    }

    /// <summary>The run's first frame waits only for <see cref="SceneSprites.Shown"/>: it must hold every sprite
    /// that frame draws, and leave out what only hidden panels, templates and parts' fields hold.</summary>
    [Theory]
    [InlineData(SceneIndex.Splash)]
    [InlineData(SceneIndex.Main)]
    [InlineData(SceneIndex.Battle)]
    public void The_first_frame_of_a_run_waits_only_for_the_sprites_it_draws(int scene)
    {
        ArtLibrary.LoadAll();
        using var game = new TestGame();
        game.Game.Scenes.Load(scene);
        game.Frame();

        var shown = SceneSprites.Shown(game.Game).Select(u => u.Sprite).ToHashSet();
        var drawn = new HashSet<Sprite>();
        foreach (var o in game.Game.Scene.All)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            foreach (var part in o.Parts)
                if (part switch { SpriteRenderer { Visible: true } sr => sr.Sprite, Image image => image.Sprite, _ => null } is { } sprite)
                    drawn.Add(sprite);
        }
        var canShow = SceneSprites.Collect(game.Game, withLibrary: false).Select(u => u.Sprite).ToHashSet();

        Assert.NotEmpty(drawn);
        Assert.Empty(drawn.Where(s => !shown.Contains(s)).Select(s => s.Name));
        Assert.Subset(canShow, shown);
        Assert.True(shown.Count < canShow.Count / 2, $"{shown.Count} of the {canShow.Count} sprites the scene can show are waited for");
    }

    /// <summary>What the game does to share a text: a send intent started through a chooser.</summary>
    static void ShareText(TestGame game, string text)
    {
        var android = game.Android;
        var intentClass = android.FindClass(AndroidBridge.IntentClassName);
        var intent = android.NewObject(intentClass);
        android.Call(intent, "setAction", AndroidBridge.ActionSend);
        android.Call(intent, "putExtra", AndroidBridge.ExtraText, text);
        var activity = android.GetStatic<AndroidObject>(android.FindClass(AndroidBridge.ActivityHolderClassName), "currentActivity");
        android.Call(activity, "startActivity", android.CallStatic(intentClass, "createChooser", intent, ""));
    }
}
