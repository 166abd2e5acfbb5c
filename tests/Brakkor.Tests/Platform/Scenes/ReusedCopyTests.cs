/*
 * Checks that a removed copy of a reusable template is handed out again as the same object, in the
 * state its factory built, with its creation hooks run afresh. Changer and LiveAndRemove spoil as
 * much of a copy as they can before it is removed, and the tests then compare the second life with
 * the built values. Other tests cover what must end with a life, such as routines and delayed
 * calls, and what rules reuse out, such as changed children or a scene load. The last group builds
 * copies ahead of need with PrepareCopies.
 */
using System.Collections;
using System.Numerics;
using Brakkor.Platform;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.Time;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Scenes;

/// <summary>A part that changes itself while it lives, starts a routine and a delayed call, and writes
/// what it hears; a reused copy must start from the values it was built with.</summary>
sealed class Changer : Part
{
    public List<string> Journal = new();
    public int value = 3;
    public string label = "built";
    public SceneObject? found;
    public bool routineEnded;
    public bool callRan;
    /// <summary>
    /// Private on purpose of the check: bringing back the public fields alone would leave -1 here,
    /// which the property below lets a test see.
    /// </summary>
    float _private = 1.5f;

    public float Private => _private;

    /// <summary>
    /// Writes the values as they are when the hook runs, so a second create entry shows whether
    /// they were put back before the hook and not after it.
    /// </summary>
    protected override void OnCreate() => Journal.Add($"create {value} {label} {_private}");
    protected override void OnActivate() => Journal.Add("activate");
    protected override void OnStart()
    {
        Journal.Add("start");
        // From here on each field differs from its built value, including a reference to the
        // part's own object, which must be null again in the next life.
        value = 99;
        label = "changed";
        _private = -1;
        found = Owner;
        // The routine and the delayed call both come due half a second after start, so a copy
        // removed earlier leaves both unfinished.
        StartRoutine(waitEnd());
        CallLater(markCall, 0.5f);
    }

    IEnumerator waitEnd()
    {
        yield return Wait.Seconds(0.5f);
        routineEnded = true;
    }

    void markCall() => callRan = true;

    protected override void OnDestroy() => Journal.Add("destroy");
}

[Collection(GameCollection.Name)]
public class ReusedCopyTests
{
    static Action<Game> EmptyScene => g => g.Scenes.Register(new SceneDefinition(0, "a", _ => { }));

    /// <summary>
    /// The factory captures the journal, so each copy it builds writes to the same list. The
    /// child's Changer gets 5 instead of the field's initial 3, so going back to initial values
    /// rather than built ones would show.
    /// </summary>
    static Template Reusable(List<string> journal, bool reusable = true) => new("t", () =>
    {
        var root = new SceneObject("root", "Tagged");
        root.AddPart(new Changer { Journal = journal });
        root.AddPart(new Body { Mass = 2 });
        root.AddPart(new SphereCollider { Radius = 0.5f });
        var child = root.Add(new SceneObject("child") { LocalPosition = new Vector3(0, 1, 0), LocalScale = new Vector3(2, 2, 1) });
        child.AddPart(new Changer { Journal = journal, value = 5 });
        var hidden = root.Add(new SceneObject("hidden"));
        hidden.SetActive(false);
        return root;
    }) { Reusable = reusable };

    /// <summary>Makes a copy, lets it live and change, removes it and runs long enough for the game to
    /// squeeze removed objects out of its lists.</summary>
    static SceneObject LiveAndRemove(TestGame game, Template template)
    {
        var first = game.Game.Instantiate(template, new Vector3(4, 0, 0), Quaternion.Identity);
        // Start has to run in these frames, because that is where the Changer parts alter their
        // fields.
        game.Frames(3);
        first.Name = "renamed";
        first.Tag = "Other";
        first.FindChild("child")!.LocalPosition = new Vector3(7, 7, 0);
        first.FindChild("child")!.SetActive(false);
        first.FindChild("hidden")!.SetActive(true);
        first.LocalScale = new Vector3(3, 3, 3);
        first.Get<Body>()!.Velocity = new Vector3(5, 0, 0);
        first.Get<Body>()!.Mass = 9;
        game.Game.Destroy(first);
        // Removal takes effect at the end of an update, so frames must pass before the copy counts
        // as waiting for reuse.
        game.Frames(2);
        return first;
    }

