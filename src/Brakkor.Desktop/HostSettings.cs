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

    /// <summary>The defaults, as JSON so that numbers keep the form they are written in.</summary>
    const string DefaultsJson = """
        {
          "adsMode": "test",
          "adFillRate": 1.0
        }
        """;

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
