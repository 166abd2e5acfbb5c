using Brakkor.Ads;
using Brakkor.Common;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Hangar;

/// <summary>
/// The splash: spins the loading mark, asks the ad manager for an interstitial after a second and
/// moves on to the main menu after six (an interstitial that shows and closes first gets there sooner).
/// </summary>
public sealed class SplashScreenManager : Part
{
    public SceneObject? rotaterObj;

    protected override void OnStart()
    {
        CallLater(DelayedCalls.LoadInterstitial, 1f);
        CallLater(DelayedCalls.LoadNextscene, 6f);
    }

    /// <summary>One full turn a second, clockwise on screen.</summary>
    protected override void OnFrame() => rotaterObj?.RotateLocal(System.Numerics.Vector3.UnitZ, -360f * Time.Delta);

    public void LoadInterstitial() => AdsManager.inst?.loadInterstitial();

    public void LoadNextscene() => Scenes.Load(SceneIndex.Main);
}

/// <summary>
/// The sound switch: applies the stored switch to the global volume when its scene starts and toggles
/// it on press, following the volume as it is now (an ad may have muted it), not the stored value.
/// </summary>
public sealed class SoundOnOff : Part
{
    public Image? soundButtonImg;
    public Sprite? soundOn;
    public Sprite? soundOff;

    protected override void OnStart()
    {
        Game.KeepAlive(Owner);
        soundButtonImg = Owner.Get<Image>();
        if (Store.GetInt(Prefs.SoundStatus, Prefs.SoundStatusFallback) == 1) Set(1, soundOn);
        else Set(0, soundOff);
    }

    public void SoundOffOn()
    {
        if (Audio.GlobalVolume == 0)
        {
            Store.SetInt(Prefs.SoundStatus, 1);
            Set(1, soundOn);
        }
        else
        {
            Store.SetInt(Prefs.SoundStatus, 0);
            Set(0, soundOff);
        }
    }

    void Set(float volume, Sprite? look)
    {
        if (soundButtonImg != null) soundButtonImg.Sprite = look;
        Audio.GlobalVolume = volume;
    }
}

/// <summary>Gives a background its picture: one of four, stepping with the stored level.</summary>
public sealed class RandomBG : Part
{
    public Sprite[] Bgs = Array.Empty<Sprite>();
    public SpriteRenderer? bg;

    protected override void OnStart()
    {
        bg = Owner.Get<SpriteRenderer>();
        int level = Prefs.LevelFromOne(Store);
        int index = 1;
        for (int i = 1; i < level; i++)
        {
            index++;
            if (index == 4) index = 0;
        }
        if (bg != null) bg.Sprite = Bgs[index];
    }
}
