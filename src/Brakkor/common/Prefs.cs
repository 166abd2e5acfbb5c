using System.Globalization;

namespace Brakkor.Common;

/// <summary>
/// The keys of saved progress and what each reads as when it was never written.
/// Nothing else is kept between launches.
/// </summary>
public static class Prefs
{
    /// <summary>Coin balance (integer, missing reads 0).</summary>
    public const string Coin = "coin";

    /// <summary>Level the next battle plays, from 1 (integer; missing reads 0, which <see cref="LevelFromOne"/>
    /// turns into 1, as it does any number below 1).</summary>
    public const string Level = "level";

    /// <summary>The level the next battle plays, from 1: a stored value below 1 (missing, or edited by hand)
    /// is stored as 1 first.</summary>
    public static int LevelFromOne(Platform.Store.IPersistentStore store)
    {
        if (store.GetInt(Level) < 1) store.SetInt(Level, 1);
        return store.GetInt(Level);
    }

    /// <summary>Catalogue index of the hull in use (integer, missing reads 0: the free first hull).</summary>
    public const string BodyUse = "bodyUse";

    /// <summary>Catalogue index of the weapon in use (integer, missing reads 0: the free first weapon).</summary>
    public const string WqUse = "wqUse";

    /// <summary>Prefix of a hull's ownership key ("body0", "body10"); 1 means owned.</summary>
    public const string BodyPrefix = "body";

    /// <summary>Prefix of a weapon's ownership key ("wq0"); 1 means owned.</summary>
    public const string WqPrefix = "wq";

    /// <summary>Sound switch: 1 on, 0 off (integer; every read names the fallback 1).</summary>
    public const string SoundStatus = "SoundStatus";

    /// <summary>Date of the last successful cross-promotion download, "dd/MM/yyyy" (text, missing reads "").</summary>
    public const string OpenDate = "OpenDate";

    /// <summary>Raw JSON of the last successful cross-promotion download (text, missing reads "").</summary>
    public const string JsonDataString = "JsonDataString";

    /// <summary>The fallback every "SoundStatus" read names: sound counts as on until switched off.</summary>
    public const int SoundStatusFallback = 1;

    /// <summary>The only ownership value that means owned.</summary>
    public const int Owned = 1;

    /// <summary>The pattern of "OpenDate".</summary>
    public const string OpenDateFormat = "dd/MM/yyyy";

    /// <summary>
    /// The stored choice under "bodyUse" or "wqUse" as an index into a catalogue of
    /// <paramref name="length"/> items. A stored index outside it (a save from a later version, a hand
    /// edit) reads as the free starter 0, with <paramref name="outside"/> set so the reader can say so;
    /// the stored value itself is left alone until the player chooses.
    /// </summary>
    public static int ChoiceOrStarter(Platform.Store.IPersistentStore store, string key, int length, out bool outside)
    {
        int n = store.GetInt(key);
        outside = n < 0 || n >= length;
        return outside ? 0 : n;
    }

    /// <summary>The error line for a stored choice outside its catalogue.</summary>
    public static string OutsideCatalogue(string key, int stored, int length) => string.Create(CultureInfo.InvariantCulture,
        $"The stored \"{key}\" {stored} is outside the catalogue of {length}; item 0 is used until the player chooses.");

    /// <summary>Ownership key of hull <paramref name="index"/>: "body" and the index in plain digits.</summary>
    public static string BodyOwned(int index) => BodyPrefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Ownership key of weapon <paramref name="index"/>: "wq" and the index in plain digits.</summary>
    public static string WqOwned(int index) => WqPrefix + index.ToString(CultureInfo.InvariantCulture);
}
