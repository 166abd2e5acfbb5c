using System.Globalization;
using System.Numerics;
using Brakkor.Ads;
using Brakkor.Common;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Input;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Hangar;

/// <summary>
/// The hangar of the main menu. It browses two catalogues (hulls and weapons) with wrap-around, shows
/// each item's icon, price and strength, buys items with coins and chooses the hull and weapon the next
/// battle uses, all written to the store at once. A showcase vehicle wears the browsed hull and swings
/// the browsed weapon while small forces make it bob. It also runs the menu: the animator's views, the
/// play, watch-ad, rate and more-games buttons.
/// </summary>
public sealed class gameManageMain : Part
{
    public static gameManageMain? inst;

    // The catalogue (one table in the content feeds all of these).
    public Sprite[] body = Array.Empty<Sprite>();
    public Sprite[] bodyDisplay = Array.Empty<Sprite>();
    public int[] pieceCount_body = Array.Empty<int>();
    public float[] HPbody = Array.Empty<float>();
    public Template[] wq = Array.Empty<Template>();
    public int[] pieceCount_wq = Array.Empty<int>();
    public Sprite[] wqIcon = Array.Empty<Sprite>();
    public float[] atkWq = Array.Empty<float>();

    // Runtime state.
    public int coinCount;
    public int bodyNum;
    public int wqNum;
    public SceneObject? wqTemp;
    public Vector3 posTemp;
    public Body? rig;

    // Widgets and scene references.
    public Text? coinText;
    public Text? pieceText_body;
    public Text? pieceText_wq;
    public Text? HPbodyText;
    public Text? atkWqText;
    public Text? btnBuyText_body;
    public Text? btnBuyText_wq;
    public Text? succesText;
    public Image? icon_body;
    public Image? icon_wq;
    public Button? btnBuyBody;
    public Button? btnBuyWq;
    public SceneObject? btnPlay2;
    public Button? shipBtn;
    public Button? weaponBtn;
    public Sprite? selectedImg;
    public Sprite? normalBtnImg;
    public SceneObject? shipObj;
    public SceneObject? weaponObj;
    public SceneObject? player;
    public SpriteRenderer? bodyImage;
    public float forceCount = 100;

    // The menu flow.
    public Animator? playBtnAnim;
    public SceneObject? rewardVideoBtn;
    public SceneObject? canvas;
    public SceneObject? logoPanel;
    public SceneObject? bottomPanel;
    public SceneObject? storePanel;

    /// <summary>True while the menu shows the hangar view (after PLAY, until HOME).</summary>
    public bool hangarViewShown;

    /// <summary>The game's package id, the "id" of its store page.</summary>
    public const string PackageId = StorePage.BrakkorPackageId;

    public const string PurchaseSuccess = "Purchase Success";

    static readonly Vector3 Up = new(0, 1, 0), Left = new(-1, 0, 0), Right = new(1, 0, 0);

    /// <summary>Stored choices found outside the catalogue and logged once already.</summary>
    readonly HashSet<string> _reportedChoices = new();

    protected override void OnCreate()
    {
        inst = this;
        coinCount = Store.GetInt(Prefs.Coin);
        if (coinText != null) coinText.Value = Digits(coinCount);
        if (Store.GetInt(Prefs.BodyOwned(0)) == 0) Store.SetInt(Prefs.BodyOwned(0), Prefs.Owned);
        if (Store.GetInt(Prefs.WqOwned(0)) == 0) Store.SetInt(Prefs.WqOwned(0), Prefs.Owned);
        // Hidden until a video is ready: the ad manager shows it when one loads, the start when one still is.
        rewardVideoBtn?.SetActive(false);
        ShipSelect();
        // The back key leads from the hangar view to the front view, as HOME does.
        Game.BackKey.Add(this, BackLayer.Screen, () =>
        {
            if (!hangarViewShown) return false;
            HomeClick();
            return true;
        });
    }

    protected override void OnActivate()
    {
        hangarViewShown = false;
        playBtnAnim?.SetTrigger(AnimatorTriggers.ShowMain);
    }

    protected override void OnDeactivate() => playBtnAnim?.SetTrigger(AnimatorTriggers.MainPlay);

