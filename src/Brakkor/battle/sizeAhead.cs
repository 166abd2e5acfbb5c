using Brakkor.Platform.Scenes;

namespace Brakkor.Battle;

/// <summary>
/// Readies the game for the crowd its battle can reach, while the battle loads (before its first frame):
/// copies of what the battle makes over and over, with their physics spares, and the physics library's
/// collections for the bodies that may touch one another at once. Play then builds nothing when the crowd
/// reaches a new peak. The scene sets the counts from its level's tuning and puts this last, so the scene's
/// own bodies are all there when it runs.
/// </summary>
public sealed class sizeAhead : Part
{
    public Template[] templates = Array.Empty<Template>();
    public int[] counts = Array.Empty<int>();
    public int touchingAtOnce;

    protected override void OnCreate()
    {
        for (int i = 0; i < templates.Length; i++) Game.PrepareCopies(templates[i], counts[i]);
        Physics.SizeAhead(touchingAtOnce);
        // Nothing of it stays in the scene.
        Destroy(Owner);
    }
}
