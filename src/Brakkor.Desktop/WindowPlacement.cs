using System.Text.Json;
using System.Text.Json.Serialization;
using Brakkor.Platform.Logging;

namespace Brakkor.Desktop;

/// <summary>A rectangle of the desktop in screen pixels.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public bool Contains(ScreenRect r) => r.X >= X && r.Y >= Y && r.X + r.Width <= X + Width && r.Y + r.Height <= Y + Height;
}

/// <summary>Where the window was when the game last closed: its windowed place and whether it was full screen.</summary>
public sealed record WindowPlace(int X, int Y, int Width, int Height, bool FullScreen)
{
    [JsonIgnore]
    public ScreenRect Rect => new(X, Y, Width, Height);
}

/// <summary>
/// The size and place of the game's portrait window. It opens at the largest 9:16 size that fits within
/// nine tenths of the monitor's width and height (no larger than the 1080 x 1920 layout, no smaller than a
/// quarter of it), centred; the place it had at the last close is used again while it still lies wholly
/// on a connected monitor. The place is kept in DATA_DIR/window.json.
/// </summary>
public static class WindowPlacement
{
    public const string FileName = "window.json";
    public const int MinWidth = 270, MinHeight = 480;
    public const int MaxWidth = 1080, MaxHeight = 1920;
    const double ScreenShare = 0.9;

    /// <summary>The opening size on a monitor, centred on it.</summary>
    public static ScreenRect Fit(ScreenRect monitor)
    {
        double room = Math.Min(monitor.Width * ScreenShare, monitor.Height * ScreenShare * 9 / 16);
        // Whole multiples of 9 x 16 keep the shape exact, so the layout fills it with no bars.
        int units = (int)Math.Floor(room / 9);
        units = Math.Clamp(units, MinWidth / 9, MaxWidth / 9);
        int w = units * 9, h = units * 16;
        return new ScreenRect(monitor.X + (monitor.Width - w) / 2, monitor.Y + (monitor.Height - h) / 2, w, h);
    }

    /// <summary>The saved place if it is at least the minimum size and lies wholly on one of the monitors;
    /// otherwise the fitted size on <paramref name="current"/>.</summary>
    public static (ScreenRect Rect, bool FullScreen) Choose(WindowPlace? saved, IReadOnlyList<ScreenRect> monitors, ScreenRect current)
    {
        if (saved != null && saved.Width >= MinWidth && saved.Height >= MinHeight)
        {
            for (int i = 0; i < monitors.Count; i++)
                if (monitors[i].Contains(saved.Rect)) return (saved.Rect, saved.FullScreen);
        }
        return (Fit(current), saved?.FullScreen ?? false);
    }

    /// <summary>The place saved in the data folder, or null when there is none that can be read.</summary>
    public static WindowPlace? Load(string dataFolder, IGameLog log)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), WindowPlaceJson.Default.WindowPlace);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"{path} could not be read ({e.Message}); the window opens at its fitted size.");
            return null;
        }
    }

    public static void Save(string dataFolder, WindowPlace place, IGameLog log)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(place, WindowPlaceJson.Default.WindowPlace) + "\n");
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not write {path}: {e.Message}");
        }
    }
}

/// <summary>window.json read and written by code made at build time: the reflection-based serializer's first use
/// cost the close of a first run about 25 ms (and the start of a later one as much, on a worker).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(WindowPlace))]
sealed partial class WindowPlaceJson : JsonSerializerContext;
