using System.Collections;
using System.Globalization;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.Time;
using Brakkor.Platform.UI;

namespace Brakkor.Battle;

/// <summary>
/// A self-contained health bar: hidden at start, its maximum taken from <see cref="HP"/> shortly after,
/// lowered by <see cref="hit"/>. The bar appears with the first hit taken while the battle is being
/// played and then stays; it never removes or reports anything.
/// </summary>
public sealed class HPshow : Part
{
    public float HP;
    public float HPAll;
    public SceneObject? cameraOBJ;
    public Slider? myHelthSlider;

    protected override void OnStart()
    {
        myHelthSlider?.Owner.SetActive(false);
        StartRoutine(waitHP());
    }

    IEnumerator waitHP()
    {
        yield return Wait.Seconds(0.2f);
        Log.Info("My Helth : " + HP.ToString(CultureInfo.InvariantCulture));
        if (myHelthSlider != null) myHelthSlider.MaxValue = HP;
    }

    public void hit(float HPdown)
    {
        if (gameManage.inst?.myGameState == gameState.Playing) myHelthSlider?.Owner.SetActive(true);
        HP -= HPdown;
        if (myHelthSlider != null) myHelthSlider.Value = HP;
    }
}
