namespace Brakkor.Battle;

/// <summary>The state of one battle, held by the level manager.</summary>
public enum gameState
{
    Null = 0,
    Playing = 1,
    Pause = 2,
    Gameover = 3,
    Complete = 4,
}
