namespace Brakkor.Common;

/// <summary>The scenes in build order and the names the code loads them by.</summary>
public static class SceneIndex
{
    public const int Splash = 0;
    public const int Main = 1;
    public const int Battle = 2;
}

public static class SceneNames
{
    public const string Splash = "splash";
    /// <summary>The main menu; the battle's main-menu button and the back key look for this name.</summary>
    public const string Main = "main";
    public const string Battle = "battle";
}

/// <summary>Tags that the code looks up or compares.</summary>
public static class Tags
{
    public const string GameManage = "gameManage";
    public const string Player = "Player";
    public const string Camera = "camera";
    public const string TouchPlane = "touchPlane";
    public const string Edge = "edge";
    public const string Wq = "wq";
}

/// <summary>Object names that the code tests.</summary>
public static class ObjectNames
{
    public const string EdgeUp = "edgeU";
    public const string EdgeDown = "edgeD";
    public const string EdgeLeft = "edgeL";
    public const string EdgeRight = "edgeR";
    /// <summary>The player ship's visible hull, a direct child of the ship.</summary>
    public const string Body = "body";
}

/// <summary>Templates and clips loaded by path.</summary>
public static class ResourcePaths
{
    public const string FxHit = "FX/FX_hit";
    public const string FxDie = "FX/FX_die";
    public const string FxFire = "FX/FX_fire";
    public const string Coin = "coin";
    public const string TargetPoint = "targetPoint";
    public const string MoreGamePanel = "MoreGamePanel";
    public const string GameDetail = "GameDetail";
    /// <summary>Sound clips live under this prefix: "sounds/" and the clip name.</summary>
    public const string SoundsPrefix = "sounds/";

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> SoundPaths = new();

    /// <summary>The path of a clip; built once per name, since every coin and effect asks for it.</summary>
    public static string Sound(string clipName) => SoundPaths.GetOrAdd(clipName, static n => SoundsPrefix + n);
}

/// <summary>Triggers fired on the hangar's play-button animator.</summary>
public static class AnimatorTriggers
{
    public const string ShowMain = "ShowMain";
    public const string MainPlay = "MainPlay";
    public const string Home = "Home";
}

/// <summary>Operations called by name after a delay.</summary>
public static class DelayedCalls
{
    public const string LoadInterstitial = "LoadInterstitial";
    public const string LoadNextscene = "LoadNextscene";
    public const string GenerateList = "GenerateList";
}

/// <summary>Kinds of interstitial, which decide where the game goes when one closes.</summary>
public static class InterstitialTypes
{
    public const string Splash = "Splash";
    public const string NextLevel = "NextLevel";
    public const string Restart = "Restart";
}
