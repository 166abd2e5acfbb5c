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
        using var probe = Probe(display, out problem);
        return probe != null;
    }

    /// <summary>As <see cref="IsUsable"/>, keeping the local display's connection open until the probe is disposed:
    /// an X server whose last client leaves starts itself afresh (a virtual one with no desktop on it does), and the
    /// window's own connection, made right after the check, waited for that, 30-50 ms of the start. Null when the
    /// display is not usable.</summary>
    public static DisplayProbe? Probe(string? display, out string problem)
    {
        problem = "";
        if (string.IsNullOrWhiteSpace(display))
        {
            problem = "no X display (the DISPLAY environment variable is not set).";
            return null;
        }
        int colon = display.LastIndexOf(':');
        if (colon < 0) return new DisplayProbe(-1);
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return new DisplayProbe(-1);

        var probe = host.Length == 0 || host == "unix" ? LocalDisplayProbe(number) : TcpDisplayAnswers(host, number) ? new DisplayProbe(-1) : null;
        if (probe == null) problem = $"nothing answers on the X display DISPLAY={display}.";
        return probe;
    }

    /// <summary>A connection to the display kept open while the window connects (none where the display was not
    /// reached through a local socket).</summary>
    public sealed class DisplayProbe : IDisposable
    {
        int _fd;

        internal DisplayProbe(int fd) => _fd = fd;

        public void Dispose()
        {
            int fd = Interlocked.Exchange(ref _fd, -1);
            if (fd >= 0) Close(fd);
        }
    }

    static DisplayProbe? LocalDisplayProbe(int number)
    {
        var path = string.Create(CultureInfo.InvariantCulture, $"/tmp/.X11-unix/X{number}");
        // X servers on Linux listen on an abstract socket as well as the file one.
        return Connect(path) ?? Connect("\0" + path);
    }

    static DisplayProbe? Connect(string unixPath)
    {
        if (OperatingSystem.IsLinux()) return LinuxConnect(unixPath) is var fd and >= 0 ? new DisplayProbe(fd) : null;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(unixPath));
            return new DisplayProbe(-1);
        }
        catch (SocketException)
        {
            return null;
        }
    }

    const int AfUnix = 1, SockStream = 1, SockCloexec = 0x80000;

    /// <summary>The same connection through the C library, its descriptor or -1: the runtime's sockets took 10-15 ms
    /// to load and compile here, on the way to the window, for one connection.</summary>
    static unsafe int LinuxConnect(string unixPath)
    {
        // struct sockaddr_un: the family, then the path (an abstract one starts with a zero byte, and its
        // length is exact; a file's path ends with one).
        Span<byte> address = stackalloc byte[2 + 108];
        address.Clear();
        address[0] = AfUnix; // sa_family_t, little-endian on the game's Linux targets
        if (Encoding.UTF8.GetByteCount(unixPath) > 107) return -1;
        int length = Encoding.UTF8.GetBytes(unixPath, address[2..]);
        int addressLength = 2 + length + (unixPath.StartsWith('\0') ? 0 : 1);
        int fd = Socket(AfUnix, SockStream | SockCloexec, 0);
        if (fd < 0) return -1;
        bool connected;
        fixed (byte* a = address) connected = Connect(fd, a, addressLength) == 0;
        if (connected) return fd;
        Close(fd);
        return -1;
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
