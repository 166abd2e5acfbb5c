using System.ComponentModel;
using System.Diagnostics;
using Brakkor.Platform.Logging;

namespace Brakkor.Platform.Services;

/// <summary>Shows a web page in the player's browser.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

public static class UrlRules
{
    /// <summary>Only absolute http and https addresses leave the game; nothing that could open a local file or run script.</summary>
    public static bool IsWebUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0;
}

/// <summary>Hands the address to xdg-open as a plain argument (no shell) and does not wait for it.</summary>
public sealed class XdgUrlOpener(IGameLog log) : IUrlOpener
{
    public void Open(string url)
    {
        if (!UrlRules.IsWebUrl(url))
        {
            log.Error($"Refused to open '{url}': only http and https addresses are opened.");
            return;
        }

        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            Process.Start(start)?.Dispose();
        }
        catch (Win32Exception e)
        {
            log.Error($"Could not open {url}: xdg-open failed to start ({e.Message}).");
        }
    }
}

/// <summary>Remembers the addresses it was asked to open, with the same rule as the real opener.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = [];

    public IReadOnlyList<string> Opened => _opened;

    public void Open(string url)
    {
        if (UrlRules.IsWebUrl(url))
            _opened.Add(url);
    }
}
