using Brakkor.Platform.Input;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Battle;

/// <summary>
/// Pauses the battle from the keyboard or a gamepad: Escape or Start presses the pause button while the
/// battle is being played and the resume button while the pause panel is up. When the window loses the
/// focus (or is minimised) mid-battle the pause button is pressed too, so the battle never runs on with
/// nobody watching; nothing resumes by itself when the player comes back. While a full-screen ad covers
/// the game the keys are the ad's.
/// </summary>
public sealed class pauseControl : Part
{
    public Button? pauseButton;
    public Button? resumeButton;
    public SceneObject? pausePanel;

    protected override void OnStart() => Game.BackKey.Add(this, BackLayer.Screen, Toggle); // Escape is the back key

    protected override void OnFrame()
    {
        var gm = gameManage.inst;
        if (gm == null || Input.PointerBlocked) return;
        if (Input.KeyWentDown(Key.Start)) Toggle();
        else if (gm.myGameState == gameState.Playing && Input.FocusLost) pauseButton?.Click();
    }

    /// <summary>Pauses a battle being played, or resumes from the pause panel; says whether it did either.</summary>
    bool Toggle()
    {
        var gm = gameManage.inst;
        if (gm == null || Input.PointerBlocked) return false;
        if (gm.myGameState == gameState.Playing) pauseButton?.Click();
        else if (gm.myGameState == gameState.Pause && pausePanel is { ActiveSelf: true }) resumeButton?.Click();
        else return false;
        return true;
    }
}
