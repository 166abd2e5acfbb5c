using System.Globalization;
using System.Numerics;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Input;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Platform.Ads;

/// <summary>
/// A full-screen ad on top of every scene. The game stands still under it (see <see cref="Game.Covered"/>)
/// while it counts in real time; it takes the pointer and the back key from the game while it shows,
/// and survives scene loads until it is closed.
/// An interstitial's close control works after a short delay; a rewarded video counts down, pays at
/// its end and can be closed at any time, but closing it early pays nothing.
/// </summary>
public sealed class AdOverlay : Part
{
    SimulatedAdNetwork _network = null!;
    Action? _onRewarded;
    Action? _onLeave;
    Action _onClosed = null!;
    Text _closeLabel = null!;
    Button _close = null!;
    Text? _countdown;
    Slider? _progress;
    SceneObject? _spinner;
    float _closeDelay;
    float _length;
    int _shownSecond = -1;
    bool _closed;
    string _kind = "";

    public bool IsRewardedVideo { get; private set; }

    /// <summary>Real seconds since the ad opened.</summary>
    public float Elapsed { get; private set; }

    public bool CloseEnabled => _close.Interactable;

    public bool Rewarded { get; private set; }

    internal static AdOverlay OpenInterstitial(SimulatedAdNetwork network, float closeDelay, Action onLeave, Action onClosed)
    {
        var overlay = Build(network, "interstitial", InterstitialHeadline, InterstitialByline, out var root);
        overlay._closeDelay = closeDelay;
        overlay._onLeave = onLeave;
        overlay._onClosed = onClosed;
        Open(network, overlay, root);
        network.Game.Spawn(root);
        overlay.UpdateCloseControl();
        return overlay;
    }

    internal static AdOverlay OpenRewardedVideo(SimulatedAdNetwork network, float length, Action onRewarded, Action onLeave, Action onClosed)
    {
        var overlay = Build(network, "rewarded video", "Rewarded video", "Watch it to the end for your reward", out var root);
        overlay.IsRewardedVideo = true;
        overlay._length = length;
        overlay._onRewarded = onRewarded;
        overlay._onLeave = onLeave;
        overlay._onClosed = onClosed;
        var card = root.FindChild("card")!;
        var bar = card.Add(UiBuild.Box("progress", new(0.5f, 0f), new(0, 454), new(320, 22)));
        overlay._progress = bar.AddPart(new Slider { MaxValue = length, FillEmpty = Rgba.Hex("#3d8bff"), FillFull = Rgba.Hex("#3ddc6a") });
        var count = card.Add(UiBuild.Box("countdown", new(0.5f, 0f), new(0, 424), new(360, 34)));
        overlay._countdown = count.AddPart(new Text { FontSize = 24, Colour = Rgba.Hex("#2261c9") });
        Open(network, overlay, root);
        network.Game.Spawn(root);
        overlay._close.Interactable = true; // a video may be left at any time, for no reward
        overlay._closeLabel.Value = "\u00d7";
        overlay.UpdateCountdown();
        return overlay;
    }

    const string InterstitialHeadline = "Forge your own arena";
    const string InterstitialByline = "A house ad from the simulated network";

    /// <summary>A detached copy of the overlay, never woken and never shown (a rewarded video draws the same
    /// sprites), so that a scene's bake knows the sizes the overlay draws them at before it first opens.</summary>
    internal static SceneObject Picture(SimulatedAdNetwork network)
    {
        Build(network, "interstitial", InterstitialHeadline, InterstitialByline, out var root);
        return root;
    }

    /// <summary>The overlay's objects, not yet in the game.</summary>
    static AdOverlay Build(SimulatedAdNetwork network, string kind, string headline, string byline, out SceneObject root)
    {
        root = UiBuild.ModalOverlay("ad overlay: " + kind, 1000, AdArt.Dim);
        var overlay = root.AddPart(new AdOverlay { _network = network, _kind = kind });

        // The card is laid out in the card sprite's own units, scaled up to the canvas.
        var card = root.Add(UiBuild.Box("card", new(0.5f, 0.5f), Vector2.Zero, new(400, 560)));
        card.LocalScale = new Vector3(2.2f, 2.2f, 1);
        card.AddPart(new Image { Sprite = AdArt.Card });
        var art = card.Add(UiBuild.Box("art", new(0.5f, 0f), new(0, 174), new(220, 220)));
        art.AddPart(new Image { Sprite = AdArt.Sunburst });
        overlay._spinner = art;
        card.Add(UiBuild.Label("headline", headline, new(0.5f, 0f), new(0, 352), new(360, 44), 28, AdArt.Ink));
        card.Add(UiBuild.Label("byline", byline, new(0.5f, 0f), new(0, 388), new(360, 30), 18, Rgba.Hex("#5a5f70")));
        var badge = card.Add(UiBuild.Box("badge", new(0f, 0f), new(52, 48), new(56, 28)));
        badge.AddPart(new Image { Sprite = AdArt.Badge });
        badge.Add(UiBuild.Label("text", "AD", new(0.5f, 0.5f), Vector2.Zero, new(56, 28), 18, AdArt.Ink));

        var action = card.Add(UiBuild.Box("learn more", new(0.5f, 1f), new(0, -48), new(220, 64)));
        action.AddPart(new Image { Sprite = AdArt.Action });
        // The keyboard's focus skips the advert, so an Enter meant for the game never leaves it for the advertiser.
        action.AddPart(new Button { Focusable = false }).OnClick(() => overlay._onLeave?.Invoke());
        action.Add(UiBuild.Label("label", "Learn more", new(0.5f, 0.5f), Vector2.Zero, new(220, 64), 26, Rgba.White));

        var close = card.Add(UiBuild.Box("close", new(1f, 0f), new(-6, 6), new(52, 52)));
        close.AddPart(new Image { Sprite = AdArt.CloseDisc });
        overlay._close = close.AddPart(new Button { Interactable = false });
        overlay._close.OnClick(overlay.Close);
        overlay._closeLabel = close.Add(UiBuild.Label("label", "", new(0.5f, 0.5f), new(0, -2), new(52, 52), 28, Rgba.White)).Get<Text>()!;
        return overlay;
    }

