using Brakkor.Common;
using Brakkor.Platform.Scenes;

namespace Brakkor.Demo;

/// <summary>Stands in for the cross-promotion panel until it is built: closing it removes it and turns
/// the sound back on when the sound switch is on.</summary>
public sealed class MoreGamesStandIn : Part
{
    public void DestroyThis()
    {
        Destroy(Owner);
        if (Store.GetInt(Prefs.SoundStatus, Prefs.SoundStatusFallback) == 1) Audio.GlobalVolume = 1;
    }
}
