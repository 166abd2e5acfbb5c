using Brakkor.Platform.Input;
using Brakkor.Platform.Scenes;

namespace Brakkor.Common;

/// <summary>
/// Developer keys: Delete wipes every saved key, Insert adds <see cref="coinAddCount"/> to the integer
/// under <see cref="coinName"/>. No text on screen is refreshed; owners show the new values when they
/// next read the store.
/// </summary>
public sealed class addMoneyInput : Part
{
    public string coinName = Prefs.Coin;
    public int coinAddCount = 1000;

    protected override void OnFrame()
    {
        if (Input.KeyWentDown(Key.Delete))
        {
            Store.DeleteAll();
            return;
        }
        if (Input.KeyWentDown(Key.Insert))
            Store.SetInt(coinName, Store.GetInt(coinName) + coinAddCount);
    }
}
