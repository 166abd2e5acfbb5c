namespace Brakkor.Platform.Services;

/// <summary>Finds (and creates) the folder that holds saved progress and the log.</summary>
public static class DataFolderLocator
{
    public const string EnvironmentVariable = "BRAKKOR_DATA_DIR";

    /// <summary>
    /// The --data-dir value if given, else BRAKKOR_DATA_DIR, else $XDG_DATA_HOME/brakkor,
    /// else ~/.local/share/brakkor.
    /// </summary>
    public static string Resolve(string? flagValue) =>
        Resolve(flagValue, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? flagValue, Func<string, string?> environment, string home)
    {
        string folder;
        if (!string.IsNullOrEmpty(flagValue))
            folder = flagValue;
        else if (environment(EnvironmentVariable) is { Length: > 0 } fromEnvironment)
            folder = fromEnvironment;
        else if (environment("XDG_DATA_HOME") is { } dataHome && Path.IsPathFullyQualified(dataHome))
            folder = Path.Combine(dataHome, "brakkor");
        else
            folder = Path.Combine(home, ".local", "share", "brakkor");

        folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(folder);
        return folder;
    }
}
