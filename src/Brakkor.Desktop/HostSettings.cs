using System.Text.Json;
using System.Text.Json.Nodes;
using Brakkor.Platform.Logging;

namespace Brakkor.Desktop;

/// <summary>
/// DATA_DIR/settings.json: an open map of names to strings or numbers that the game reads through
/// GameServices.Settings. The first run writes the defaults; a later run adds any default key the file
/// lacks and leaves every other key and value alone. Command-line flags override values for one run
/// without touching the file.
/// </summary>
public static class HostSettings
{
    public const string FileName = "settings.json";

    public const string AdsMode = "adsMode";
    public const string AdFillRate = "adFillRate";
    public const string PromoServiceUrl = Brakkor.Content.MenuTemplates.PromoServiceSetting;
    public const string PrivacyPolicyUrl = Brakkor.Content.MenuTemplates.PrivacyPolicySetting;
    public const string StorePageUrl = Brakkor.Common.StorePage.Setting;
    public const string CollectorHoldMegabytes = "collectorHoldMegabytes";
    /// <summary>true (the default): frames wait for the display's refresh; false lets the loop keep its own pace.</summary>
    public const string VSync = "vsync";

    /// <summary>What a scene may allocate before the collector may pause it; a crowded minute of battle
    /// allocates about 45 MB, ordinary play far less.</summary>
    public const long DefaultCollectorHoldMegabytes = 256;

    /// <summary>The defaults, as JSON so that numbers keep the form they are written in.</summary>
    const string DefaultsJson = """
        {
          "adsMode": "test",
          "adFillRate": 1.0,
          "vsync": true
        }
        """;

    /// <summary>The collector hold in bytes from the settings; a value that is not a whole number of at
    /// least 0 gives the default.</summary>
    public static long CollectorHoldBytes(IReadOnlyDictionary<string, string> settings)
    {
        long megabytes = DefaultCollectorHoldMegabytes;
        if (settings.TryGetValue(CollectorHoldMegabytes, out var text)
            && long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value)
            && value is >= 0 and <= 4096)
            megabytes = value;
        return megabytes * 1024 * 1024;
    }

    /// <summary>Whether frames wait for the display: on unless the setting says false (or 0, or off).</summary>
    public static bool VSyncOn(IReadOnlyDictionary<string, string> settings) =>
        !settings.TryGetValue(VSync, out var text) || text.Trim().ToLowerInvariant() is not ("false" or "0" or "off" or "no");

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Reads the settings (creating or completing the file first) and applies the overrides.</summary>
    public static Dictionary<string, string> Load(string dataFolder, IGameLog log,
        IEnumerable<KeyValuePair<string, string>>? overrides = null)
    {
        var path = Path.Combine(dataFolder, FileName);
        var defaults = JsonNode.Parse(DefaultsJson)!.AsObject();
        // The addresses come from the game's own defaults, so the two cannot disagree.
        defaults[PromoServiceUrl] = Brakkor.Content.MenuTemplates.DefaultPromoService;
        defaults[PrivacyPolicyUrl] = Brakkor.Content.MenuTemplates.DefaultPrivacyPolicy;
        defaults[StorePageUrl] = Brakkor.Common.StorePage.DefaultBaseUrl;
        defaults[CollectorHoldMegabytes] = DefaultCollectorHoldMegabytes;
        foreach (var (key, value) in Brakkor.Content.AdSettings.Defaults) defaults[key] = value;
        JsonObject file;
        bool changed = false;
        if (File.Exists(path))
        {
            try
            {
                file = JsonNode.Parse(File.ReadAllText(path))?.AsObject() ?? new JsonObject();
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
            {
                log.Error($"{path} could not be read ({e.Message}); using the default settings for this run.");
                return Apply(ToStrings(defaults), overrides);
            }
        }
        else
        {
            file = new JsonObject();
        }

        foreach (var (key, value) in defaults)
        {
            if (file.ContainsKey(key)) continue;
            file[key] = value?.DeepClone();
            changed = true;
        }
        if (changed)
        {
            try
            {
                var temp = path + ".tmp";
                File.WriteAllText(temp, file.ToJsonString(Indented) + "\n");
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"Could not write {path}: {e.Message}");
            }
        }
        return Apply(ToStrings(file), overrides);
    }

    static Dictionary<string, string> Apply(Dictionary<string, string> settings, IEnumerable<KeyValuePair<string, string>>? overrides)
    {
        if (overrides != null)
            foreach (var (key, value) in overrides) settings[key] = value;
        return settings;
    }

    static Dictionary<string, string> ToStrings(JsonObject obj)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, node) in obj)
        {
            if (node == null) continue;
            result[key] = node.GetValueKind() switch
            {
                JsonValueKind.String => node.GetValue<string>(),
                JsonValueKind.True => "true",
                JsonValueKind.False => "false",
                _ => node.ToJsonString(),
            };
        }
        return result;
    }
}
