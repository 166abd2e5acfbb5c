using System.Numerics;
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Hangar;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Content;

/// <summary>
/// The main menu "main" (build index 1): a front view (logo, play, sound, rate, share, more games) and
/// a hangar view (hull and weapon tabs, browsing arrows, icon, strength, price, buy-or-use, the fight
/// button), switched by the animator; a showcase vehicle bobbing in the world above them with the
/// browsed weapon swinging from it.
/// </summary>
public static class MenuScene
{
    /// <summary>Where the showcase vehicle floats, in world units.</summary>
    public static readonly Vector3 ShowcaseAt = new(0, 6f, 0);

    public static readonly AnimatorController Views = new("main",
        new[]
        {
            new AnimationState("main", 0.3f, new[]
            {
                AnimationTrack.Show("front", true), AnimationTrack.Move("front", new(0, 0)),
                AnimationTrack.Move("hangar", new(Canvas.ReferenceWidth, 0)), AnimationTrack.Show("hangar", false),
            }),
            new AnimationState("store", 0.3f, new[]
            {
                AnimationTrack.Show("hangar", true), AnimationTrack.Move("hangar", new(0, 0)),
                AnimationTrack.Move("front", new(-Canvas.ReferenceWidth, 0)), AnimationTrack.Show("front", false),
            }),
        },
        new[]
        {
            new AnimationTransition(null, AnimatorTriggers.ShowMain, "main"),
            new AnimationTransition("main", AnimatorTriggers.MainPlay, "store"),
            new AnimationTransition("store", AnimatorTriggers.Home, "main"),
        });

    /// <summary>The camera and the floor that the background picker dresses.</summary>
    public static void AddBackdrop(SceneBuilder scene)
    {
        var camera = scene.Add(new SceneObject("camera", Tags.Camera) { LocalPosition = new Vector3(0, 0, -20) });
        camera.AddPart(new Camera { OrthographicSize = BattleScene.ViewHalfHeight, Background = Palette.Floor });
        camera.AddPart(new Brakkor.Battle.cameraShake());
        var floor = scene.Add(new SceneObject("background") { LocalPosition = new Vector3(0, 0, 5) });
        floor.AddPart(new SpriteRenderer { Sprite = BackgroundArt.Slate, SortingOrder = -10 });
        floor.AddPart(new RandomBG { Bgs = BackgroundArt.All });
    }

