using System.Globalization;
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
    /// <summary>true (the default): frames wait for the display's refresh; false lets the loop keep its own pace.</summary>
    public const string VSync = "vsync";

    /// <summary>The defaults, as JSON so that numbers keep the form they are written in.</summary>
    const string DefaultsJson = """
        {
          "adsMode": "test",
          "adFillRate": 1.0,
          "vsync": true
        }
        """;

    /// <summary>The share of ad loads that fill, kept between 0 and 1 (already checked by <see cref="Load"/>).</summary>
    public static double FillRate(IReadOnlyDictionary<string, string> settings) =>
        settings.TryGetValue(AdFillRate, out var text) && ReadNumber(text) is { } rate ? Math.Clamp(rate, 0, 1) : 1.0;

    /// <summary>Whether frames wait for the display: on unless the setting says false (or 0, or off).</summary>
    public static bool VSyncOn(IReadOnlyDictionary<string, string> settings) =>
        !settings.TryGetValue(VSync, out var text) || text.Trim().ToLowerInvariant() is not ("false" or "0" or "off" or "no");

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// Reads the settings (creating or completing the file first) and applies the overrides. A file that
    /// cannot be read whole (no permission, not JSON, a key given twice, not an object) gives the
    /// defaults and one error line naming the file and the fault; a value that cannot be read gives its
    /// default and one error line naming the key. Neither rewrites what the file holds.
    /// </summary>
    public static Dictionary<string, string> Load(string dataFolder, IGameLog log,
        IEnumerable<KeyValuePair<string, string>>? overrides = null)
    {
        var path = Path.Combine(dataFolder, FileName);
        var defaults = Defaults();
        JsonObject file;
        bool changed = false;
        if (File.Exists(path) || Directory.Exists(path))
        {
            try
            {
                file = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                    ?? throw new InvalidDataException("it does not hold an object of names and values");
                _ = file.Count; // the names are only gathered now, and a name given twice throws here
            }
            catch (Exception e)
            {
                log.Error($"{path} could not be read ({e.Message}); using the default settings for this run.");
                return Checked(ToStrings(defaults), defaults, overrides, log);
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

        // Values the game cannot read stand down for their defaults; the file keeps them for the player to mend.
        var values = new JsonObject();
        foreach (var (key, value) in file)
        {
            if (defaults.TryGetPropertyValue(key, out var fallback) && Fault(key, value, fallback) is { } fault)
            {
                log.Error($"{path}: the value of \"{key}\" cannot be read ({fault}); using its default {fallback?.ToJsonString()}.");
                values[key] = fallback?.DeepClone();
            }
            else
            {
                values[key] = value?.DeepClone();
            }
        }
        return Checked(ToStrings(values), defaults, overrides, log);
    }

    static JsonObject Defaults()
    {
        var defaults = JsonNode.Parse(DefaultsJson)!.AsObject();
        // The addresses come from the game's own defaults, so the two cannot disagree.
        defaults[PromoServiceUrl] = Brakkor.Content.MenuTemplates.DefaultPromoService;
        defaults[PrivacyPolicyUrl] = Brakkor.Content.MenuTemplates.DefaultPrivacyPolicy;
        defaults[StorePageUrl] = Brakkor.Common.StorePage.DefaultBaseUrl;
        foreach (var (key, value) in Brakkor.Content.AdSettings.Defaults) defaults[key] = value;
        return defaults;
    }

    /// <summary>The flags' values over the file's, each checked like a value of the file.</summary>
    static Dictionary<string, string> Checked(Dictionary<string, string> settings, JsonObject defaults,
        IEnumerable<KeyValuePair<string, string>>? overrides, IGameLog log)
    {
        if (overrides == null) return settings;
        foreach (var (key, value) in overrides)
        {
            if (defaults.TryGetPropertyValue(key, out var fallback) && Fault(key, JsonValue.Create(value), fallback) is { } fault)
            {
                log.Error($"The setting \"{key}\" given for this run cannot be read ({fault}); using {settings.GetValueOrDefault(key)}.");
                continue;
            }
            settings[key] = value;
        }
        return settings;
    }

    /// <summary>Why a value cannot be read for a known key, or null when it can. Numbers may be written
    /// as text ("0.5"); text keys take only text.</summary>
    static string? Fault(string key, JsonNode? value, JsonNode? fallback)
    {
        var kind = value?.GetValueKind() ?? JsonValueKind.Null;
        string? text = kind switch
        {
            JsonValueKind.String => value!.GetValue<string>(),
            JsonValueKind.Number => value!.ToJsonString(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => null,
        };
        if (text == null) return $"{kind.ToString().ToLowerInvariant()} is not a value";
        switch (key)
        {
            case AdsMode:
                return text is "test" or "off" ? null : $"{text} is neither test nor off";
            case AdFillRate:
                return ReadNumber(text) != null ? null : $"{text} is not a number";
            case Brakkor.Content.AdSettings.UseTestIds:
                return text is "true" or "false" ? null : $"{text} is neither true nor false";
        }
        bool textKey = fallback?.GetValueKind() == JsonValueKind.String;
        return textKey && kind != JsonValueKind.String ? $"{text} is not text" : null;
    }

    static double? ReadNumber(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : null;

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
