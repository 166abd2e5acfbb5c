using System.Globalization;
using System.Net.Sockets;

namespace Brakkor.Desktop;

/// <summary>
/// The window library ends the whole process when it cannot reach an X server, so the host makes
/// sure there is one before it opens a window.
/// </summary>
public static class DisplayCheck
{
    /// <summary>False, with the reason, when <paramref name="display"/> is unset or names a local or TCP
    /// display that nothing answers on. A value that cannot be read is given the benefit of the doubt.</summary>
    public static bool IsUsable(string? display, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(display))
        {
            problem = "no X display (the DISPLAY environment variable is not set).";
            return false;
        }
        int colon = display.LastIndexOf(':');
        if (colon < 0) return true;
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return true;

        bool reachable = host.Length == 0 || host == "unix" ? LocalDisplayAnswers(number) : TcpDisplayAnswers(host, number);
        if (!reachable) problem = $"nothing answers on the X display DISPLAY={display}.";
        return reachable;
    }

    static bool LocalDisplayAnswers(int number)
    {
        var path = string.Create(CultureInfo.InvariantCulture, $"/tmp/.X11-unix/X{number}");
        // X servers on Linux listen on an abstract socket as well as the file one.
        return Connects(path) || Connects("\0" + path);
    }

    static bool Connects(string unixPath)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(unixPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    static bool TcpDisplayAnswers(string host, int number)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(3)) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return false;
        }
    }
}
