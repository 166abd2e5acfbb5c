namespace Brakkor.Platform.Scenes;

/// <summary>One scene of the build: its index, name and the builder that lays it out.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<SceneBuilder> Build);

/// <summary>What a scene builder adds its root objects through.</summary>
public sealed class SceneBuilder
{
    internal readonly List<SceneObject> Roots = new();

    public SceneBuilder(Game game) => Game = game;

    /// <summary>The game the scene is built for (its resources, store and settings).</summary>
    public Game Game { get; }

    public SceneObject Add(SceneObject root)
    {
        Roots.Add(root);
        return root;
    }
}

/// <summary>
/// Scenes registered by build index and name. A load asked for during a frame replaces the scene at
/// the end of that frame; asked for between frames it happens at once. Objects kept alive survive.
/// </summary>
public sealed class SceneManager
{
    readonly Game _game;
    readonly List<SceneDefinition> _scenes = new();
    SceneDefinition? _pending;

    internal SceneManager(Game game) => _game = game;

    public void Register(SceneDefinition scene)
    {
        if (_scenes.Exists(s => s.BuildIndex == scene.BuildIndex || s.Name == scene.Name))
            throw new InvalidOperationException($"A scene with index {scene.BuildIndex} or name '{scene.Name}' is already registered.");
        _scenes.Add(scene);
        _scenes.Sort((a, b) => a.BuildIndex.CompareTo(b.BuildIndex));
    }

    public IReadOnlyList<SceneDefinition> Registered => _scenes;

    /// <summary>The scene now shown (null before the first load).</summary>
    public SceneDefinition? Active { get; private set; }

    public string ActiveName => Active?.Name ?? "";

    public int ActiveBuildIndex => Active?.BuildIndex ?? -1;

    /// <summary>How many loads have completed; tests use it to see that a reload happened.</summary>
    public int LoadCount { get; private set; }

    public bool IsLoadPending => _pending != null;

    public void Load(int buildIndex) => Request(_scenes.Find(s => s.BuildIndex == buildIndex)
        ?? throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}."));

    public void Load(string name) => Request(_scenes.Find(s => s.Name == name)
        ?? throw new ArgumentException($"No scene named '{name}'.", nameof(name)));

    void Request(SceneDefinition scene)
    {
        _pending = scene;
        if (!_game.InFrame) ApplyPending();
    }

    /// <summary>Frame step 8: the requested scene replaces the current one.</summary>
    internal void ApplyPending()
    {
        if (_pending == null) return;
        var scene = _pending;
        _pending = null;
        Active = scene; // parts woken by the new scene already see it as the active one
        _game.ReplaceScene(scene);
        LoadCount++;
        _game.Log.Info($"Scene loaded: build index {scene.BuildIndex}, name \"{scene.Name}\"");
    }
}
