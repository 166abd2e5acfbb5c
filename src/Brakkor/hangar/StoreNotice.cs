using Brakkor.Platform.Scenes;

namespace Brakkor.Hangar;

/// <summary>
/// The menu's one line that says progress is not being saved this session (the store's folder cannot be
/// written, so progress lives in memory until the game closes). Hidden whenever saving works.
/// </summary>
public sealed class StoreNotice : Part
{
    public const string Message = "Progress cannot be saved here: it lasts until the game closes.";

    protected override void OnStart() => Owner.SetActive(Store.KeptInMemoryOnly);
}
