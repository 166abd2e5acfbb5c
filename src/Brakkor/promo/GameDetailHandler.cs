using System.Globalization;
using Brakkor.Common;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Net;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Promo;

/// <summary>
/// One tile of the more-games panel. It knows its game by its own name, the position in the panel's
/// lists; it shows the name and description, loads the icon through the cache (and again after a failure
/// while the device is online, waiting longer after each one), and opens the game's store page when tapped.
/// A failing icon is logged once, not at every try.
/// </summary>
public sealed class GameDetailHandler : Part
{
    public string gameLink = "";
    public RawImage? gameIcon;
    public Text? gameName;
    public Text? gameDescription;
    public Button? gameInstallBtn;
    public string m_ImageUrl = "";
    public string m_FileName = "";
    public string m_FolderName = "Vantor";

    /// <summary>Seconds an icon download may take.</summary>
    public const float IconTimeLimit = 10f;

    /// <summary>The wait before the first new try after a failure; it doubles after each failure up to
    /// <see cref="MaxRetryDelay"/>, so an icon that never comes costs a request a minute, not one a frame.</summary>
    public const float FirstRetryDelay = 1f;
    public const float MaxRetryDelay = 60f;

    int _position;
    int _failures;

    protected override void OnStart()
    {
        gameIcon = Owner.GetChild(0).Get<RawImage>();
        gameName = Owner.GetChild(1).Get<Text>();
        gameDescription = Owner.GetChild(2).Get<Text>();
        gameInstallBtn = Owner.Get<Button>();
        _position = int.Parse(Owner.Name, NumberStyles.None, CultureInfo.InvariantCulture);
        var panel = MoreGames.inst!;
        if (gameName != null) gameName.Value = panel.gameName[_position];
        if (gameDescription != null) gameDescription.Value = panel.gameDescription[_position];
        gameLink = panel.gameLink[_position];
        LoadIconImage(panel.iconImageLink[_position], _position, true, true);
        gameInstallBtn?.OnClick(Install);
    }

    public void LoadIconImage(string iconUrl, int no, bool m_UseCache, bool m_Replace)
    {
        m_ImageUrl = MoreGames.inst!.url + iconUrl;
        m_FileName = no.ToString(CultureInfo.InvariantCulture);
        var loader = ImageLoader.Create(Game, maxCachedFiles: 10);
        var mode = m_UseCache ? CacheMode.UseCached : m_Replace ? CacheMode.Replace : CacheMode.NoCache;
        loader.Load(0, m_ImageUrl, m_FileName, m_FolderName, mode, OnIcon, retries: 0, timeoutSeconds: IconTimeLimit, owner: this,
            logProblem: _failures == 0);
    }

    void OnIcon(Picture? icon, int index)
    {
        if (icon != null)
        {
            _failures = 0;
            if (gameIcon != null) gameIcon.Picture = icon;
            return;
        }
        if (_failures == 0) Log.Error("Texture Is Null");
        float delay = MathF.Min(MaxRetryDelay, FirstRetryDelay * MathF.Pow(2, Math.Min(_failures, 16)));
        _failures++;
        if (Game.Network.IsReachable) CallLater(RetryIcon, delay);
    }

    void RetryIcon()
    {
        if (Game.Network.IsReachable) LoadIconImage(MoreGames.inst!.iconImageLink[_position], _position, true, true);
    }

    /// <summary>The game's store page; its id is escaped as a query value, since it comes from the service.</summary>
    void Install() => Game.UrlOpener.Open(StorePage.AppDetails(StorePage.BaseUrl(Services), gameLink));
}