    /// <summary>The overlay built by <see cref="Build"/> takes over the screen as it is put in the game.</summary>
    static void Open(SimulatedAdNetwork network, AdOverlay overlay, SceneObject root)
    {
        string kind = overlay._kind;
        network.Game.KeepAlive(root);
        // As on a phone, the ad stops the game under it and takes the back key: it closes, and a video
        // closed before its end pays nothing.
        network.Game.Cover(root);
        network.Game.BackKey.Add(overlay, BackLayer.Cover, () => { overlay.Close(); return true; });
        network.Game.Log.Info($"Full-screen ad opened: {kind}.");
    }

    protected override void OnFrame()
    {
        if (_closed) return;
        Elapsed += Time.UnscaledDelta;
        _spinner?.RotateLocal(Vector3.UnitZ, 40f * Time.UnscaledDelta);
        if (IsRewardedVideo) UpdateCountdown();
        else UpdateCloseControl();
    }

    void UpdateCloseControl()
    {
        float left = _closeDelay - Elapsed;
        if (left <= 0)
        {
            if (!_close.Interactable) { _close.Interactable = true; _closeLabel.Value = "\u00d7"; }
            return;
        }
        int second = (int)MathF.Ceiling(left);
        if (second == _shownSecond) return;
        _shownSecond = second;
        _closeLabel.Value = second.ToString(CultureInfo.InvariantCulture);
    }

    void UpdateCountdown()
    {
        _progress!.Value = MathF.Min(Elapsed, _length);
        if (Rewarded) return;
        if (Elapsed >= _length)
        {
            Rewarded = true;
            _countdown!.Value = "Reward earned! Close to collect";
            _onRewarded?.Invoke();
            return;
        }
        int second = (int)MathF.Ceiling(_length - Elapsed);
        if (second == _shownSecond) return;
        _shownSecond = second;
        _countdown!.Value = "Reward in " + second.ToString(CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>Plays a rewarded video to its end at once (tests).</summary>
    internal void RunToEnd()
    {
        if (!IsRewardedVideo || _closed) return;
        Elapsed = MathF.Max(Elapsed, _length);
        UpdateCountdown();
    }

    /// <summary>Takes the ad off the screen and tells the game it closed.</summary>
    internal void Close()
    {
        if (_closed) return;
        _closed = true;
        if (_network.Shown == this) _network.Shown = null;
        Log.Info($"Full-screen ad closed: {_kind}.");
        Game.Destroy(Owner);
        _onClosed();
    }
}

/// <summary>The banner: a 320 x 50 strip at the bottom of the screen. Like a phone's banner view it
/// shows nothing and takes no pointer until an ad fills it; a filled one shows its ad.</summary>
public sealed class BannerStrip : Part
{
    // A phone 360 points wide shows the 1080-unit canvas, so one point is three canvas units.
    const float UnitsPerPoint = 3f;

    Image _image = null!;
    bool _filled;

    public bool Filled
    {
        get => _filled;
        set
        {
            _filled = value;
            _image.Owner.SetActive(value);
        }
    }

    internal static float CanvasHeight(AdSize size) => size.Height * UnitsPerPoint;

    internal static BannerStrip Create(Game game, AdSize size, AdPosition position)
    {
        var banner = Build(size, position);
        var root = banner.Owner;
        game.KeepAlive(root);
        root.SetActive(false);
        game.Spawn(root);
        return banner;
    }

    /// <summary>A detached copy of a filled banner, never woken and never shown, so that a scene's bake knows
    /// the size the banner draws its strip at before it first shows.</summary>
    internal static SceneObject Picture(AdSize size, AdPosition position)
    {
        var banner = Build(size, position);
        banner._image.Owner.SetActive(true);
        return banner.Owner;
    }

    /// <summary>The banner's objects, not yet in the game, its strip hidden until an ad fills it.</summary>
    static BannerStrip Build(AdSize size, AdPosition position)
    {
        var root = new SceneObject("ad banner");
        root.AddPart(new Canvas { SortOrder = 900 });
        root.AddPart(new UiRect { Stretch = true });
        var strip = root.Add(new SceneObject("strip"));
        float y = position == AdPosition.Bottom ? 1f : 0f;
        strip.AddPart(new UiRect { Anchor = new(0.5f, y), Pivot = new(0.5f, y), Size = new(size.Width * UnitsPerPoint, CanvasHeight(size)) });
        var banner = root.AddPart(new BannerStrip());
        banner._image = strip.AddPart(new Image { Sprite = AdArt.StripFilled, RaycastTarget = true });
        strip.SetActive(false);
        return banner;
    }
}
