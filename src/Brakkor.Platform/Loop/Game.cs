using System.Numerics;
using System.Reflection;
using Brakkor.Platform.Ads;
using Brakkor.Platform.Android;
using Brakkor.Platform.Audio;
using Brakkor.Platform.Input;
using Brakkor.Platform.Logging;
using Brakkor.Platform.Net;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Resources;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.Services;
using Brakkor.Platform.Store;
using Brakkor.Platform.Time;
using Brakkor.Platform.UI;

namespace Brakkor.Platform;

/// <summary>
/// The running game: its services, the live scene and the frame order. <see cref="Frame"/> is the one
/// place that decides what runs when. Objects created or removed while the scene is being walked are
/// added to and taken from the walked lists only at fixed points, so no list changes while it is walked.
/// </summary>
public sealed class Game : IDisposable
{
    [Flags]
    enum Hooks { None = 0, Frame = 1, Physics = 2 }

    readonly Dictionary<Type, Hooks> _hooksByType = new();
    readonly List<Part> _startQueue = new();
    readonly List<Part> _frameParts = new();
    readonly List<Part> _physicsParts = new();
    readonly List<SceneObject> _removeQueue = new();
    readonly List<(SceneObject obj, double due)> _delayedRemovals = new();
    readonly CopyPool _copies = new();
    readonly List<SceneObject> _covers = new();
    bool _quitHandled;
    int _removedSinceCompact;

    public Game(GameServices services)
    {
        Services = services;
        Time = new GameTime();
        Routines = new RoutineRunner(Time);
        Scenes = new SceneManager(this);
        Scene = new Scene();
        Input = new InputState();
        Audio = new AudioSystem();
        Resources = new ResourceRegistry();
        Random = new GameRandom(services.Seed);
        EffectsRandom = new GameRandom(services.Seed ^ EffectsSeedMix);
        Ui = new UiSystem(this);
        Physics = new PhysicsWorld(this);
        Ads = services.CreateAds?.Invoke(this) ?? new SimulatedAdNetwork(this, new AdNetworkSettings());
        Android = new AndroidBridge(this);
        BackKey = new BackKeyRouter();
    }

    public GameServices Services { get; }
    public IPersistentStore Store => Services.Store;
    public IGameLog Log => Services.Log;
    public IFiles Files => Services.Files;
    public IClock Clock => Services.Clock;
    public INetwork Network => Services.Network;
    public IUrlOpener UrlOpener => Services.UrlOpener;
    public IScreenCapture ScreenCapture => Services.ScreenCapture;
    public IClipboard Clipboard => Services.Clipboard;
    public IWebClient Web => Services.Web;
    public MainLoopQueue MainLoop => Services.MainLoop;

