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
/// Three stand-in scenes that show the engine pieces working together in the window (a title
/// screen, a menu that reads the store, an arena with a hinged weapon) until the real splash, menu
/// and battle take their places.
/// </summary>
public static class PlaceholderScenes
{
    public static void Register(Game game)
    {
        game.Scenes.Register(new SceneDefinition(SceneIndex.Splash, SceneNames.Splash, BuildSplash));
        game.Scenes.Register(new SceneDefinition(SceneIndex.Main, SceneNames.Main, BuildMenu));
        game.Scenes.Register(new SceneDefinition(SceneIndex.Battle, SceneNames.Battle, BuildArena));
    }

    /// <summary>Every scene carries the developer keys.</summary>
    static SceneObject DevKeys()
    {
        var o = new SceneObject("devKeys");
        o.AddPart(new addMoneyInput());
        return o;
    }

    static void BuildSplash(SceneBuilder scene)
    {
        scene.Add(DevKeys());
        scene.Add(AdSettings.ManagerObject(scene.Game));
        var canvas = scene.Add(UiKit.Canvas("canvas"));
        canvas.Add(UiKit.Picture("badge", Art.Badge, new(0.5f, 0.4f), Vector2.Zero, new(840, 280)));
        canvas.Add(UiKit.Label("title", "BRAKKOR", new(0.5f, 0.4f), new(0, -8), new(840, 200), 150));
        var mark = canvas.Add(UiKit.Picture("loading", Art.LoadingMark, new(0.5f, 0.7f), Vector2.Zero, new(160, 160)));
        canvas.Add(UiKit.Label("hint", "loading", new(0.5f, 0.7f), new(0, 140), new(600, 60), 40, Palette.TextDim));
        canvas.AddPart(new TitleCard { spinner = mark });
    }

    static void BuildMenu(SceneBuilder scene)
    {
        scene.Add(DevKeys());
        var canvas = scene.Add(UiKit.Canvas("canvas"));
        canvas.Add(UiKit.Picture("badge", Art.Badge, new(0.5f, 0.2f), Vector2.Zero, new(840, 280)));
        canvas.Add(UiKit.Label("title", "BRAKKOR", new(0.5f, 0.2f), new(0, -8), new(840, 200), 150));
        canvas.Add(UiKit.Panel("panel", new(0.5f, 0.55f), Vector2.Zero, new(840, 760)));
        var coins = canvas.Add(UiKit.Label("coins", "", new(0.5f, 0.395f), Vector2.Zero, new(760, 90), 64, Palette.Gold));
        canvas.Add(UiKit.Button("play", "PLAY", Art.ButtonPrimary, new(0.5f, 0.47f), Vector2.Zero, new(560, 170),
            () => scene.Game.Scenes.Load(SceneIndex.Battle), 72));
        var sound = canvas.Add(UiKit.Button("sound", "SOUND ON", Art.ButtonNeutral, new(0.5f, 0.565f), Vector2.Zero, new(560, 140), () => { }, 48));
        var watch = canvas.Add(UiKit.Button("watch ad", "WATCH AD +10", Art.ButtonBuy, new(0.5f, 0.655f), Vector2.Zero, new(560, 140),
            () => AdsManager.inst?.showRewardVideo(AdsManager.GiveCoin), 48));
        canvas.Add(UiKit.Label("keys", "Insert: +1000 coins   Delete: wipe progress", new(0.5f, 0.76f), Vector2.Zero, new(900, 60), 34, Palette.TextDim));
        canvas.AddPart(new CoinReadout { text = coins.Get<Text>()! });
        canvas.AddPart(new gameManageMain { coinText = coins.Get<Text>(), rewardVideoBtn = watch });
        canvas.AddPart(new RewardedVideoRequest());
        var toggle = sound.AddPart(new VolumeToggle { label = sound.FindChild("label")!.Get<Text>()! });
        sound.Get<Button>()!.OnClick(toggle.Toggle);
    }