    protected override void OnStart()
    {
        if (player != null)
        {
            posTemp = player.Position;
            rig = player.Get<Body>();
            rig?.AddForce(Up * forceCount);
            rig?.AddForce(Left * forceCount / 3);
        }
        // A video that is still loaded from before (it loaded during a battle) hears no loaded event
        // again, so the button shows at once.
        if (AdsManager.inst?.loadRewardVideo() == true) rewardVideoBtn?.SetActive(true);
    }

    /// <summary>The showcase bobs about where it started: pushed back beyond a unit to either side,
    /// and up again a unit below its start.</summary>
    protected override void OnPhysicsStep()
    {
        if (player == null || rig == null) return;
        var p = player.Position;
        if (p.X > posTemp.X + 1) rig.AddForce(Left * forceCount / 3);
        else if (p.X < posTemp.X - 1) rig.AddForce(Right * forceCount / 3);
        if (p.Y < posTemp.Y - 1) rig.AddForce(Up * forceCount);
    }

    // ---- refreshes -----------------------------------------------------------------------------

    public void check_body()
    {
        int n = bodyNum;
        coinCount = Store.GetInt(Prefs.Coin);
        if (bodyImage != null) bodyImage.Sprite = bodyDisplay[n];
        if (icon_body != null) icon_body.Sprite = body[n];
        SetText(pieceText_body, Digits(pieceCount_body[n]));
        SetText(HPbodyText, "Blood: " + General(HPbody[n]));
        bool owned = Store.GetInt(Prefs.BodyOwned(n)) == Prefs.Owned;
        ShowOwnership(owned, pieceText_body, btnBuyText_body);
        if (n == BodyInUse())
        {
            Show(pieceText_body, false);
            PlayBtnActive(true);
        }
        if (btnBuyBody != null) btnBuyBody.Interactable = owned || coinCount >= pieceCount_body[n];
    }

    public void check_wq()
    {
        int n = wqNum;
        coinCount = Store.GetInt(Prefs.Coin);
        if (wqTemp != null) Destroy(wqTemp);
        if (player != null)
        {
            wqTemp = Instantiate(wq[n], player.Position, player.Rotation, player.Parent);
            wqTemp.EulerAngles += new Vector3(0, 90, 0);
            var hinge = wqTemp.Get<Hinge>();
            if (hinge != null) hinge.ConnectedBody = player.Get<Body>();
        }
        if (icon_wq != null) icon_wq.Sprite = wqIcon[n];
        SetText(pieceText_wq, Digits(pieceCount_wq[n]));
        SetText(atkWqText, "Attack: " + General(atkWq[n]));
        bool owned = Store.GetInt(Prefs.WqOwned(n)) == Prefs.Owned;
        ShowOwnership(owned, pieceText_wq, btnBuyText_wq);
        if (n == WqInUse())
        {
            Show(pieceText_wq, false);
            PlayBtnActive(true);
        }
        if (btnBuyWq != null) btnBuyWq.Interactable = owned || coinCount >= pieceCount_wq[n];
    }

    /// <summary>An owned item shows "Use" instead of its price; either way the buy buttons come back.</summary>
    void ShowOwnership(bool owned, Text? price, Text? label)
    {
        if (owned)
        {
            PlayBtnActive(false);
            Show(price, false);
            Show(label, true);
            SetText(label, "Use");
        }
        else
        {
            Show(price, true);
            Show(label, false);
            PlayBtnActive(false);
        }
    }

    /// <summary>The hangar's play button, or both buy-or-use buttons: never both.</summary>
    public void PlayBtnActive(bool active)
    {
        btnPlay2?.SetActive(active);
        btnBuyBody?.Owner.SetActive(!active);
        btnBuyWq?.Owner.SetActive(!active);
    }

    // ---- browsing ------------------------------------------------------------------------------

    public void btnBodyNext()
    {
        bodyNum++;
        if (bodyNum > body.Length - 1) bodyNum = 0;
        check_body();
    }

    public void btnBodyPrevious()
    {
        bodyNum--;
        if (bodyNum < 0) bodyNum = body.Length - 1;
        check_body();
    }

    public void btnWqNext()
    {
        wqNum++;
        if (wqNum > wq.Length - 1) wqNum = 0;
        check_wq();
    }

    public void btnWqPrevious()
    {
        wqNum--;
        if (wqNum < 0) wqNum = wq.Length - 1;
        check_wq();
    }

    // ---- buying and choosing -------------------------------------------------------------------