    public GameTime Time { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public Scene Scene { get; }
    public InputState Input { get; }
    public AudioSystem Audio { get; }
    public ResourceRegistry Resources { get; }
    /// <summary>The game's random numbers: spawns, coin scatter, everything that changes what happens.</summary>
    public GameRandom Random { get; }

    /// <summary>Random numbers for what is only seen or heard (effects, camera shakes): drawing from them
    /// never moves <see cref="Random"/>, so a seeded battle replays from the game's inputs alone.</summary>
    public GameRandom EffectsRandom { get; }

    const int EffectsSeedMix = 0x3ff3c7;
    public UiSystem Ui { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>The advertising SDK.</summary>
    public IAdSdk Ads { get; }

    /// <summary>The device's classes and activity, reached by name.</summary>
    public AndroidBridge Android { get; }

    /// <summary>Where the back key goes: the topmost taker that wants it.</summary>
    public BackKeyRouter BackKey { get; }

    /// <summary>True while <see cref="Frame"/> runs; scene loads asked for then wait for its end.</summary>
    public bool InFrame { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to close the application after this frame.</summary>
    public void Quit() => QuitRequested = true;

    // ---- covers ------------------------------------------------------------------------------

    /// <summary>True while something covers the whole game as a phone's system would (a full-screen ad,
    /// the share chooser). The game then stands still as an app sent to the background: no frame
    /// updates, physics steps, routines or delayed calls, and no game time passes; only the covers run
    /// (in real time), events are still handed over, and the back key still goes to its takers.</summary>
    public bool Covered => _covers.Count > 0;

    /// <summary>A root object that covers the game from now until it is removed.</summary>
    public void Cover(SceneObject root)
    {
        if (root.Parent != null) throw new InvalidOperationException($"'{root.Name}' is not a root object, so it cannot cover the game.");
        if (!_covers.Contains(root)) _covers.Add(root);
    }

    bool RunsWhileCovered(Part p)
    {
        var root = p.Owner.Root;
        for (int i = 0; i < _covers.Count; i++) if (_covers[i] == root) return true;
        return false;
    }

    // ---- the frame ---------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(float realDelta)
    {
        InFrame = true;
        try
        {
            Time.BeginFrame(realDelta);

            // 1. events handed over from other threads, and saves that met another program's lock
            MainLoop.Drain();
            Store.RetryPendingWrites();

            // 2. input, then the widgets' presses and clicks (by the pointer, then by the focus keys),
            //    then the back key
            Ui.UpdatePointerBlock();
            Input.Poll();
            Ui.HandlePointer();
            Ui.Focus.Update(Input);
            BackKey.Route(Input);

            _covers.RemoveAll(static c => c.IsDestroyed);
            if (Covered) CoveredFrame();
            else GameFrame();
        }
        finally
        {
            InFrame = false;
        }

        // 8. a scene load asked for this frame replaces the scene
        Scenes.ApplyPending();
        // 9. the host draws after this returns
    }

    /// <summary>Under a cover only the covers run, and the game's clock stands still.</summary>
    void CoveredFrame()
    {
        Time.Hold();
        Input.GameStoodStill();
        RunStarts(coveredOnly: true);
        WalkFrame(coveredOnly: true);
        ApplyRemovals();
    }

    /// <summary>Frame steps 3 to 7.</summary>
    void GameFrame()
    {
        // 3. parts created since the last frame start
        RunStarts();

        // 4. fixed steps while the accumulated game time allows
        _fixedAccumulator += Time.FrameDelta;
        bool stepped = false;
        while (_fixedAccumulator + 1e-6 >= GameTime.FixedStep)
        {
            stepped = true;
            _fixedAccumulator -= GameTime.FixedStep;
            Time.EnterFixedStep();
            WalkPhysicsStep();
            Physics.Step(GameTime.FixedStep);
            Physics.DispatchEvents();
            Time.LeaveFixedStep();
            RunStarts();
        }

        // 5. parts created in the steps start, then every frame update
        RunStarts();
        WalkFrame();

        // 6. routines and delayed calls whose waits have passed
        Routines.Update();
        DueDelayedRemovals();

        // 7. removals asked for this frame
        ApplyRemovals();

        // A frame without a fixed step (one in six at 60 frames a second) works off what it queued for the
        // physics (new bodies, moved shots) now, as a ray cast does, so the next step does not carry two
        // frames' worth: that step was most of the slowest frames of a crowded battle.
        if (!stepped) Physics.WorkOffQueues();
    }

    double _fixedAccumulator;

    /// <summary>How far the game's time has run past the last fixed step, as a share of a step (0 to 1):
    /// the renderer draws bodies that far between their last two steps (<see cref="Physics.DrawnPose"/>).</summary>
    public float StepFraction => (float)Math.Clamp(_fixedAccumulator / GameTime.FixedStep, 0, 1);

    void RunStarts(bool coveredOnly = false)
    {
        // Parts created by a start (an enemy's target point, the ship's weapon) start in the same pass.
        // Under a cover the game's own parts keep their places in the queue for later.
        int kept = 0;
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var p = _startQueue[i];
            if (p.Destroyed || p.Started) continue;
            if (!p.Owner.ActiveInHierarchy) { p.StartQueued = false; continue; }
            if (coveredOnly && !RunsWhileCovered(p)) { _startQueue[kept++] = p; continue; }
            p.Started = true;
            p.StartQueued = false;
            p.InvokeStart();
        }
        _startQueue.RemoveRange(kept, _startQueue.Count - kept);
    }

    void WalkPhysicsStep()
    {
        int count = _physicsParts.Count;
        for (int i = 0; i < count; i++)
        {
            var p = _physicsParts[i];
            if (p.Started && !p.Destroyed && p.Owner.ActiveInHierarchy) p.InvokePhysicsStep();
        }
    }

    void WalkFrame(bool coveredOnly = false)
    {
        int count = _frameParts.Count;
        for (int i = 0; i < count; i++)
        {
            var p = _frameParts[i];
            if (!p.Started || p.Destroyed || !p.Owner.ActiveInHierarchy) continue;
            if (coveredOnly && !RunsWhileCovered(p)) continue;
            p.InvokeFrame();
        }
    }

    // ---- creating objects --------------------------------------------------------------------

    /// <summary>Copies a template into the scene at a position and rotation (world pose, or under
    /// <paramref name="parent"/> keeping that world pose). The copy's creation hooks have run when this returns.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var root = _copies.Take(template);
        if (parent != null) root.SetParent(parent, keepWorldPose: false);
        root.Position = position;
        root.Rotation = rotation;
        return Spawn(root);
    }

    /// <summary>Copies a template under <paramref name="parent"/>, keeping the template's own local pose.</summary>
    public SceneObject Instantiate(Template template, SceneObject parent)
    {
        var root = _copies.Take(template);
        root.SetParent(parent, keepWorldPose: false);
        return Spawn(root);
    }

    /// <summary>Brings a detached hierarchy (built by code) into the running scene and wakes its parts.</summary>
    public SceneObject Spawn(SceneObject root)
    {
        if (root.Game != null) throw new InvalidOperationException($"'{root.Name}' is already in the game.");
        Register(root);
        if (root.ActiveInHierarchy) Wake(root);
        return root;
    }

    void Register(SceneObject obj)
    {
        obj.Game = this;
        Scene.Objects.Add(obj);
        var parts = obj.Parts;
        for (int i = 0; i < parts.Count; i++) Track(parts[i]);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Register(children[i]);
    }

    void Track(Part p)
    {
        var hooks = HooksOf(p.GetType());
        if ((hooks & Hooks.Frame) != 0) _frameParts.Add(p);
        if ((hooks & Hooks.Physics) != 0) _physicsParts.Add(p);
    }

    Hooks HooksOf(Type type)
    {
        if (_hooksByType.TryGetValue(type, out var h)) return h;
        h = Hooks.None;
        if (Overrides(type, "OnFrame")) h |= Hooks.Frame;
        if (Overrides(type, "OnPhysicsStep")) h |= Hooks.Physics;
        _hooksByType[type] = h;
        return h;
    }

    static bool Overrides(Type type, string hook) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Part);

