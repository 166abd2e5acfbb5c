/*
 * Runs each starting overlap twice in separate games that differ only in `MeetsSimplePairs`, then
 * compares the results. `Make` builds the two bodies, `Run` steps them and gathers an `Outcome`,
 * and the theory checks the first contact, the final positions and that the pair really moved
 * apart.
 */
using System.Numerics;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Physics;

/// <summary>A sphere pressed into a sphere or a box, and a box into a box turned in the plane, are met by plain
/// geometry instead of the library's general search; both must find the same contact and push the bodies the
/// same way.</summary>
[Collection(GameCollection.Name)]
public class SimplePairTests
{
    /// <summary>
    /// Every pair must overlap from the start, or no contact begins in the first step. For the
    /// plain spheres the centres are about 0.585 apart and the radii sum to 0.75, an overlap of
    /// about 0.165. Keep this in mind when changing a place, a turn or the sizes in `Run`.
    /// </summary>
    public static TheoryData<string, bool, bool, Vector3, float, bool> Cases => new()
    {
        // name, first is a box, second is a box, second's place, second's turn about z in degrees,
        // colliders on turned, offset children
        { "box into a box", true, true, new Vector3(0.7f, 0.2f, 0), 0f, false },
        { "box into a turned box's corner", true, true, new Vector3(0.65f, 0.45f, 0), 40f, false },
        { "box deep into a turned box", true, true, new Vector3(0.3f, -0.1f, 0), 25f, false },
        { "boxes on turned children", true, true, new Vector3(0.45f, 0.25f, 0), 70f, true },
        { "sphere into sphere", false, false, new Vector3(0.55f, 0.2f, 0), 0f, false },
        { "sphere into sphere, on children", false, false, new Vector3(0.6f, -0.3f, 0), 0f, true },
        { "sphere against a box's face", false, true, new Vector3(0.7f, 0.1f, 0), 0f, false },
        { "sphere against a turned box's corner", false, true, new Vector3(0.6f, 0.45f, 0), 35f, false },
        { "sphere's centre inside a turned box", false, true, new Vector3(0.35f, 0.1f, 0), 20f, false },
        { "sphere against a box, both on turned children", false, true, new Vector3(0.5f, 0.35f, 0), 60f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_sphere_or_box_pressed_into_a_sphere_or_a_box_meets_it_as_the_library_search_does(
        string name, bool firstBox, bool secondBox, Vector3 at, float turn, bool onChildren)
    {
        var exact = Run(firstBox, secondBox, at, turn, onChildren, meetsSimplePairs: true);
        var searched = Run(firstBox, secondBox, at, turn, onChildren, meetsSimplePairs: false);

        // The search's contact is the reference, so its absence is reported first, as a bad case
        // rather than a fault in the plain geometry.
        Assert.True(searched.Begin.HasValue, $"{name}: the library's search found no contact");
        Assert.True(exact.Begin.HasValue, $"{name}: no contact");
        var e = exact.Begin!.Value;
        var s = searched.Begin!.Value;
        Assert.True(Vector3.Distance(e.Normal, s.Normal) < 2e-3f, $"{name}: normal {e.Normal} against {s.Normal}");
        Assert.True(Vector3.Distance(e.Point(0), s.Point(0)) < 2e-3f, $"{name}: point {e.Point(0)} against {s.Point(0)}");
        for (int i = 0; i < 2; i++)
            Assert.True(Vector3.Distance(exact.Positions[i], searched.Positions[i]) < 1e-3f,
                $"{name}: body {i} at {exact.Positions[i]} against {searched.Positions[i]}");
        // They were pushed apart at all (the colliders' objects, which stood as far apart as the bodies' did).
        Assert.True(exact.Apart > exact.StartApart + 0.01f, $"{name}: {exact.StartApart} apart, then {exact.Apart}");
    }

    /// <summary>
    /// `Begin` is null when the first step raised no contact. `Positions` holds the bodies'
    /// objects, while the two distances are measured between the objects that carry the colliders.
    /// </summary>
    sealed record Outcome(Contact? Begin, Vector3[] Positions, float StartApart, float Apart);

    static Outcome Run(bool firstBox, bool box, Vector3 at, float turn, bool onChildren, bool meetsSimplePairs)
    {
        using var game = PhysicsKit.NewGame();
        // Set before anything is spawned, so that no step runs with the other setting.
        game.Game.Physics.MeetsSimplePairs = meetsSimplePairs;
        var log = new ContactLog();
        // Only the first object gets the log, so both runs report the contact from the same side
        // and their normals can be compared without a sign change.
        var first = Make(game, "first", Vector3.Zero, 0f, onChildren,
            firstBox ? new BoxCollider { Size = new Vector3(0.7f, 0.6f, 1) } : new SphereCollider { Radius = 0.4f }, log);
        var second = Make(game, "second", at, turn, onChildren,
            box ? new BoxCollider { Size = new Vector3(0.8f, 0.5f, 1) } : new SphereCollider { Radius = 0.35f }, null);
        // This is the root itself, or its child when the colliders sit on children.
        var firstShape = first.GetInChildren<Collider>()!.Owner;
        var secondShape = second.GetInChildren<Collider>()!.Owner;
        float startApart = Vector3.Distance(firstShape.Position, secondShape.Position);
        // The contact is read after a single step, while both runs still have nearly the same
        // starting poses; the ten further steps let the push show in the positions.
        PhysicsKit.Steps(game, 1);
        Contact? begin = log.Begins.Count > 0 ? log.Begins[0] : null;
        PhysicsKit.Steps(game, 10);
        return new Outcome(begin, new[] { first.Position, second.Position }, startApart,
            Vector3.Distance(firstShape.Position, secondShape.Position));
    }

    static SceneObject Make(TestGame game, string name, Vector3 at, float turn, bool onChild, Collider collider, Part? log)
    {
        var o = new SceneObject(name) { Position = at, Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180) };
        o.AddPart(new Body { Mass = 1 });
        var holder = o;
        if (onChild)
        {
            // The child's turn of 0.4 radians, about 23 degrees, adds to the root's: a second body
            // turned by 70 degrees holds a collider turned by about 93.
            holder = o.Add(new SceneObject(name + " part")
            {
                LocalPosition = new Vector3(0.1f, -0.05f, 0),
                LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f),
            });
        }
        holder.AddPart(collider);
        // The log sits beside the body even when the collider is on the child, so it relies on
        // contacts being told to the body's object.
        if (log != null) o.AddPart(log);
        return game.Game.Spawn(o);
    }
}
