/*
 * Casts rays through `Physics.Raycast` directly and through a camera's `RaycastFromScreen`,
 * against boxes whose near faces give exact distances. The tests switch colliders off, shorten the
 * ray or move an object between casts, then check which object is hit and where.
 */
using System.Numerics;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Physics;

[Collection(GameCollection.Name)]
public class RaycastTests
{
    /// <summary>
    /// Distances run from x = -10 to the near face: the box at -2 begins at -2.5, which gives 7.5,
    /// and those at 0 and 3 give 9.5 and 12.5.
    /// </summary>
    [Theory]
    [InlineData("", "near", 7.5f)]
    [InlineData("near", "gate", 9.5f)]        // a trigger is hit too
    [InlineData("near,gate", "far", 12.5f)]   // the collider of a body
    [InlineData("near,gate,far", null, 0f)]
    public void A_ray_hits_the_nearest_live_collider(string switchedOff, string? expected, float distance)
    {
        using var game = PhysicsKit.NewGame();
        var near = PhysicsKit.Box(game, "near", new Vector3(-2, 0, 0), Vector3.One);
        var gate = PhysicsKit.Box(game, "gate", Vector3.Zero, Vector3.One, trigger: true);
        var far = PhysicsKit.Box(game, "far", new Vector3(3, 0, 0), Vector3.One, new Body());
        if (switchedOff.Contains("near")) near.Get<Collider>()!.Enabled = false;
        // The gate goes by deactivating its whole object, the other two by disabling just the
        // collider; the ray must skip both kinds.
        if (switchedOff.Contains("gate")) gate.SetActive(false);
        if (switchedOff.Contains("far")) far.Get<Collider>()!.Enabled = false;

        // Built lazily: the ray works before any step has run, and the direction need not be unit length.
        bool found = game.Game.Physics.Raycast(new Vector3(-10, 0.2f, 0), new Vector3(3, 0, 0), 100, out var hit);

        Assert.Equal(expected != null, found);
        if (expected == null) return;
        Assert.Equal(expected, hit.Object.Name);
        // The distance is in world units, not multiples of the direction's length: 7.5 for the
        // first case, not 2.5.
        Assert.Equal(distance, hit.Distance, 4);
        Assert.True(Vector3.Distance(new Vector3(-10 + distance, 0.2f, 0), hit.Point) < 1e-4f, $"{hit.Point}");
        Assert.Equal(-1f, hit.Normal.X, 4);
    }

    [Fact]
    public void A_ray_stops_at_its_length()
    {
        using var game = PhysicsKit.NewGame();
        PhysicsKit.Box(game, "box", Vector3.Zero, Vector3.One);
        var physics = game.Game.Physics;

        // The box's face is 9.5 away, so a length of 9 falls short and 10 reaches it. A zero
        // direction finds nothing.
        Assert.False(physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, 9f, out _));
        Assert.True(physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, 10f, out _));
        Assert.False(physics.Raycast(new Vector3(-10, 0, 0), Vector3.Zero, 10f, out _));
    }

    [Fact]
    public void The_camera_finds_what_lies_under_a_canvas_point_where_code_moved_it()
    {
        using var game = PhysicsKit.NewGame();
        var camera = new SceneObject("camera") { Position = new Vector3(0, 0, -10) };
        var cam = camera.AddPart(new Camera { OrthographicSize = 10 });
        game.Game.Spawn(camera);
        // The plane's front face lies at z = 1 - 0.1 = 0.9, and the marker starts at x = 50,
        // beyond the plane's edge at 20.
        var plane = PhysicsKit.Box(game, "touchPlane", new Vector3(0, 0, 1), new Vector3(40, 40, 0.2f));
        var marker = PhysicsKit.Box(game, "marker", new Vector3(50, 0, 0), Vector3.One);
        game.Frame();

        // The top quarter of the canvas is 5 units up; a still collider moved there is found at once.
        var topQuarter = new Vector2(Canvas.ReferenceWidth / 2f, Canvas.ReferenceHeight / 4f);
        Assert.True(cam.RaycastFromScreen(topQuarter, out var hit));
        Assert.Same(plane, hit.Object);
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0.9f), hit.Point) < 1e-3f, $"{hit.Point}");

        // No frame runs between the move and the ray. The marker now stands in front of the plane,
        // with its near face at z = -0.5.
        marker.Position = new Vector3(0, 5, 0);
        Assert.True(cam.RaycastFromScreen(topQuarter, out hit));
        Assert.Same(marker, hit.Object);
        Assert.Equal(-0.5f, hit.Point.Z, 4);
    }
}