    /// <summary>Runs the creation and activation hooks of every active object of a hierarchy, parents first.</summary>
    void Wake(SceneObject obj)
    {
        if (!obj.ActiveSelf) return;
        // Index loops: a creation hook may add parts or children, which are then woken by their own paths.
        var parts = obj.Parts;
        for (int i = 0; i < parts.Count; i++) WakePart(parts[i]);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) Wake(children[i]);
    }

    void WakePart(Part p)
    {
        if (p.Destroyed) return;
        if (!p.Created)
        {
            p.Created = true;
            p.InvokeCreate();
        }
        if (p.Destroyed || !p.Owner.ActiveInHierarchy) return;
        p.InvokeActivate();
        if (!p.Started && !p.StartQueued)
        {
            p.StartQueued = true;
            _startQueue.Add(p);
        }
    }

    /// <summary>A part added to a live object: tracked at once, woken if the object is active.</summary>
    internal void PartAdded(Part p)
    {
        Track(p);
        if (p.Owner.ActiveInHierarchy) WakePart(p);
    }

    /// <summary>An object's effective active state changed.</summary>
    internal void ActiveChanged(SceneObject obj, bool nowActive)
    {
        if (obj.IsDestroyed) return;
        if (nowActive) Wake(obj);
        else SleepTree(obj, root: true);
    }

    void SleepTree(SceneObject obj, bool root)
    {
        if (!root && !obj.ActiveSelf) return; // it was already inactive on its own
        var parts = obj.Parts;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].Created && !parts[i].Destroyed) parts[i].InvokeDeactivate();
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) SleepTree(children[i], root: false);
    }

    /// <summary>Marks a root object to survive scene loads. Only whole hierarchies can outlive their scene:
    /// asked of a child, nothing changes (the child goes with its scene) and the log says so.</summary>
    public void KeepAlive(SceneObject obj)
    {
        if (obj.Parent != null)
        {
            Log.Info($"'{obj.Name}' is not a root object, so it stays with its scene.");
            return;
        }
        obj.KeptAlive = true;
    }

    // ---- removing objects --------------------------------------------------------------------

    /// <summary>Removes an object and its children at the end of the current update.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _removeQueue.Add(obj);
        if (!InFrame) ApplyRemovals();
    }

    /// <summary>Removes an object after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject obj, float delay)
    {
        if (delay <= 0) { Destroy(obj); return; }
        _delayedRemovals.Add((obj, Time.NowPrecise + delay));
    }

    void DueDelayedRemovals()
    {
        double now = Time.NowPrecise;
        for (int i = _delayedRemovals.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _delayedRemovals[i];
            if (now + 1e-6 < due) continue;
            _delayedRemovals.RemoveAt(i);
            Destroy(obj);
        }
    }

    void ApplyRemovals()
    {
        // Hooks run by a removal may ask for more removals; they are applied in this same pass.
        for (int i = 0; i < _removeQueue.Count; i++) RemoveTree(_removeQueue[i]);
        _removeQueue.Clear();
        // The walks skip removed entries, so the lists are only squeezed once removed objects make up a
        // good share of the scene, rather than after every frame in which a coin or a shot went.
        // Reusable copies that left wait for a squeeze too, so a few of them are enough for one.
        if (_removedSinceCompact > 0 && (_removedSinceCompact * CompactShare >= Scene.Objects.Count || _copies.Waiting >= CopiesPerSqueeze)) Compact();
    }

    /// <summary>Reusable copies waiting to be free again that are worth squeezing the lists for.</summary>
    const int CopiesPerSqueeze = 16;

    void RemoveTree(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.ActiveInHierarchy) SleepTree(obj, root: true);
        DestroyParts(obj);
        obj.DetachFromParentForRemoval();
        _copies.Removed(obj);
    }

    void DestroyParts(SceneObject obj)
    {
        obj.IsDestroyed = true;
        obj.IsDestroyPending = true;
        _removedSinceCompact++;
        var parts = obj.Parts;
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (p.Destroyed) continue;
            p.Destroyed = true;
            Routines.EndOwnedBy(p);
            if (p.Created) p.InvokeDestroy();
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++) DestroyParts(children[i]);
    }

    /// <summary>Removed objects may make up at most one in this many entries of the scene's list.</summary>
    const int CompactShare = 8;

    void Compact()
    {
        _removedSinceCompact = 0;
        Scene.Objects.RemoveAll(static o => o.IsDestroyed);
        _frameParts.RemoveAll(static p => p.Destroyed);
        _physicsParts.RemoveAll(static p => p.Destroyed);
        _delayedRemovals.RemoveAll(static r => r.obj.IsDestroyed);
        _copies.ReleaseRemoved();
    }

    /// <summary>Copies of <paramref name="template"/> waiting to be handed out again.</summary>
    public int ReusableCopies(Template template) => _copies.FreeCount(template);

    /// <summary>
    /// Builds copies of a reusable template ahead, at a scene's load (before its first frame), until
    /// <paramref name="count"/> of them wait to be handed out, each with the physics spares it will take (its
    /// library bodies, shapes and records) and the records of a routine and a delayed call it may run, so a
    /// crowd that reaches a new peak in play builds nothing. A copy built ahead is handed out exactly as a new
    /// one (<see cref="SceneObject.Uses"/> 0); none is kept across a load. Returns how many were built.
    /// </summary>
    public int PrepareCopies(Template template, int count)
    {
        Physics.BeginSparing();
        int built = _copies.BuildAhead(template, count, Physics.SpareFor);
        // Each copy that may come alive may run a routine and wait on a delayed call, and may go in one frame.
        Routines.Reserve(_copies.FreeTotal, _copies.FreeTotal);
        _removeQueue.EnsureCapacity(_copies.FreeTotal);
        return built;
    }

    /// <summary>Frame step 8: every object not kept alive goes, then the new scene is built and woken.</summary>
    internal void ReplaceScene(SceneDefinition scene)
    {
        for (int i = 0; i < Scene.Objects.Count; i++)
        {
            var o = Scene.Objects[i];
            if (o.Parent == null && !o.KeptAlive && !o.IsDestroyed) RemoveTree(o);
        }
        _removeQueue.Clear();
        Compact();
        _copies.Clear();
        Physics.ForgetSpared();

        var builder = new SceneBuilder(this);
        scene.Build(builder);
        foreach (var root in builder.Roots) Register(root);
        foreach (var root in builder.Roots) if (root.ActiveInHierarchy) Wake(root);
    }

    // ---- shutting down -----------------------------------------------------------------------

    /// <summary>The application quits: every live part hears it once.</summary>
    public void Shutdown()
    {
        if (_quitHandled) return;
        _quitHandled = true;
        for (int i = 0; i < Scene.Objects.Count; i++)
        {
            var o = Scene.Objects[i];
            if (o.IsDestroyed) continue;
            foreach (var p in o.Parts)
                if (p.Created && !p.Destroyed) p.InvokeQuit();
        }
    }

    public void Dispose()
    {
        Shutdown();
        // Everything goes with the application, so a class-wide reference left behind reads as removed.
        for (int i = 0; i < Scene.Objects.Count; i++)
        {
            var o = Scene.Objects[i];
            if (o.Parent == null && !o.IsDestroyed) RemoveTree(o);
        }
        Compact();
        Physics.Dispose();
        (Services.Store as IDisposable)?.Dispose();
        (Services.Log as IDisposable)?.Dispose();
    }
}
