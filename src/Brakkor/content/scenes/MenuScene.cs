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
    /// <summary>Where the showcase vehicle floats, in world units: high enough that its longest weapon,
    /// swinging, stays above the purchase message and the tabs, and low enough to clear the top buttons.</summary>
    public static readonly Vector3 ShowcaseAt = new(0, 8.7f, 0);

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
        // The coin at the plate's left, the count centred in the rest of it (as far from the right edge).
        canvas.Add(UiKit.Picture("coin icon", HudArt.CoinIcon, new(1, 0), new(-348, 110), new(76, 76)));
        var coins = canvas.Add(UiKit.Label("coins", "0", new(1, 0), new(-179, 110), new(250, 90), 60, Palette.Gold));
        var watch = canvas.Add(Button("watch ad", "+10  WATCH", Art.ButtonBuy, new(0, 0), new(230, 110), new(380, 120), hangar.BtnWatchAd, 44));

        var front = canvas.Add(UiKit.Box("front", new(0.5f, 0.5f), Vector2.Zero, new(Canvas.ReferenceWidth, Canvas.ReferenceHeight)));
        // The badge stays clear of the showcase, which floats below it in the front view too.
        front.Add(UiKit.Picture("badge", Art.Badge, new(0.5f, 0.14f), Vector2.Zero, new(820, 260)));
        front.Add(UiKit.Label("title", "BRAKKOR", new(0.5f, 0.14f), new(0, -8), new(820, 190), 140));
        var play = front.Add(Button("play", "PLAY", Art.ButtonPrimary, new(0.5f, 0.64f), Vector2.Zero, new(620, 190), hangar.MainPlayClick, 84));
        play.Get<Button>()!.FocusFirst = true; // where the keyboard's focus lands on each view
        var sound = front.Add(Button("sound", "", HudArt.PauseButton, new(0.5f, 0.8f), new(-330, 0), new(170, 170), () => { }));
        front.Add(Button("rate", "RATE", Art.ButtonNeutral, new(0.5f, 0.8f), new(-110, 0), new(190, 130), hangar.RateUsBtn, 40));
        var share = front.Add(Button("share", "SHARE", Art.ButtonNeutral, new(0.5f, 0.8f), new(110, 0), new(190, 130), () => { }, 40));
        front.Add(Button("more games", "MORE", Art.ButtonNeutral, new(0.5f, 0.8f), new(330, 0), new(190, 130), hangar.MoreGamesBtn, 40));
        var notice = front.Add(UiKit.Label("store notice", StoreNotice.Message, new(0.5f, 0.87f), Vector2.Zero, new(1000, 60), 32, Palette.Hazard));
        notice.AddPart(new StoreNotice());
        var soundSwitch = sound.AddPart(new SoundOnOff { soundOn = IconArt.SoundOn, soundOff = IconArt.SoundOff });
        sound.Get<Button>()!.OnClick(soundSwitch.SoundOffOn);
        var sharer = share.AddPart(new NativeShare());
        share.Get<Button>()!.OnClick(sharer.ButtonShare);

        var store = canvas.Add(UiKit.Box("hangar", new(0.5f, 0.5f), new(Canvas.ReferenceWidth, 0), new(Canvas.ReferenceWidth, Canvas.ReferenceHeight)));
        store.Add(Button("home", "HOME", Art.ButtonNeutral, new(0, 0), new(170, 260), new(260, 110), hangar.HomeClick, 44));
        // From the bottom up: the store panel, its tabs on its top edge, the purchase message above them,
        // and above that the showcase's own space, up to the top row of buttons.
        store.Add(UiKit.Panel("store panel", new(0.5f, 1), new(0, -StorePanelCentre), StorePanelSize));
        var shipTab = store.Add(Button("hull tab", "HULLS", HudArt.TabSelected, new(0.5f, 1), new(-230, -890), new(420, 120), hangar.ShipSelect, 48));
        var weaponTab = store.Add(Button("weapon tab", "WEAPONS", HudArt.TabNormal, new(0.5f, 1), new(230, -890), new(420, 120), hangar.WeaponSelect, 48));
        var success = store.Add(UiKit.Label("purchase message", "", new(0.5f, 1), new(0, -1000), new(800, 80), 56, Palette.Gold));
        success.AddPart(new fadeOnActivate { from = 1, to = 0, delay = 1.0f, seconds = 0.6f, hideAtEnd = true });
        success.SetActive(false);

        var hulls = store.Add(CatalogueTab("hull panel", Button, hangar.btnBodyPrevious, hangar.btnBodyNext, hangar.btnBuy_body, Art.ButtonBuy,
            out var hullIcon, out var hullStat, out var hullBuy, out var hullPrice, out var hullUse));
        var weapons = store.Add(CatalogueTab("weapon panel", Button, hangar.btnWqPrevious, hangar.btnWqNext, hangar.btnBuy_wq, Art.ButtonBuy,
            out var wqIcon, out var wqStat, out var wqBuy, out var wqPrice, out var wqUse));
        // The fight button stands where the buy-or-use buttons do; only one of them shows.
        var fight = store.Add(Button("fight", "FIGHT", Art.ButtonPrimary, new(0.5f, 1), new(0, -(StorePanelCentre - StorePanelSize.Y / 2 + BuyFromPanelBottom)), new(560, 170), hangar.btnPlay, 80));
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

    /// <summary>The store panel (and each tab's box): its centre above the screen's bottom, and its size.</summary>
    const float StorePanelCentre = 500;
    static readonly Vector2 StorePanelSize = new(1000, 780);

    /// <summary>The buy-or-use button's centre above the panel's bottom edge.</summary>
    const float BuyFromPanelBottom = 180;

    delegate SceneObject ButtonMaker(string name, string label, Sprite look, Vector2 anchor, Vector2 offset, Vector2 size, Action onClick, float font = 56);

    /// <summary>One tab of the hangar: arrows either side of the item's icon, its strength line, and the
    /// buy-or-use button that shows the price (with a coin) or "Use".</summary>
    static SceneObject CatalogueTab(string name, ButtonMaker button, Action previous, Action next, Action buy, Sprite buyLook,
        out Image icon, out Text stat, out Button buyButton, out Text price, out Text use)
    {
        var tab = UiKit.Box(name, new(0.5f, 1), new(0, -StorePanelCentre), StorePanelSize);
        tab.Add(button("previous", "", HudArt.ArrowLeft, new(0.5f, 0.5f), new(-380, -130), new(130, 150), previous));
        tab.Add(button("next", "", HudArt.ArrowRight, new(0.5f, 0.5f), new(380, -130), new(130, 150), next));
        var iconBox = tab.Add(UiKit.Picture("icon", Art.Panel, new(0.5f, 0.5f), new(0, -130), new(300, 300)));
        icon = iconBox.Get<Image>()!;
        icon.PreserveAspect = true;
        stat = tab.Add(UiKit.Label("stat", "", new(0.5f, 0.5f), new(0, 60), new(700, 70), 52, Palette.Text)).Get<Text>()!;
        var buyObj = tab.Add(button("buy", "", buyLook, new(0.5f, 1), new(0, -BuyFromPanelBottom), new(560, 170), buy, 64));
        buyButton = buyObj.Get<Button>()!;
        var priceObj = buyObj.Add(UiKit.Label("price", "", new(0.5f, 0.5f), new(30, -4), new(400, 120), 68, Palette.Outline));
        priceObj.Add(UiKit.Picture("coin", HudArt.CoinIcon, new(0, 0.5f), new(-10, 0), new(80, 80)));
        price = priceObj.Get<Text>()!;
        use = buyObj.FindChild("label")!.Get<Text>()!;
        return tab;
    }
}