    [Fact]
    public void A_removed_copy_of_a_reusable_template_comes_back_exactly_as_a_new_one()
    {
        var journal = new List<string>();
        var template = Reusable(journal);
        using var game = new TestGame(install: EmptyScene);
        game.Load(0);
        var first = LiveAndRemove(game, template);
        // This is the number of copies waiting to be handed out: 1 after the removal, and 0 again
        // once Instantiate has taken it.
        Assert.Equal(1, game.Game.ReusableCopies(template));
        journal.Clear();

        var again = game.Game.Instantiate(template, new Vector3(-2, 1, 0), Quaternion.Identity);

        // Being the same object gives the checks below their weight, since each value they read
        // was changed during the first life.
        Assert.Same(first, again);
        Assert.Equal(0, game.Game.ReusableCopies(template));
        // Creation hooks have run again, in a new copy's order, from the built values.
        Assert.Equal(new[] { "create 3 built 1.5", "activate", "create 5 built 1.5", "activate" }, journal);
        Assert.False(again.IsDestroyed);
        Assert.Same(game.Game, again.Game);
        Assert.Equal(("root", "Tagged"), (again.Name, again.Tag));
        // The position comes from this Instantiate call, while name, tag, scale and child values
        // come from the template.
        Assert.Equal(new Vector3(-2, 1, 0), again.Position);
        Assert.Equal(Vector3.One, again.LocalScale);
        var child = again.FindChild("child")!;
        Assert.True(child.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 0), child.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), child.LocalScale);
        Assert.False(again.FindChild("hidden")!.ActiveSelf);
        var changer = again.Get<Changer>()!;
        Assert.Equal((3, "built", 1.5f, (SceneObject?)null), (changer.value, changer.label, changer.Private, changer.found));
        Assert.Equal(2f, again.Get<Body>()!.Mass);
        Assert.Same(again, game.Game.Scene.FindWithTag("Tagged"));

        // It starts, steps and moves like a new copy, and its body is in the world again.
        game.Frame();
        // Skips the four creation entries above; the two starts belong to the Changer on the root
        // and the one on the child.
        Assert.Equal(new[] { "start", "start" }, journal.Skip(4));
        Assert.Equal(Vector3.Zero, again.Get<Body>()!.Velocity);
        again.Get<Body>()!.Velocity = new Vector3(0, 3, 0);
        game.Frames(10);
        // Ten frames are about 0.17 s, so a speed of 3 carries the body about 0.5 up from y = 1,
        // to 1.5; the limit of 1.3 leaves some slack.
        Assert.True(again.Position.Y > 1.3f, $"the reused copy's body moves: {again.Position}");
        // The object must be listed once, not a second time for its second life.
        Assert.Single(game.Game.Scene.Objects, o => o == again && !o.IsDestroyed);
    }

    [Fact]
    public void The_routines_and_delayed_calls_of_a_copy_end_with_its_life_and_never_reach_its_next()
    {
        var journal = new List<string>();
        var template = Reusable(journal);
        using var game = new TestGame(install: EmptyScene);
        game.Load(0);
        // The first life removes the copy before its routine's and delayed call's half second is up.
        var first = game.Game.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        game.Frames(3);
        game.Game.Destroy(first);
        game.Frames(2);

        var again = game.Game.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Same(first, again);
        var changer = again.Get<Changer>()!;
        game.Frames(20); // 0.33 s into the new life: what the first life started would have come due
        Assert.False(changer.routineEnded);
        Assert.False(changer.callRan);
        // Forty frames in all make about 0.67 s, past the half second that the new life's routine
        // and call wait for.
        game.Frames(20); // the new life's own routine and call, 0.5 s after its start
        Assert.True(changer.routineEnded);
        Assert.True(changer.callRan);
    }

    [Theory]
    [InlineData("template not reusable")]
    [InlineData("part added while it lived")]
    [InlineData("child taken away while it lived")]
    [InlineData("child added while it lived")]
    public void A_copy_is_built_anew_when_it_cannot_come_back_as_built(string change)
    {
        var journal = new List<string>();
        // The first case differs only by this flag and matches nothing in the switch below; the
        // other cases use a reusable template and change the copy's parts or children.
        var template = Reusable(journal, reusable: change != "template not reusable");
        using var game = new TestGame(install: EmptyScene);
        game.Load(0);
        var first = game.Game.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        game.Frame();
        switch (change)
        {
            case "part added while it lived": first.AddPart(new Changer()); break;
            case "child taken away while it lived": first.FindChild("child")!.SetParent(null); break;
            case "child added while it lived": game.Game.Spawn(new SceneObject("stranger")).SetParent(first); break;
        }
        game.Game.Destroy(first);
        game.Frames(2);

        var again = game.Game.Instantiate(template, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(first, again);
        // The old copy stays destroyed, whereas a reused one reports itself alive again.
        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void Copies_built_ahead_are_handed_out_first_and_each_starts_as_a_new_copy()
    {
        var journal = new List<string>();
        var template = Reusable(journal);
        using var game = new TestGame(install: EmptyScene);
        game.Load(0);

        Assert.Equal(3, game.Game.PrepareCopies(template, 3));
        // The number is how many copies should be waiting, not how many to add: with three
        // waiting, a request for two builds none.
        Assert.Equal(0, game.Game.PrepareCopies(template, 2)); // enough wait already
        Assert.Equal(3, game.Game.ReusableCopies(template));
        Assert.Empty(journal); // built, not woken
        Assert.DoesNotContain(game.Game.Scene.Objects, o => o.Name == "root");

        // Four are taken while three wait, so the last is built on the spot. They stand 3 apart,
        // which keeps their colliders of radius 0.5 from touching.
        var copies = Enumerable.Range(0, 4).Select(i => game.Game.Instantiate(template, new Vector3(3 * i, 0, 0), Quaternion.Identity)).ToList();

        Assert.Equal(0, game.Game.ReusableCopies(template));
        // Building ahead does not count as a use, so a prepared copy handed out for the first time
        // still shows 0.
        Assert.All(copies, c => Assert.Equal(0, c.Uses));
        // Each copy writes its four entries before the next copy writes any, so the hooks run as
        // each one is handed out.
        Assert.Equal(Enumerable.Repeat(new[] { "create 3 built 1.5", "activate", "create 5 built 1.5", "activate" }, 4).SelectMany(x => x), journal);
        game.Frame();
        foreach (var c in copies) c.Get<Body>()!.Velocity = new Vector3(0, 3, 0);
        game.Frames(10);
        Assert.All(copies, c => Assert.True(c.Position.Y > 0.3f, $"a copy built ahead moves like a new one: {c.Position}"));
        // The three built ahead and the one built when they ran out are alike (the fourth started the same frame).
        Assert.All(copies, c => Assert.Equal(copies[3].Position.Y, c.Position.Y));
    }

    [Fact]
    public void Only_copies_of_a_reusable_template_are_built_ahead()
    {
        using var game = new TestGame(install: EmptyScene);
        game.Load(0);
        // Asking for copies of a template that is not reusable is an error, not a request that
        // quietly builds none.
        Assert.Throws<ArgumentException>(() => game.Game.PrepareCopies(Reusable(new List<string>(), reusable: false), 2));
    }

    [Fact]
    public void Copies_are_not_kept_across_a_scene_load()
    {
        var template = Reusable(new List<string>());
        using var game = new TestGame(install: EmptyScene);
        game.Load(0);
        var first = game.Game.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        game.Frame();
        // Loading the same scene again is enough: the copy that was alive is neither kept waiting
        // nor handed out afterwards.
        game.Load(0);

        Assert.Equal(0, game.Game.ReusableCopies(template));
        Assert.NotSame(first, game.Game.Instantiate(template, Vector3.Zero, Quaternion.Identity));
    }
}
