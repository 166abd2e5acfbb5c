/*
 * Checks the order in which a game calls its parts' hooks, from creation through physics steps and
 * frames to removal, scene change and shutdown. A typical test builds a TestGame whose install
 * callback registers scenes, loads one by build index, runs frames, and then reads a journal. The
 * journal is a plain list that the test hands to its parts, so one list holds the calls of several
 * parts in the order they happened. Tests clear it when only what follows matters.
 */
using System.Collections;
using System.Numerics;
using Brakkor.Platform;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.Time;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Scenes;

/// <summary>Writes every hook it hears into a shared journal.</summary>
sealed class Recorder : Part
{
    /// <summary>
    /// Tests replace this list in the object initializer, which runs before AddPart sees the part,
    /// so even the create hook lands in the test's own list.
    /// </summary>
    public List<string> Journal = new();
    public string Id = "r";

    /// <summary>
    /// An entry is the Id, a dot and the hook's name, such as "p.deactivate"; different Ids keep
    /// several recorders apart in one list.
    /// </summary>
    void Note(string hook) => Journal.Add($"{Id}.{hook}");
    protected override void OnCreate() => Note("create");
    protected override void OnActivate() => Note("activate");
    protected override void OnStart() => Note("start");
    protected override void OnFrame() => Note("frame");
    protected override void OnPhysicsStep() => Note("step");
    protected override void OnDeactivate() => Note("deactivate");
    protected override void OnDestroy() => Note("destroy");
    protected override void OnQuit() => Note("quit");
}

[Collection(GameCollection.Name)]
public class LifecycleTests
{
    /// <summary>
    /// Makes an install callback that registers the given builder as scene 0 and an empty scene 1.
    /// The builder has run by the time a load of scene 0 returns, which lets tests capture objects
    /// from inside it.
    /// </summary>
    static Action<Game> OneScene(Action<SceneBuilder> build) => g =>
    {
        g.Scenes.Register(new SceneDefinition(0, "a", build));
        g.Scenes.Register(new SceneDefinition(1, "b", _ => { }));
    };

    [Fact]
    public void Start_runs_once_before_the_first_step_and_frame_update()
    {
        var journal = new List<string>();
        using var game = new TestGame(install: OneScene(s => s.Add(new SceneObject("o")).AddPart(new Recorder { Journal = journal })));
        game.Load(0);
        game.Frames(3);

        // The first three entries must match exactly, so neither a step nor a frame can slip in
        // between creation and start.
        Assert.Equal(new[] { "r.create", "r.activate", "r.start" }, journal.Take(3));
        Assert.Single(journal, "r.start");
        int firstStep = journal.IndexOf("r.step"), firstFrame = journal.IndexOf("r.frame");
        // Creation, activation and start fill indexes 0 to 2, so anything later came after start.
        // IndexOf gives -1 for a missing entry, so this also fails if no step or no frame ran.
        Assert.True(firstStep > 2 && firstFrame > 2);
    }

    [Fact]
    public void A_template_copy_has_run_its_creation_hooks_when_it_is_handed_back()
    {
        var journal = new List<string>();
        var template = new Template("t", () =>
        {
            var root = new SceneObject("root");
            root.AddPart(new Recorder { Journal = journal, Id = "root" });
            root.Add(new SceneObject("child")).AddPart(new Recorder { Journal = journal, Id = "child" });
            return root;
        });
        using var game = new TestGame(install: OneScene(_ => { }));
        game.Load(0);

        var copy = game.Game.Instantiate(template, new Vector3(1, 2, 0), Quaternion.Identity);

        // No frame has run since the copy was made, so these hooks ran inside Instantiate. The
        // parent gets both of its hooks before the child gets any, and start is absent because it
        // waits for the next frame.
        Assert.Equal(new[] { "root.create", "root.activate", "child.create", "child.activate" }, journal);
        Assert.Equal(new Vector3(1, 2, 0), copy.Position);
        Assert.Same(game.Game, copy.GetChild(0).Game);
        game.Frame();
        Assert.Contains("root.start", journal);
        Assert.Contains("child.start", journal);
    }

