using System.Globalization;
using System.Numerics;
using Brakkor.Ads;
using Brakkor.Common;
using Brakkor.Content;
using Brakkor.Platform.Audio;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Demo;

// Stand-in behaviour for the placeholder scenes; the real splash, menu and battle replace it.

/// <summary>Spins a mark, asks the ad manager for an interstitial after a second and moves on to the
/// menu after six (sooner when an interstitial shows and closes).</summary>
public sealed class TitleCard : Part
{
    public SceneObject? spinner;

    protected override void OnStart()
    {
        CallLater(AskForAd, 1f);
        CallLater(Next, 6f);
    }

    protected override void OnFrame() => spinner?.RotateLocal(Vector3.UnitZ, -360f * Time.Delta);

    void AskForAd() => AdsManager.inst?.loadInterstitial();

    void Next() => Scenes.Load(SceneIndex.Main);
}

/// <summary>Asks for a rewarded video when the menu starts, as the hangar does.</summary>
public sealed class RewardedVideoRequest : Part
{
    protected override void OnStart() => AdsManager.inst?.loadRewardVideo();
}

/// <summary>Shows the stored coin balance, re-reading it every frame so the developer keys show at once.</summary>
public sealed class CoinReadout : Part
{
    public Text? text;
    int _shown = int.MinValue;

    protected override void OnFrame()
    {
        int coins = Store.GetInt(Prefs.Coin);
        if (coins == _shown || text == null) return;
        _shown = coins;
        text.Value = coins.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Switches the global volume and clicks when it is on.</summary>
public sealed class VolumeToggle : Part
{
    public Text? label;

    protected override void OnStart() => Show();

    public void Toggle()
    {
        Audio.GlobalVolume = Audio.GlobalVolume == 0 ? 1 : 0;
        Show();
        var click = Resources.LoadClip(ResourcePaths.Sound(Sounds.Click));
        if (click == null) return;
        var source = Owner.Get<AudioSource>() ?? Owner.AddPart(new AudioSource());
        source.Clip = click;
        source.Play();
    }

    void Show()
    {
        if (label != null) label.Value = Audio.GlobalVolume == 0 ? "SOUND OFF" : "SOUND ON";
    }
}
