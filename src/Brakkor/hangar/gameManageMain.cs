using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Hangar;

/// <summary>
/// The hangar manager of the main menu. This is the side the ad manager reaches: the cached coin count,
/// the coin text and the watch-ad button. The catalogue, the store and the menu flow build on it.
/// </summary>
public sealed class gameManageMain : Part
{
    public static gameManageMain? inst;

    public int coinCount;
    public Text? coinText;
    public SceneObject? rewardVideoBtn;

    protected override void OnCreate()
    {
        inst = this;
        // Only the ad manager shows the watch-ad button again, once a video is ready.
        rewardVideoBtn?.SetActive(false);
    }
}
