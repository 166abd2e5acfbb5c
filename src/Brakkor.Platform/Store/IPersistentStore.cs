namespace Brakkor.Platform.Store;

/// <summary>
/// The game's key-value store of saved progress: text keys holding 32-bit integers or text.
/// Reads never fail: a missing key (or a key holding the other kind of value) reads as the fallback;
/// an integer read also takes an integer kept as text. Every write is visible to the very next read and
/// is kept across launches, unless <see cref="KeptInMemoryOnly"/>.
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

    /// <summary>True when nothing can be saved this session (the store's folder cannot be written): the
    /// progress lives in memory until the game closes, and the game tells the player so.</summary>
    bool KeptInMemoryOnly { get; }

    /// <summary>Tries again, in order, the writes that met another program's lock; the game calls it once a
    /// frame. Does nothing (and allocates nothing) when no write waits.</summary>
    void RetryPendingWrites();
}