    static void BuildArena(SceneBuilder scene)
    {
        scene.Add(DevKeys());
        var camera = scene.Add(new SceneObject("camera", Tags.Camera) { LocalPosition = new Vector3(0, 0, -20) });
        camera.AddPart(new Camera { OrthographicSize = 16f, Background = Palette.Floor });

        // The floor: a grid of tiles far behind the play plane, drawn first.
        for (int x = -2; x <= 2; x++)
            for (int y = -4; y <= 4; y++)
            {
                var tile = scene.Add(new SceneObject("floor") { LocalPosition = new Vector3(x * 4, y * 4, 5) });
                tile.AddPart(new SpriteRenderer { Sprite = Art.FloorTile, SortingOrder = -10 });
            }

        var touch = scene.Add(new SceneObject("touchPlane", Tags.TouchPlane) { LocalPosition = new Vector3(0, 0, 1) });
        touch.AddPart(new BoxCollider { Size = new Vector3(200, 200, 0.1f) });

        AddWall(scene, ObjectNames.EdgeUp, new Vector3(0, 15, 0), new Vector3(18, 1, 1));
        AddWall(scene, ObjectNames.EdgeDown, new Vector3(0, -15, 0), new Vector3(18, 1, 1));
        AddWall(scene, ObjectNames.EdgeLeft, new Vector3(-8.5f, 0, 0), new Vector3(1, 29, 1));
        AddWall(scene, ObjectNames.EdgeRight, new Vector3(8.5f, 0, 0), new Vector3(1, 29, 1));

        for (int i = 0; i < 6; i++)
        {
            var crate = scene.Add(new SceneObject("crate") { LocalPosition = new Vector3(-5 + i * 2, 6 + (i % 2) * 2, 0) });
            crate.AddPart(new Body { Mass = 2f, Drag = 1.5f, AngularDrag = 1.5f });
            crate.AddPart(new BoxCollider { Size = new Vector3(1.2f, 1.2f, 1) });
            crate.AddPart(new SpriteRenderer { Sprite = Art.Crate });
        }

        var ship = scene.Add(new SceneObject("ship", Tags.Player) { LocalPosition = new Vector3(0, -6, 0) });
        ship.AddPart(new Body { Mass = 40f, Driven = true, FreezeRotation = true });
        ship.AddPart(new BoxCollider { Size = new Vector3(2f, 2.2f, 1) });
        var hull = ship.Add(new SceneObject(ObjectNames.Body));
        hull.AddPart(new SpriteRenderer { Sprite = Art.WedgeHull, SortingOrder = 2 });
        var flail = scene.Add(BuildFlail(ship.LocalPosition));
        ship.AddPart(new DragSteer { weapon = flail.Get<Hinge>()! });

        var hud = scene.Add(UiKit.Canvas("hud"));
        hud.Add(UiKit.Label("hint", "drag anywhere to steer", new(0.5f, 0), new(0, 130), new(900, 70), 44, Palette.TextDim));
        var coins = hud.Add(UiKit.Label("coins", "", new(0.5f, 0), new(0, 200), new(600, 70), 48, Palette.Gold));
        hud.AddPart(new CoinReadout { text = coins.Get<Text>()! });
        hud.Add(UiKit.Button("menu", "MENU", Art.ButtonNeutral, new(0.5f, 1), new(-200, -120), new(360, 130),
            () => scene.Game.Scenes.Load(SceneNames.Main), 48));
        hud.Add(UiKit.Button("restart", "RESTART", Art.ButtonPrimary, new(0.5f, 1), new(200, -120), new(360, 130),
            () => AdsManager.inst?.ShowInterstitial(InterstitialTypes.Restart), 48));
    }

    static void AddWall(SceneBuilder scene, string name, Vector3 position, Vector3 scale)
    {
        var wall = scene.Add(new SceneObject(name, Tags.Edge) { LocalPosition = position, LocalScale = scale });
        wall.AddPart(new BoxCollider());
        wall.AddPart(new SpriteRenderer { Sprite = Art.Wall, SortingOrder = 1 });
    }

    /// <summary>A chain of links ending in a spiked ball, hanging below its hinge point.</summary>
    static SceneObject BuildFlail(Vector3 at)
    {
        var root = new SceneObject("flail", Tags.Wq) { LocalPosition = at };
        root.AddPart(new Body { Mass = 4f, AngularDrag = 0.2f, Drag = 0.1f });
        root.AddPart(new Hinge { Anchor = Vector3.Zero, Axis = Vector3.UnitZ });
        for (int i = 0; i < 3; i++)
        {
            var link = root.Add(new SceneObject("link", Tags.Wq) { LocalPosition = new Vector3(0, -1.2f - i * 0.9f, 0) });
            link.AddPart(new SpriteRenderer { Sprite = Art.ChainLink, SortingOrder = 1 });
        }
        var head = root.Add(new SceneObject("head", Tags.Wq) { LocalPosition = new Vector3(0, -4.4f, 0) });
        head.AddPart(new SphereCollider { Radius = 0.85f, Density = 6f });
        head.AddPart(new SpriteRenderer { Sprite = Art.SpikedBall, SortingOrder = 3 });
        var chain = root.Add(new SceneObject("chain", Tags.Wq) { LocalPosition = new Vector3(0, -2.2f, 0) });
        chain.AddPart(new BoxCollider { Size = new Vector3(0.3f, 2.8f, 0.3f), Density = 0.5f });
        return root;
    }
}
