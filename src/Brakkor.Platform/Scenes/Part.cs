using System.Collections;
using Brakkor.Platform.Audio;
using Brakkor.Platform.Input;
using Brakkor.Platform.Logging;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Resources;
using Brakkor.Platform.Services;
using Brakkor.Platform.Store;
using Brakkor.Platform.Time;

namespace Brakkor.Platform.Scenes;

/// <summary>
/// Behaviour attached to a scene object. Override only the hooks you need; the game calls them
/// in the frame order that <see cref="Game"/> owns. Services are reached through the properties
/// below, which forward to the running game.
/// </summary>
public abstract class Part
{
    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal bool Destroyed;

    /// <summary>The object that carries this part.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public Game Game => Owner.Game ?? throw new InvalidOperationException($"{GetType().Name} on '{Owner.Name}' is not in a running game.");

    public IPersistentStore Store => Game.Store;
    public GameTime Time => Game.Time;
    public SceneManager Scenes => Game.Scenes;
    public PhysicsWorld Physics => Game.Physics;
    public InputState Input => Game.Input;
    public AudioSystem Audio => Game.Audio;
    public ResourceRegistry Resources => Game.Resources;
    public IGameLog Log => Game.Log;
    public GameRandom Random => Game.Random;
    /// <summary>For what is only seen or heard; see <see cref="Platform.Game.EffectsRandom"/>.</summary>
    public GameRandom EffectsRandom => Game.EffectsRandom;
    public IFiles Files => Game.Files;
    public GameServices Services => Game.Services;

    public string Name => Owner.Name;
    public string Tag => Owner.Tag;

    /// <summary>Runs once, when the object is first active in a running game (at once for an object
    /// created active). A template copy's parts have all run this before the copy is handed back.</summary>
    protected virtual void OnCreate() { }

    /// <summary>Runs each time the object becomes active in the scene, right after
    /// <see cref="OnCreate"/> the first time.</summary>
    protected virtual void OnActivate() { }

    /// <summary>Runs once, before the part's first physics step and first frame update.</summary>
    protected virtual void OnStart() { }

    /// <summary>Runs every frame while the object is active; <see cref="GameTime.Delta"/> is the frame's game time.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Runs before every fixed physics step while the object is active.</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>A physics contact of one of this object's colliders began in the last step.</summary>
    protected virtual void OnContactBegin(in Contact contact) { }

    /// <summary>A physics contact of one of this object's colliders continues in the last step.</summary>
    protected virtual void OnContactStay(in Contact contact) { }

    /// <summary>A collider entered a trigger that this object owns, or this object entered a trigger.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Runs each time the object stops being active in the scene, and before removal.</summary>
    protected virtual void OnDeactivate() { }

    /// <summary>Runs on every live part when the application quits.</summary>
    protected virtual void OnQuit() { }

    /// <summary>Runs when the object is removed (at the end of the update that asked for it, or when its
    /// scene is replaced). Its routines and delayed calls have ended.</summary>
    protected virtual void OnDestroy() { }

    // The engine calls the hooks through these, so that parts can keep their hooks protected.
    internal void InvokeCreate() => OnCreate();
    internal void InvokeActivate() => OnActivate();
    internal void InvokeStart() => OnStart();
    internal void InvokeFrame() => OnFrame();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeContactBegin(in Contact contact) => OnContactBegin(in contact);
    internal void InvokeContactStay(in Contact contact) => OnContactStay(in contact);
    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void InvokeDeactivate() => OnDeactivate();
    internal void InvokeQuit() => OnQuit();
    internal void InvokeDestroy() => OnDestroy();

    /// <summary>A field-by-field copy of the part as it was built, kept by a reusable template's copy.</summary>
    internal Part CloneAsBuilt() => (Part)MemberwiseClone();

    // ---- helpers forwarding to the game ------------------------------------------------------

    /// <summary>Starts a timed routine owned by this part. Its first step runs inside this call;
    /// it ends by itself, or when the owner is removed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Game.Routines.Start(this, routine);

    public void StopRoutine(Routine routine) => Game.Routines.Stop(routine);

    /// <summary>Calls one of this part's own operations after <paramref name="delay"/> seconds of game time.</summary>
    public void CallLater(Action operation, float delay) => Game.Routines.CallLater(this, operation, null, delay);

    /// <summary>Calls the parameterless operation of this part named <paramref name="operationName"/>
    /// after <paramref name="delay"/> seconds of game time.</summary>
    public void CallLater(string operationName, float delay)
    {
        var method = GetType().GetMethod(operationName,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, operationName);
        var call = (Action)Delegate.CreateDelegate(typeof(Action), this, method);
        Game.Routines.CallLater(this, call, operationName, delay);
    }

    /// <summary>True while a delayed call of that name is waiting.</summary>
    public bool IsCallPending(string operationName) => Game.Routines.IsCallPending(this, operationName);

    public SceneObject? FindWithTag(string tag) => Game.Scene.FindWithTag(tag);

    public SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null) =>
        Game.Instantiate(template, position, rotation, parent);

    public SceneObject Instantiate(Template template, SceneObject parent) => Game.Instantiate(template, parent);

    /// <summary>Removes an object at the end of the current update (code after this call still runs).</summary>
    public void Destroy(SceneObject obj) => Game.Destroy(obj);

    /// <summary>Removes an object after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject obj, float delay) => Game.Destroy(obj, delay);

    public override string ToString() => $"{GetType().Name} on {Owner?.Name}";
}
