using System.Collections;
using System.Globalization;
using Brakkor.Ads;
using Brakkor.Common;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.Time;
using Brakkor.Platform.UI;

namespace Brakkor.Battle;

/// <summary>
/// Runs one battle: counts the enemies of the level and their deaths, keeps the battle's coin total
/// (stored at every death), raises the stored level the moment the level is complete, shows the
/// completion and game-over panels, and carries out the battle's buttons. Restart and next level go
/// through the ad manager, which reloads the battle after its interstitial.
/// </summary>
public sealed class gameManage : Part
{
    public static gameManage? inst;

    public SceneObject? gameOverUI;
    public SceneObject? levelCompleteUI;
    public Text? coinText;
    public int enemyCount;
    public Text? levelText;
    public SceneObject? hitUI;
    public int enemyDieCount;
    public int coinCount;
    public Slider? playerHelthSlider;
    public Text? nextLevelBtnText;
    public Text? coinEarnedText;
    public SceneObject? touchPanel;
    public int previousCoin;
    public gameState myGameState = gameState.Null;
    /// <summary>The count-up climbs by <see cref="countUpLargeStep"/> for sums of this many coins or more,
    /// else by <see cref="countUpSmallStep"/>; the scene sets all three from its tuning.</summary>
    public int countUpThreshold = 400;
    public int countUpSmallStep = 4;
    public int countUpLargeStep = 8;

    /// <summary>Seconds between the last death and the completion panel.</summary>
    public const float CompletePanelDelay = 1.8f;

    /// <summary>Seconds between the ship's destruction and the game-over panel.</summary>
    public const float GameOverPanelDelay = 1f;

    protected override void OnCreate() => inst = this;

    protected override void OnStart()
    {
        Time.Scale = 1;
        myGameState = gameState.Playing;
        int level = Prefs.LevelFromOne(Store);
        if (levelText != null) levelText.Value = "level " + Digits(level);
        coinCount = Store.GetInt(Prefs.Coin);
        if (coinText != null) coinText.Value = Digits(coinCount);
        previousCoin = coinCount;
    }

    /// <summary>One enemy died; the death that reaches <see cref="enemyCount"/> completes the level.</summary>
    public void enemyDie()
    {
        enemyDieCount++;
        if (enemyDieCount < enemyCount) return;
        Store.SetInt(Prefs.Level, Store.GetInt(Prefs.Level) + 1);
        if (nextLevelBtnText != null) nextLevelBtnText.Value = "Level " + Digits(Store.GetInt(Prefs.Level));
        StartRoutine(levelComplete());
    }

    /// <summary>Credits an enemy's coins and stores the battle's whole total at once.</summary>
    public void coinAdd(int count)
    {
        coinCount += count;
        Store.SetInt(Prefs.Coin, coinCount);
        if (coinText != null) coinText.Value = Digits(coinCount);
    }

    /// <summary>Plays the hit flash again from its start.</summary>
    public void hit()
    {
        if (hitUI == null) return;
        hitUI.SetActive(false);
        hitUI.SetActive(true);
    }

    public void gameOver()
    {
        myGameState = gameState.Gameover;
        StartRoutine(waitGameOver());
    }

    IEnumerator levelComplete()
    {
        myGameState = gameState.Complete;
        yield return Wait.Seconds(CompletePanelDelay);
        levelCompleteUI?.SetActive(true);
        if (coinEarnedText != null) StartRoutine(TextUpdater(coinEarnedText, coinCount - previousCoin));
        touchPanel?.SetActive(false);
    }

    IEnumerator waitGameOver()
    {
        yield return Wait.Seconds(GameOverPanelDelay);
        gameOverUI?.SetActive(true);
        Time.Scale = 0;
    }

    /// <summary>Counts <paramref name="text"/> up from 0 to <paramref name="value"/>, one step a frame:
    /// small steps below the threshold, large ones from it, the last step landing exactly on the value.</summary>
    IEnumerator TextUpdater(Text text, int value)
    {
        int shown = 0;
        text.Value = "0";
        int step = value < countUpThreshold ? countUpSmallStep : countUpLargeStep;
        while (shown < value)
        {
            shown = Math.Min(shown + step, value);
            text.Value = Digits(shown);
            if (shown >= value) yield break;
            yield return Wait.Seconds(0.002f);
        }
    }

    public void btnPause()
    {
        myGameState = gameState.Pause;
        Time.Scale = 0;
    }

    public void btnResume()
    {
        myGameState = gameState.Playing;
        AdsManager.inst?.ShowBanner();
        Time.Scale = 1;
    }

    public void btnRestart() => AdsManager.inst?.ShowInterstitial(InterstitialTypes.Restart);

    public void NextLevel() => AdsManager.inst?.ShowInterstitial(InterstitialTypes.NextLevel);

    public void btnMain()
    {
        myGameState = gameState.Null;
        Time.Scale = 1;
        Scenes.Load(SceneNames.Main);
    }

    /// <summary>The texts of the numbers a battle shows over and over (the coin total at every death, the
    /// count-up of the completion panel) are made once each, so showing them again makes no garbage.</summary>
    static readonly string?[] NumberTexts = new string?[16384];

    static string Digits(int n) =>
        (uint)n < (uint)NumberTexts.Length ? NumberTexts[n] ??= n.ToString(CultureInfo.InvariantCulture) : n.ToString(CultureInfo.InvariantCulture);
}
