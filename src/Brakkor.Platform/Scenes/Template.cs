namespace Brakkor.Platform.Scenes;

/// <summary>
/// A named factory that builds a detached object hierarchy. Copying it into the scene
/// (<see cref="Game.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, SceneObject?)"/>)
/// runs the factory, places the copy and wakes its parts at once.
/// </summary>
public sealed class Template
{
    readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Copies that leave the scene are kept and handed out again, put back exactly as built
    /// (fields, parts, children, pose), instead of being built anew: for what a scene makes and unmakes
    /// over and over (coins, shots, effects, enemies). The factory must build the same hierarchy each time.</summary>
    public bool Reusable { get; init; }

    /// <summary>Builds a fresh detached hierarchy (not yet in any scene).</summary>
    public SceneObject Build()
    {
        var root = _build();
        return root;
    }

    public override string ToString() => $"template {Name}";
}
