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
        _totals = TotalTexts.From(coinCount);
        MakeCountUpTexts();
        if (coinText != null) coinText.Value = _totals.Of(coinCount);
        previousCoin = coinCount;
    }

    /// <summary>One enemy died; the death that reaches <see cref="enemyCount"/> completes the level.</summary>
    public void enemyDie()
    {
        enemyDieCount++;
        if (enemyDieCount < enemyCount) return;
        Store.SetInt(Prefs.Level, Store.GetInt(Prefs.Level) + 1);
        if (nextLevelBtnText != null) nextLevelBtnText.Value = LevelButtonText(Store.GetInt(Prefs.Level));
        // A completion whose panel is still to come (two in quick succession) gets steps of its own.
        if (_completionRoutine.IsRunning) _completion = new Completion(this);
        _completion.Begin();
        _completionRoutine = StartRoutine(_completion);
    }

    /// <summary>Credits an enemy's coins and stores the battle's whole total at once.</summary>
    public void coinAdd(int count)
    {
        coinCount += count;
        Store.SetInt(Prefs.Coin, coinCount);
        if (coinText != null) coinText.Value = _totals?.Of(coinCount) ?? Digits(coinCount);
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

    // The completion and its count-up are timed routines whose steps are objects of the manager's own,
    // begun again at every completion, so completing a level makes no garbage.
    Completion _completion;
    Routine _completionRoutine;
    CountUp _countUp;
    Routine _countUpRoutine;

    public gameManage()
    {
        _completion = new Completion(this);
        _countUp = new CountUp(this);
    }

    /// <summary>The completion: the state at once, the panel <see cref="CompletePanelDelay"/> later with the
    /// coins earned counting up.</summary>
    sealed class Completion(gameManage manager) : IEnumerator
    {
        int _step;

        public object? Current { get; private set; }

        public void Begin() => _step = 0;

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    manager.myGameState = gameState.Complete;
                    Current = Wait.Seconds(CompletePanelDelay);
                    return true;
                case 1:
                    manager.levelCompleteUI?.SetActive(true);
                    if (manager.coinEarnedText != null) manager.StartCountUp(manager.coinEarnedText, manager.coinCount - manager.previousCoin);
                    manager.touchPanel?.SetActive(false);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Begin();
    }

    void StartCountUp(Text text, int value)
    {
        if (_countUpRoutine.IsRunning) _countUp = new CountUp(this);
        _countUp.Begin(text, value);
        _countUpRoutine = StartRoutine(_countUp);
    }

    IEnumerator waitGameOver()
    {
        yield return Wait.Seconds(GameOverPanelDelay);
        gameOverUI?.SetActive(true);
        Time.Scale = 0;
    }

    /// <summary>Counts a text up from 0 to a value, one step a frame: small steps below the threshold, large
    /// ones from it, the last step landing exactly on the value.</summary>
    sealed class CountUp(gameManage manager) : IEnumerator
    {
        Text? _text;
        int _value, _shown, _step;
        bool _begun;

        public object? Current { get; private set; }

        public void Begin(Text text, int value)
        {
            _text = text;
            _value = value;
            _begun = false;
        }

        public bool MoveNext()
        {
            if (!_begun)
            {
                _begun = true;
                _shown = 0;
                _text!.Value = "0";
                _step = _value < manager.countUpThreshold ? manager.countUpSmallStep : manager.countUpLargeStep;
            }
            if (_shown >= _value) return false;
            _shown = Math.Min(_shown + _step, _value);
            _text!.Value = Digits(_shown);
            if (_shown >= _value) return false;
            Current = Wait.Seconds(0.002f);
            return true;
        }

        public void Reset() => _begun = false;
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

    /// <summary>Far more coins than a battle credits: a level's enemies drop a few hundred.</summary>
    const int NumbersAhead = 8192;

    static volatile bool s_countUpTextsMade;

    /// <summary>The count-up's texts (the coins earned, from 0), made once, as the first battle starts: a
    /// completion then shows its count-up without making any.</summary>
    static void MakeCountUpTexts()
    {
        if (s_countUpTextsMade) return;
        for (int n = 0; n < NumbersAhead; n++) Digits(n);
        s_countUpTextsMade = true;
    }

    TotalTexts? _totals;

    /// <summary>The coin totals a battle can reach, made as it starts (from the total it starts with), so that
    /// showing the total at every death makes no garbage however many coins the player has. Shared by the
    /// battles of a process and made again only once a battle starts past the first half of them.</summary>
    sealed class TotalTexts
    {
        const int Ahead = NumbersAhead;

        static TotalTexts? s_made;

        readonly int _from;
        readonly string[] _texts;

        TotalTexts(int from)
        {
            _from = from;
            _texts = new string[Ahead];
            for (int i = 0; i < Ahead; i++) _texts[i] = (from + i).ToString(CultureInfo.InvariantCulture);
        }

        public static TotalTexts From(int total)
        {
            var made = s_made;
            if (made != null && total >= made._from && total - made._from < Ahead / 2) return made;
            return s_made = new TotalTexts(Math.Max(total, 0));
        }

        public string Of(int total) => (uint)(total - _from) < Ahead ? _texts[total - _from] : Digits(total);
    }

    /// <summary>The next-level button's texts, made once for the first levels when a battle first runs.</summary>
    static readonly string[] LevelButtonTexts = Enumerable.Range(0, 1024).Select(level => "Level " + level.ToString(CultureInfo.InvariantCulture)).ToArray();

    static string LevelButtonText(int level) =>
        (uint)level < (uint)LevelButtonTexts.Length ? LevelButtonTexts[level] : "Level " + Digits(level);
}
