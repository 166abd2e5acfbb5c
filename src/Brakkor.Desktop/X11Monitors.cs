using System.Runtime.InteropServices;

namespace Brakkor.Desktop;

/// <summary>
/// The monitors as the X server tells them, asked on a connection of the game's own before the window opens: on a
/// first start (no place saved) the window's size comes from the monitor, and knowing it early lets the first
/// frame's sprites bake while the window opens rather than after. The window library asks the same server the same
/// question as it opens; where the two answers differ, nothing is lost but the early bakes (<see cref="EarlyBakes"/>).
/// </summary>
public static partial class X11Monitors
{
    /// <summary>The monitors, the primary one first, or null where there is no X server to ask, its libraries are
    /// missing or anything else fails. A server without the monitors' extension is one monitor of its screen's size,
    /// as the window library sees it.</summary>
    public static IReadOnlyList<ScreenRect>? Read()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            nint display = XOpenDisplay(0);
            if (display == 0) return null;
            try
            {
                return ActiveMonitors(display) ?? [new ScreenRect(0, 0, XDisplayWidth(display, XDefaultScreen(display)),
                    XDisplayHeight(display, XDefaultScreen(display)))];
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception)
        {
            return null; // only a forecast: the window's side asks again as the window opens
        }
    }

    /// <summary>Makes Xlib safe to use from several threads (the window library does the same as it opens): called
    /// before the game's other threads start, as Xlib asks, for <see cref="Read"/> runs beside the window's opening. Newer
    /// Xlibs do it as they load; this is for the older ones.</summary>
    public static void PrepareThreads()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            XInitThreads();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    /// <summary>XRRMonitorInfo: the name (an atom), whether it is the primary and automatic, the outputs' count,
    /// its place and size in pixels and millimetres, and the outputs.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct MonitorInfo
    {
        public nuint Name;
        public int Primary, Automatic, Outputs;
        public int X, Y, Width, Height;
        public int WidthMm, HeightMm;
        public nint OutputList;
    }

    static unsafe List<ScreenRect>? ActiveMonitors(nint display)
    {
        if (XRRQueryExtension(display, out _, out _) == 0 || XRRQueryVersion(display, out int major, out int minor) == 0
            || major * 100 + minor < 105) return null;
        var list = XRRGetMonitors(display, XDefaultRootWindow(display), 1, out int count);
        if (list == null) return null;
        try
        {
            if (count <= 0) return null;
            var monitors = new List<ScreenRect>(count);
            for (int i = 0; i < count; i++)
            {
                var m = list[i];
                var rect = new ScreenRect(m.X, m.Y, m.Width, m.Height);
                if (m.Primary != 0) monitors.Insert(0, rect);
                else monitors.Add(rect);
            }
            return monitors;
        }
        finally
        {
            XRRFreeMonitors(list);
        }
    }

    const string X11 = "libX11.so.6", Xrandr = "libXrandr.so.2";

    [LibraryImport(X11)]
    private static partial int XInitThreads();

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XDisplayWidth(nint display, int screen);

    [LibraryImport(X11)]
    private static partial int XDisplayHeight(nint display, int screen);

    [LibraryImport(Xrandr)]
    private static partial int XRRQueryExtension(nint display, out int eventBase, out int errorBase);

    [LibraryImport(Xrandr)]
    private static partial int XRRQueryVersion(nint display, out int major, out int minor);

    [LibraryImport(Xrandr)]
    private static unsafe partial MonitorInfo* XRRGetMonitors(nint display, nuint window, int active, out int count);

    [LibraryImport(Xrandr)]
    private static unsafe partial void XRRFreeMonitors(MonitorInfo* monitors);
}