    public void btnBuy_body() =>
        BuyOrUse(bodyNum, Prefs.BodyOwned(bodyNum), Prefs.BodyUse, BodyInUse(), pieceCount_body[bodyNum], pieceText_body);

    public void btnBuy_wq() =>
        BuyOrUse(wqNum, Prefs.WqOwned(wqNum), Prefs.WqUse, WqInUse(), pieceCount_wq[wqNum], pieceText_wq);

    void BuyOrUse(int n, string ownedKey, string useKey, int inUse, int price, Text? priceText)
    {
        if (Store.GetInt(ownedKey) == Prefs.Owned)
        {
            if (inUse == n) return;
            Store.SetInt(useKey, n);
            Show(priceText, false);
            PlayBtnActive(true);
            return;
        }
        // The balance as stored now: coins may have come in (or gone) since the last refresh.
        coinCount = Store.GetInt(Prefs.Coin);
        if (coinCount < price) return;
        coinCount -= price;
        Store.SetInt(Prefs.Coin, coinCount);
        SetText(coinText, Digits(coinCount));
        Store.SetInt(ownedKey, Prefs.Owned);
        if (succesText != null)
        {
            succesText.Value = PurchaseSuccess;
            succesText.Owner.SetActive(false);
            succesText.Owner.SetActive(true);
        }
        Show(priceText, false);
        PlayBtnActive(true);
        Store.SetInt(useKey, n);
    }

    // ---- tabs ----------------------------------------------------------------------------------

    public void ShipSelect()
    {
        bodyNum = BodyInUse();
        wqNum = WqInUse();
        check_body();
        check_wq();
        SetTab(shipBtn, selectedImg);
        shipObj?.SetActive(true);
        SetTab(weaponBtn, normalBtnImg);
        weaponObj?.SetActive(false);
    }

    public void WeaponSelect()
    {
        bodyNum = BodyInUse();
        wqNum = WqInUse();
        check_wq();
        check_body();
        SetTab(weaponBtn, selectedImg);
        weaponObj?.SetActive(true);
        SetTab(shipBtn, normalBtnImg);
        shipObj?.SetActive(false);
    }

    static void SetTab(Button? tab, Sprite? look)
    {
        var image = tab?.Owner.Get<Image>();
        if (image != null) image.Sprite = look;
    }

    // ---- the menu ------------------------------------------------------------------------------

    public void MainPlayClick()
    {
        hangarViewShown = true;
        playBtnAnim?.SetTrigger(AnimatorTriggers.MainPlay);
    }

    public void HomeClick()
    {
        hangarViewShown = false;
        playBtnAnim?.SetTrigger(AnimatorTriggers.Home);
    }

    public void btnPlay() => Scenes.Load(SceneIndex.Battle);

    public void BtnWatchAd() => AdsManager.inst?.showRewardVideo(AdsManager.GiveCoin);

    public void RateUsBtn() =>
        Game.UrlOpener.Open(StorePage.AppDetails(StorePage.BaseUrl(Services), PackageId));

    /// <summary>Mutes (when the sound switch is on) and opens a cross-promotion panel under the menu's canvas.</summary>
    public void MoreGamesBtn()
    {
        if (Store.GetInt(Prefs.SoundStatus, Prefs.SoundStatusFallback) == 1) Audio.GlobalVolume = 0;
        var panel = Resources.LoadTemplate(ResourcePaths.MoreGamePanel);
        if (panel != null && canvas != null) Instantiate(panel, canvas);
    }

    // ---- small helpers -------------------------------------------------------------------------

    int BodyInUse() => StoredChoice(Prefs.BodyUse, body.Length);

    int WqInUse() => StoredChoice(Prefs.WqUse, wq.Length);

    /// <summary>The stored choice, read as the starter when it lies outside the catalogue (logged once).</summary>
    int StoredChoice(string key, int length)
    {
        int n = Prefs.ChoiceOrStarter(Store, key, length, out bool outside);
        if (outside && _reportedChoices.Add(key)) Log.Error(Prefs.OutsideCatalogue(key, Store.GetInt(key), length));
        return n;
    }

    static void Show(Text? text, bool shown) => text?.Owner.SetActive(shown);

    static void SetText(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }

    static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Health and attack in the general number format: 100 is "100", 2.5 is "2.5".</summary>
    static string General(float f) => f.ToString("G7", CultureInfo.CurrentCulture);
}
