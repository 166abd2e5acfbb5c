using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace Brakkor.Desktop;

/// <summary>
/// The window library ends the whole process when it cannot reach an X server, so the host makes
/// sure there is one before it opens a window.
/// </summary>
public static partial class DisplayCheck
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
        if (OperatingSystem.IsLinux()) return LinuxConnects(unixPath);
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

    const int AfUnix = 1, SockStream = 1, SockCloexec = 0x80000;

    /// <summary>The same connection through the C library: the runtime's sockets took 10-15 ms to load and
    /// compile here, on the way to the window, for one connection.</summary>
    static unsafe bool LinuxConnects(string unixPath)
    {
        // struct sockaddr_un: the family, then the path (an abstract one starts with a zero byte, and its
        // length is exact; a file's path ends with one).
        Span<byte> address = stackalloc byte[2 + 108];
        address.Clear();
        address[0] = AfUnix; // sa_family_t, little-endian on the game's Linux targets
        if (Encoding.UTF8.GetByteCount(unixPath) > 107) return false;
        int length = Encoding.UTF8.GetBytes(unixPath, address[2..]);
        int addressLength = 2 + length + (unixPath.StartsWith('\0') ? 0 : 1);
        int fd = Socket(AfUnix, SockStream | SockCloexec, 0);
        if (fd < 0) return false;
        try
        {
            fixed (byte* a = address) return Connect(fd, a, addressLength) == 0;
        }
        finally
        {
            Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "socket")]
    private static partial int Socket(int domain, int type, int protocol);

    [LibraryImport("libc", EntryPoint = "connect")]
    private static unsafe partial int Connect(int fd, byte* address, int addressLength);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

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