    sealed class SelfRemover : Part
    {
        public List<string> Journal = new();

        protected override void OnFrame()
        {
            // The removal is only noted here: the two lines below still see a live owner that can
            // be found by name, and OnDestroy comes after this method has returned.
            Destroy(Owner);
            Journal.Add(Owner.IsDestroyed ? "gone" : "still here");
            Journal.Add(Game.Scene.Find("victim") != null ? "findable" : "not findable");
        }

        protected override void OnDestroy() => Journal.Add("destroyed");
    }

    [Fact]
    public void Code_after_a_removal_in_the_same_step_still_runs_and_the_object_goes_at_the_end_of_the_update()
    {
        var journal = new List<string>();
        using var game = new TestGame(install: OneScene(s => s.Add(new SceneObject("victim")).AddPart(new SelfRemover { Journal = journal })));
        game.Load(0);

        // No frame is asked for in between, so the load helper itself runs an update; that is
        // where OnFrame and the removal took place.
        Assert.Equal(new[] { "still here", "findable", "destroyed" }, journal);
        Assert.Null(game.Find("victim"));
        game.Frames(2);
        Assert.Equal(3, journal.Count); // a removed part gets no more updates
    }

    [Fact]
    public void Deactivation_and_activation_reach_the_children_and_creation_waits_for_the_first_activation()
    {
        var journal = new List<string>();
        SceneObject parent = null!, hidden = null!;
        using var game = new TestGame(install: OneScene(s =>
        {
            parent = s.Add(new SceneObject("parent"));
            parent.AddPart(new Recorder { Journal = journal, Id = "p" });
            parent.Add(new SceneObject("child")).AddPart(new Recorder { Journal = journal, Id = "c" });
            hidden = parent.Add(new SceneObject("hidden"));
            hidden.AddPart(new Recorder { Journal = journal, Id = "h" });
            // Switched off while the scene is still being built, so this object has not been
            // active yet and its create hook is held back.
            hidden.SetActive(false);
        }));
        game.Load(0);
        Assert.DoesNotContain("h.create", journal);

        journal.Clear();
        parent.SetActive(false);
        // The exact match also shows that the hidden object, which was never activated, hears no
        // deactivate.
        Assert.Equal(new[] { "p.deactivate", "c.deactivate" }, journal);
        game.Frame();
        Assert.DoesNotContain("p.frame", journal);

        journal.Clear();
        parent.SetActive(true);
        hidden.SetActive(true);
        // Activating the parent reaches "p" and "c" but not "h", whose own switch is still off.
        // Switching "h" on then runs its held-back create directly before activate, without
        // waiting for a frame.
        Assert.Equal(new[] { "p.activate", "c.activate", "h.create", "h.activate" }, journal);
        game.Frame();
        Assert.Contains("h.start", journal);
    }

    [Fact]
    public void Lookups_find_the_first_active_object_by_tag_and_children_by_name_or_index()
    {
        // The builder assigns these during the load, so they must not be used before it.
        SceneObject first = null!, second = null!, parent = null!;
        using var game = new TestGame(install: OneScene(s =>
        {
            first = s.Add(new SceneObject("first", "enemy"));
            second = s.Add(new SceneObject("second", "enemy"));
            parent = s.Add(new SceneObject("parent"));
            parent.Add(new SceneObject("a"));
            parent.Add(new SceneObject("b")).Add(new SceneObject("deep"));
        }));
        game.Load(0);

        Assert.Same(first, game.FindWithTag("enemy"));
        // The tag lookup passes over inactive objects, so the second enemy becomes the first match
        // although the first one still exists.
        first.SetActive(false);
        Assert.Same(second, game.FindWithTag("enemy"));
        Assert.Null(game.FindWithTag("nothing"));
        Assert.Equal("b", parent.GetChild(1).Name);
        Assert.Same(parent.GetChild(0), parent.FindChild("a"));
        // FindChild looks at direct children only, and "deep" is a grandchild. FindPath goes down
        // one level for each name between slashes.
        Assert.Null(parent.FindChild("deep"));
        Assert.Equal("deep", parent.FindPath("b/deep")!.Name);
    }

