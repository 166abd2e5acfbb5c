using Brakkor.Platform.Scenes;

namespace Brakkor.Platform.Ads;

/// <summary>
/// An ad network that runs inside the game. Loads are answered on a worker thread after a short
/// latency (or when a test calls <see cref="FinishLoads"/>), and every event is handed to the game's
/// main loop before it is raised. Full-screen ads are overlay canvases above every scene that take the
/// pointer from the game while they show; the banner is a strip at the bottom of the screen.
/// </summary>
public sealed class SimulatedAdNetwork : IAdSdk
{
    readonly Game _game;
    readonly object _gate = new();
    readonly List<PendingLoad> _pending = new();
    readonly Random _fill;
    SimulatedRewardedVideo? _rewarded;

    sealed record PendingLoad(SimulatedAd Ad, string AdUnitId);

    public SimulatedAdNetwork(Game game, AdNetworkSettings settings)
    {
        _game = game;
        Settings = settings;
        _fill = new Random(game.Random.Seed ^ 0x5eed);
    }

    public AdNetworkSettings Settings { get; }

    /// <summary>Requests still waiting for their answer.</summary>
    public int PendingLoads
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>How many of the latest loads <see cref="LoadRequests"/> keeps, so a long run does not grow it.</summary>
    public const int RecordLimit = 256;

    /// <summary>The latest loads asked for (at most <see cref="RecordLimit"/>), by ad unit, for tools and tests.</summary>
    public List<string> LoadRequests { get; } = new();

    /// <summary>The thread that answered the last load (never the game's own), for tests.</summary>
    public int LastAnswerThreadId { get; private set; }

    /// <summary>The full-screen ad on screen, if any.</summary>
    public AdOverlay? Shown { get; internal set; }

    internal Game Game => _game;

    public void Initialize(Action onComplete) => Post(onComplete);

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) =>
        new SimulatedBanner(this, adUnitId, size, position);

    /// <summary>The sizes and places of the banners that asked for an ad (one that never does never draws its strip).</summary>
    readonly List<(AdSize Size, AdPosition Position)> _bannerShapes = new();

    internal void BannerLoading(AdSize size, AdPosition position)
    {
        if (!_bannerShapes.Contains((size, position))) _bannerShapes.Add((size, position));
    }

    /// <summary>Detached copies of what the network builds as it shows (a full-screen ad, a filled banner of each
    /// shape that asked for an ad), never woken, so that a scene's bake sees the sprites they draw and their sizes.</summary>
    public IEnumerable<SceneObject> Pictures()
    {
        yield return AdOverlay.Picture(this);
        foreach (var (size, position) in _bannerShapes) yield return BannerStrip.Picture(size, position);
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new SimulatedInterstitial(this, adUnitId);

    public IRewardedVideoAd RewardedVideo => _rewarded ??= new SimulatedRewardedVideo(this);

    /// <summary>Answers every waiting load now, from a worker thread; the events reach the game in its next frame.</summary>
    public void FinishLoads()
    {
        PendingLoad[] due;
        lock (_gate)
        {
            due = _pending.ToArray();
            _pending.Clear();
        }
        var worker = new Thread(() => { foreach (var load in due) Answer(load); }) { IsBackground = true, Name = "ad network" };
        worker.Start();
        worker.Join();
    }

    /// <summary>Presses the shown ad's close control (even if it is not yet active), as a tired player would.</summary>
    public void CloseShown() => Shown?.Close();

    /// <summary>Plays the shown rewarded video to its end at once.</summary>
    public void WatchShownToEnd() => Shown?.RunToEnd();

    internal void RequestLoad(SimulatedAd ad, string adUnitId)
    {
        var load = new PendingLoad(ad, adUnitId);
        lock (_gate)
        {
            if (LoadRequests.Count >= RecordLimit) LoadRequests.RemoveAt(0);
            LoadRequests.Add(adUnitId);
            if (Settings.Manual)
            {
                _pending.Add(load);
                return;
            }
        }
        int delay = (int)(Settings.LatencySeconds * 1000);
        _ = Task.Run(async () =>
        {
            await Task.Delay(delay).ConfigureAwait(false);
            Answer(load);
        });
    }

    // Runs on a worker thread: decide the fill, then hand the answer to the main loop.
    void Answer(PendingLoad load)
    {
        LastAnswerThreadId = Environment.CurrentManagedThreadId;
        bool filled;
        string why = "";
        var code = AdErrorCode.NoFill;
        if (!_game.Network.IsReachable)
        {
            // A real network cannot fill anything without a connection, test identifiers included.
            filled = false;
            why = "Network error: the ad network cannot be reached.";
            code = AdErrorCode.NetworkError;
        }
        else if (!Settings.Enabled)
        {
            filled = false;
            why = "No fill: ads are switched off.";
        }
        else if (AdTestIds.IsTestId(load.AdUnitId))
        {
            filled = true;
        }
        else
        {
            lock (_fill) filled = _fill.NextDouble() < Settings.FillRate;
            if (!filled) why = "No fill for this ad unit.";
        }
        Post(() => load.Ad.Answered(filled, why, code));
    }

    internal void Post(Action onMainLoop) => _game.MainLoop.Post(onMainLoop);
}

