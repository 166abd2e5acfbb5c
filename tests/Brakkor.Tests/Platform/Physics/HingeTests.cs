using System.Numerics;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.Physics;

[Collection(GameCollection.Name)]
public class HingeTests
{
    const float Radius = 5f, Omega = 2f;

    /// <summary>Moves its driven body round a circle about the origin, one target per physics step
    /// (the first target is where it stands, so the hinge joins the two where they were built).</summary>
    sealed class CircleDriver : Part
    {
        float _t;

        protected override void OnPhysicsStep()
        {
            Owner.Position = new Vector3(Radius * MathF.Cos(Omega * _t), Radius * MathF.Sin(Omega * _t), 0);
            _t += Time.Delta;
        }
    }

    sealed record Rig(SceneObject Ship, SceneObject Weapon, SceneObject Head, Hinge Hinge, Vector3 ShipAnchor)
    {
        public Body WeaponBody => Weapon.Get<Body>()!;

        /// <summary>Distance between the hinge point as the weapon carries it and as the ship carries it.</summary>
        public float Gap => Vector3.Distance(Weapon.TransformPoint(Hinge.Anchor), Ship.TransformPoint(ShipAnchor));
    }

    /// <summary>A heavy driven ship and, behind it, a weapon: a bar (1 part of the mass) with a heavy head.</summary>
    static Rig Build(TestGame game)
    {
        var ship = PhysicsKit.Box(game, "ship", new Vector3(Radius, 0, 0), new Vector3(2, 1, 1),
            new Body { Mass = 50, Driven = true, FreezeRotation = true }, extra: [new CircleDriver(), new ContactLog()]);

        var weapon = new SceneObject("weapon") { Position = new Vector3(Radius - 1.2f, 0, 0) };
        weapon.AddPart(new Body { Mass = 7, AngularDrag = 0 });
        weapon.AddPart(new BoxCollider { Center = new Vector3(-1.5f, 0, 0), Size = new Vector3(3, 0.2f, 0.2f) });
        var head = weapon.Add(new SceneObject("head") { LocalPosition = new Vector3(-3, 0, 0) });
        head.AddPart(new SphereCollider { Radius = 0.4f, Density = 3 });
        var hinge = weapon.AddPart(new Hinge());
        game.Game.Spawn(weapon);

        // Joined after creation, as the ship does on start.
        hinge.ConnectedBody = ship.Get<Body>();
        var anchor = ship.InverseTransformPoint(weapon.TransformPoint(hinge.Anchor));
        return new Rig(ship, weapon, head, hinge, anchor);
    }

    [Fact]
    public void A_driven_ship_drags_its_hinged_weapon_round_in_the_plane()
    {
        using var game = PhysicsKit.NewGame();
        var rig = Build(game);

        float maxZ = 0, maxTilt = 0, maxGap = 0, maxHeadSpeed = 0;
        for (int frame = 1; frame <= 180; frame++)
        {
            game.Frame();
            float t = frame * TestGame.Dt;
            var rotation = rig.Weapon.Rotation;
            maxZ = MathF.Max(maxZ, MathF.Max(MathF.Abs(rig.Weapon.Position.Z), MathF.Abs(rig.Head.Position.Z)));
            maxTilt = MathF.Max(maxTilt, MathF.Max(MathF.Abs(rotation.X), MathF.Abs(rotation.Y)));
            if (t > 0.5f) maxGap = MathF.Max(maxGap, rig.Gap);
            if (t > 1f) maxHeadSpeed = MathF.Max(maxHeadSpeed, rig.WeaponBody.PointVelocity(rig.Head.Position).Length());
        }

        Assert.Equal(0f, maxZ);
        Assert.Equal(0f, maxTilt);
        Assert.True(maxGap < 0.1f, $"hinge gap {maxGap}");
        Assert.True(maxHeadSpeed > 15f, $"head speed {maxHeadSpeed}"); // the ship itself moves at 10
        // The ship has gone round almost once and stays on its circle.
        Assert.Equal(Radius, new Vector2(rig.Ship.Position.X, rig.Ship.Position.Y).Length(), 2);
        Assert.DoesNotContain(rig.Ship.Get<ContactLog>()!.Begins, c => c.OtherObject == rig.Weapon);
    }

    [Theory]
    [InlineData("disconnected")]
    [InlineData("ship removed")]
    [InlineData("weapon body deactivated and back")]
    public void The_joint_goes_with_its_connection_or_either_body(string how)
    {
        using var game = PhysicsKit.NewGame();
        var rig = Build(game);
        game.Frames(60);

        switch (how)
        {
            case "disconnected": rig.Hinge.ConnectedBody = null; break;
            case "ship removed": game.Game.Destroy(rig.Ship); break;
            default:
                rig.Weapon.SetActive(false);
                game.Frames(5);
                rig.Weapon.SetActive(true);
                break;
        }
        game.Frames(2);
        var velocity = rig.WeaponBody.Velocity;
        float reach = Vector3.Distance(rig.Weapon.Position, rig.Ship.Position);
        game.Frames(10);

        if (how == "weapon body deactivated and back")
        {
            // Joined again where the two stood: the ship drags the weapon at the same reach.
            Assert.True(MathF.Abs(Vector3.Distance(rig.Weapon.Position, rig.Ship.Position) - reach) < 0.1f);
            Assert.NotEqual(velocity, rig.WeaponBody.Velocity);
        }
        else
        {
            // Nothing pulls the weapon any more: it flies on in a straight line.
            var now = rig.WeaponBody.Velocity;
            Assert.True(Vector3.Distance(velocity, now) < 1e-3f, $"{velocity} then {now}");
        }
    }
}