    public static void Build(SceneBuilder scene)
    {
        scene.Add(AdSettings.ManagerObject(scene.Game)); // a run started here still has its ad manager
        scene.Add(DevKeys.Object());
        AddBackdrop(scene);

        var showcase = scene.Add(new SceneObject("showcase"));
        var vehicle = showcase.Add(new SceneObject("vehicle") { LocalPosition = ShowcaseAt });
        vehicle.AddPart(new Body { Mass = 5, UseGravity = true, FreezeRotation = true, Drag = 0.6f });
        vehicle.AddPart(new BoxCollider { Size = new Vector3(1.8f, 2f, 1f), Layer = Layers.Ship });
        var hullLook = vehicle.AddPart(new SpriteRenderer { SortingOrder = 2 });

        var canvas = scene.Add(UiKit.Canvas("canvas"));
        var sounds = canvas.AddPart(new soundResources());
        var hangar = new gameManageMain();
        var animator = canvas.AddPart(new Animator { Controller = Views });
        SceneObject Button(string name, string label, Sprite look, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick, float font = 56) =>
            UiKit.Button(name, label, look, anchor, offset, size, () => { sounds.play(Sounds.Click); onClick(); }, font);

        // Always on top: the coin total and the watch-ad button.
        canvas.Add(UiKit.Panel("coin plate", new(1, 0), new(-220, 110), new(380, 120)));
        canvas.Add(UiKit.Picture("coin icon", HudArt.CoinIcon, new(1, 0), new(-350, 110), new(76, 76)));
        var coins = canvas.Add(UiKit.Label("coins", "0", new(1, 0), new(-190, 110), new(260, 90), 60, Palette.Gold, TextAlign.Left));
        var watch = canvas.Add(Button("watch ad", "+10  WATCH", Art.ButtonBuy, new(0, 0), new(230, 110), new(380, 120), hangar.BtnWatchAd, 44));

        var front = canvas.Add(UiKit.Box("front", new(0.5f, 0.5f), Vector2.Zero, new(Canvas.ReferenceWidth, Canvas.ReferenceHeight)));
        front.Add(UiKit.Picture("badge", Art.Badge, new(0.5f, 0.15f), Vector2.Zero, new(860, 290)));
        front.Add(UiKit.Label("title", "BRAKKOR", new(0.5f, 0.15f), new(0, -8), new(860, 210), 150));
        var play = front.Add(Button("play", "PLAY", Art.ButtonPrimary, new(0.5f, 0.64f), Vector2.Zero, new(620, 190), hangar.MainPlayClick, 84));
        play.Get<Button>()!.FocusFirst = true; // where the keyboard's focus lands on each view
        var sound = front.Add(Button("sound", "", HudArt.PauseButton, new(0.5f, 0.8f), new(-330, 0), new(170, 170), () => { }));
        front.Add(Button("rate", "RATE", Art.ButtonNeutral, new(0.5f, 0.8f), new(-110, 0), new(190, 130), hangar.RateUsBtn, 40));
        var share = front.Add(Button("share", "SHARE", Art.ButtonNeutral, new(0.5f, 0.8f), new(110, 0), new(190, 130), () => { }, 40));
        front.Add(Button("more games", "MORE", Art.ButtonNeutral, new(0.5f, 0.8f), new(330, 0), new(190, 130), hangar.MoreGamesBtn, 40));
        var soundSwitch = sound.AddPart(new SoundOnOff { soundOn = IconArt.SoundOn, soundOff = IconArt.SoundOff });
        sound.Get<Button>()!.OnClick(soundSwitch.SoundOffOn);
        var sharer = share.AddPart(new NativeShare());
        share.Get<Button>()!.OnClick(sharer.ButtonShare);

        var store = canvas.Add(UiKit.Box("hangar", new(0.5f, 0.5f), new(Canvas.ReferenceWidth, 0), new(Canvas.ReferenceWidth, Canvas.ReferenceHeight)));
        store.Add(Button("home", "HOME", Art.ButtonNeutral, new(0, 0), new(170, 260), new(260, 110), hangar.HomeClick, 44));
        store.Add(UiKit.Panel("store panel", new(0.5f, 1), new(0, -560), new(1000, 900)));
        var shipTab = store.Add(Button("hull tab", "HULLS", HudArt.TabSelected, new(0.5f, 1), new(-230, -1010), new(420, 120), hangar.ShipSelect, 48));
        var weaponTab = store.Add(Button("weapon tab", "WEAPONS", HudArt.TabNormal, new(0.5f, 1), new(230, -1010), new(420, 120), hangar.WeaponSelect, 48));
        var success = store.Add(UiKit.Label("purchase message", "", new(0.5f, 1), new(0, -1120), new(800, 80), 56, Palette.Gold));
        success.AddPart(new fadeOnActivate { from = 1, to = 0, delay = 1.0f, seconds = 0.6f, hideAtEnd = true });
        success.SetActive(false);

        var hulls = store.Add(CatalogueTab("hull panel", Button, hangar.btnBodyPrevious, hangar.btnBodyNext, hangar.btnBuy_body, Art.ButtonBuy,
            out var hullIcon, out var hullStat, out var hullBuy, out var hullPrice, out var hullUse));
        var weapons = store.Add(CatalogueTab("weapon panel", Button, hangar.btnWqPrevious, hangar.btnWqNext, hangar.btnBuy_wq, Art.ButtonBuy,
            out var wqIcon, out var wqStat, out var wqBuy, out var wqPrice, out var wqUse));
        var fight = store.Add(Button("fight", "FIGHT", Art.ButtonPrimary, new(0.5f, 1), new(0, -310), new(560, 170), hangar.btnPlay, 80));
        fight.Get<Button>()!.FocusFirst = true;

        hangar.body = Catalogue.HullPictures();
        hangar.bodyDisplay = Catalogue.HullPictures();
        hangar.pieceCount_body = Catalogue.Hulls.Select(h => h.Price).ToArray();
        hangar.HPbody = Catalogue.HullHealth();
        hangar.wq = Catalogue.BuildWeaponTemplates();
        hangar.pieceCount_wq = Catalogue.Weapons.Select(w => w.Price).ToArray();
        hangar.wqIcon = Catalogue.Weapons.Select(w => w.Icon).ToArray();
        hangar.atkWq = Catalogue.Weapons.Select(w => w.Attack).ToArray();
        hangar.coinText = coins.Get<Text>();
        hangar.pieceText_body = hullPrice;
        hangar.pieceText_wq = wqPrice;
        hangar.HPbodyText = hullStat;
        hangar.atkWqText = wqStat;
        hangar.btnBuyText_body = hullUse;
        hangar.btnBuyText_wq = wqUse;
        hangar.succesText = success.Get<Text>();
        hangar.icon_body = hullIcon;
        hangar.icon_wq = wqIcon;
        hangar.btnBuyBody = hullBuy;
        hangar.btnBuyWq = wqBuy;
        hangar.btnPlay2 = fight;
        hangar.shipBtn = shipTab.Get<Button>();
        hangar.weaponBtn = weaponTab.Get<Button>();
        hangar.selectedImg = HudArt.TabSelected;
        hangar.normalBtnImg = HudArt.TabNormal;
        hangar.shipObj = hulls;
        hangar.weaponObj = weapons;
        hangar.player = vehicle;
        hangar.bodyImage = hullLook;
        hangar.forceCount = 90;
        hangar.playBtnAnim = animator;
        hangar.rewardVideoBtn = watch;
        hangar.canvas = canvas;
        hangar.logoPanel = front.FindChild("badge");
        hangar.storePanel = store.FindChild("store panel");
        canvas.AddPart(hangar);
    }