/// <summary>What the loadable ads share: a load that the network answers.</summary>
internal abstract class SimulatedAd
{
    protected SimulatedAd(SimulatedAdNetwork network) => Network = network;

    protected SimulatedAdNetwork Network { get; }

    /// <summary>On the main loop: the network's answer to a load.</summary>
    internal abstract void Answered(bool filled, string failure, AdErrorCode code);
}

/// <summary>
/// What the interstitial and the rewarded video share: loaded from the loaded answer until shown, and a
/// load while one is on its way is ignored, as real networks do.
/// </summary>
internal abstract class FullScreenAd : SimulatedAd
{
    bool _loading;

    protected FullScreenAd(SimulatedAdNetwork network) : base(network) { }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    protected bool Loaded { get; private set; }

    /// <summary>A removed ad asks for nothing and hears no answers.</summary>
    protected bool Gone { get; set; }

    public bool IsLoaded() => Loaded;

    protected void BeginLoad(string adUnitId)
    {
        if (Gone || _loading) return;
        _loading = true;
        Network.RequestLoad(this, adUnitId);
    }

    /// <summary>True (and no longer loaded) when the ad may go on screen now.</summary>
    protected bool TakeForShow()
    {
        if (!Loaded || Gone || Network.Shown != null) return false;
        Loaded = false;
        return true;
    }

    protected void Forget() => Loaded = false;

    internal sealed override void Answered(bool filled, string failure, AdErrorCode code)
    {
        _loading = false;
        if (Gone) return;
        if (filled)
        {
            Loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        }
        else
        {
            OnAdFailedToLoad?.Invoke(this, new AdFailedEventArgs(failure, code));
        }
    }

    protected void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    /// <summary>For the overlay: the player left for the advertiser, told on the main loop.</summary>
    protected void PostLeaving() => Network.Post(() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));

    /// <summary>For the overlay: the ad was closed, told on the main loop.</summary>
    protected void PostClosed() => Network.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
}

internal sealed class SimulatedInterstitial : FullScreenAd, IInterstitialAd
{
    readonly string _adUnitId;

    public SimulatedInterstitial(SimulatedAdNetwork network, string adUnitId) : base(network) => _adUnitId = adUnitId;

    public void LoadAd(AdRequest request) => BeginLoad(_adUnitId);

    public void Show()
    {
        if (!TakeForShow()) return;
        Network.Shown = AdOverlay.OpenInterstitial(Network, Network.Settings.InterstitialCloseDelay,
            onLeave: PostLeaving, onClosed: PostClosed);
        Network.Post(RaiseOpening);
    }

    public void Destroy()
    {
        Gone = true;
        Forget();
    }
}

internal sealed class SimulatedRewardedVideo : FullScreenAd, IRewardedVideoAd
{
    public SimulatedRewardedVideo(SimulatedAdNetwork network) : base(network) { }

    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<AdRewardEventArgs>? OnAdRewarded;

    public void LoadAd(AdRequest request, string adUnitId) => BeginLoad(adUnitId);

    public void Show()
    {
        if (!TakeForShow()) return;
        Network.Shown = AdOverlay.OpenRewardedVideo(Network, Network.Settings.RewardedVideoSeconds,
            onRewarded: () => Network.Post(() => OnAdRewarded?.Invoke(this, new AdRewardEventArgs("coins", 10))),
            onLeave: PostLeaving, onClosed: PostClosed);
        Network.Post(() =>
        {
            RaiseOpening();
            OnAdStarted?.Invoke(this, EventArgs.Empty);
        });
    }
}

internal sealed class SimulatedBanner : SimulatedAd, IBannerView
{
    readonly string _adUnitId;
    readonly AdSize _size;
    readonly AdPosition _position;
    BannerStrip? _strip;
    bool _filled;
    bool _destroyed;

    public SimulatedBanner(SimulatedAdNetwork network, string adUnitId, AdSize size, AdPosition position) : base(network)
    {
        _adUnitId = adUnitId;
        _size = size;
        _position = position;
    }

    /// <summary>Whether the banner view is shown (it draws an ad, and takes the pointer, only once filled).</summary>
    public bool Visible => _strip != null && _strip.Owner.ActiveSelf && !_strip.Owner.IsDestroyed;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        Network.BannerLoading(_size, _position);
        Network.RequestLoad(this, _adUnitId);
    }

    public void Show()
    {
        if (_destroyed) return;
        _strip ??= BannerStrip.Create(Network.Game, _size, _position);
        _strip.Owner.SetActive(true);
        _strip.Filled = _filled;
    }

    public void Hide() => _strip?.Owner.SetActive(false);

    public float GetHeightInPixels() => BannerStrip.CanvasHeight(_size) * Network.Game.Ui.PixelsPerCanvasUnit;

    public void Destroy()
    {
        _destroyed = true;
        if (_strip != null && !_strip.Owner.IsDestroyed) Network.Game.Destroy(_strip.Owner);
        _strip = null;
    }

    internal override void Answered(bool filled, string failure, AdErrorCode code)
    {
        if (_destroyed || !filled) return;
        _filled = true;
        if (_strip != null) _strip.Filled = true;
    }
}