    [Fact]
    public void A_load_replaces_the_scene_but_kept_objects_survive_and_each_load_is_logged()
    {
        var journal = new List<string>();
        using var game = new TestGame(install: g =>
        {
            g.Scenes.Register(new SceneDefinition(0, "a", s =>
            {
                s.Add(new SceneObject("local")).AddPart(new Recorder { Journal = journal, Id = "local" });
                var kept = s.Add(new SceneObject("kept"));
                kept.AddPart(new Recorder { Journal = journal, Id = "kept" });
                // Marked while the scene is being built, so the object is already kept when the
                // second load clears the scene.
                s.Game.KeepAlive(kept);
            }));
            g.Scenes.Register(new SceneDefinition(1, "b", s => s.Add(new SceneObject("other"))));
        });
        game.Load(0);
        game.Load("b");

        Assert.Equal("b", game.ActiveScene!.Name);
        Assert.Equal(1, game.Game.Scenes.ActiveBuildIndex);
        Assert.Contains("local.destroy", journal);
        // Both halves matter: the kept object hears no destroy hook, and it can still be found
        // while scene "b" is the active one.
        Assert.DoesNotContain("kept.destroy", journal);
        Assert.NotNull(game.Find("kept"));
        Assert.Null(game.Find("local"));
        Assert.Contains("Scene loaded: build index 0, name \"a\"", game.LogLines);
        Assert.Contains("Scene loaded: build index 1, name \"b\"", game.LogLines);
    }

    sealed class Loader : Part
    {
        public int Target;
        protected override void OnFrame() => Scenes.Load(Target);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        using var game = new TestGame(install: g =>
        {
            g.Scenes.Register(new SceneDefinition(0, "a", s => s.Add(new SceneObject("loader")).AddPart(new Loader { Target = 1 })));
            g.Scenes.Register(new SceneDefinition(1, "b", _ => { }));
        });
        // This calls Scenes directly because the TestGame load helper also runs an update, in
        // which the loader would already have asked for scene "b".
        game.Game.Scenes.Load(0);
        Assert.Equal("a", game.ActiveScene!.Name);
        game.Frame();
        Assert.Equal("b", game.ActiveScene!.Name);
    }

    [Fact]
    public void Quitting_tells_every_live_part_once()
    {
        var journal = new List<string>();
        using var game = new TestGame(install: OneScene(s => s.Add(new SceneObject("o")).AddPart(new Recorder { Journal = journal })));
        game.Load(0);
        game.Game.Shutdown();
        // The second shutdown must stay silent: Single fails on two "r.quit" entries just as it
        // does on none.
        game.Game.Shutdown();
        Assert.Single(journal, "r.quit");
    }

    sealed class Spawner : Part
    {
        public List<string> Journal = new();
        protected override void OnStart()
        {
            var child = Game.Spawn(new SceneObject("made in start"));
            // The object is already in the running game when it gets this part, so create and
            // activate are written before start.
            child.AddPart(new Recorder { Journal = Journal, Id = "made" });
        }
    }

    [Fact]
    public void Objects_made_in_a_start_start_before_the_first_physics_step()
    {
        var journal = new List<string>();
        using var game = new TestGame(install: OneScene(s => s.Add(new SceneObject("o")).AddPart(new Spawner { Journal = journal })));
        game.Load(0);
        game.Frames(2);
        // Index 2 leaves room for create and activate alone, so no step or frame of the new part
        // came before its start.
        Assert.Equal("made.start", journal[2]);
        Assert.True(journal.IndexOf("made.step") > journal.IndexOf("made.start"));
    }
}