    delegate SceneObject ButtonMaker(string name, string label, Sprite look, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick, float font = 56);

    /// <summary>One tab of the hangar: arrows either side of the item's icon, its strength line, and the
    /// buy-or-use button that shows the price (with a coin) or "Use".</summary>
    static SceneObject CatalogueTab(string name, ButtonMaker button, Action previous, Action next, Action buy, Sprite buyLook,
        out Image icon, out Text stat, out Button buyButton, out Text price, out Text use)
    {
        var tab = UiKit.Box(name, new(0.5f, 1), new(0, -560), new(1000, 900));
        tab.Add(button("previous", "", HudArt.ArrowLeft, new(0.5f, 0.5f), new(-380, -150), new(130, 150), previous));
        tab.Add(button("next", "", HudArt.ArrowRight, new(0.5f, 0.5f), new(380, -150), new(130, 150), next));
        var iconBox = tab.Add(UiKit.Picture("icon", Art.Panel, new(0.5f, 0.5f), new(0, -150), new(330, 330)));
        icon = iconBox.Get<Image>()!;
        icon.PreserveAspect = true;
        stat = tab.Add(UiKit.Label("stat", "", new(0.5f, 0.5f), new(0, 75), new(700, 70), 52, Palette.Text)).Get<Text>()!;
        var buyObj = tab.Add(button("buy", "", buyLook, new(0.5f, 1), new(0, -200), new(560, 170), buy, 64));
        buyButton = buyObj.Get<Button>()!;
        var priceObj = buyObj.Add(UiKit.Label("price", "", new(0.5f, 0.5f), new(30, -4), new(400, 120), 68, Palette.Outline));
        priceObj.Add(UiKit.Picture("coin", HudArt.CoinIcon, new(0, 0.5f), new(-10, 0), new(80, 80)));
        price = priceObj.Get<Text>()!;
        use = buyObj.FindChild("label")!.Get<Text>()!;
        return tab;
    }
}
