namespace Brakkor.Platform.Store;

/// <summary>
/// The game's key-value store of saved progress: text keys holding 32-bit integers or text.
/// Reads never fail: a missing key (or a key holding the other kind of value) reads as the fallback.
/// Every write is visible to the very next read and is kept across launches.
/// </summary>
public interface IPersistentStore
{
    int GetInt(string key, int fallback = 0);
    void SetInt(string key, int value);
    string GetString(string key, string fallback = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    /// <summary>Removes every key at once (the developer reset).</summary>
    void DeleteAll();
}
