/*
 * Checks the player's ship in a real battle: its equipment, steering by drag, the walls and what a
 * hit does. Drags go through the test pointer at screen points worked out from world positions,
 * and the frames that follow let the ship glide to its target. The wall test hangs a small
 * recording part on the ship to see its position at each contact; the damage tests call HPdown
 * directly and then look at the camera, the manager's panels and the scene.
 */
using System.Numerics;
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Content;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Battle;

[Collection(GameCollection.Name)]
public class ShipTests
{
    [Fact]
    public void The_ship_wears_the_hull_in_use_and_hangs_the_weapon_in_use_from_a_hinge()
    {
        // The choices are stored before the battle loads, as the ship is equipped from them at its
        // start. Hull 2 and weapon 3 differ from each other, so swapped keys would show.
        using var game = BattleKit.Battle(beforeBattle: g => { g.Store.SetInt(Prefs.BodyUse, 2); g.Store.SetInt(Prefs.WqUse, 3); });
        var ship = game.Ship();
        Assert.Equal(Catalogue.Hulls[2].Health, ship.HP);
        Assert.Same(Catalogue.Hulls[2].Picture, ship.body!.Sprite);
        Assert.Equal(Catalogue.Weapons[3].Attack, ship.wqTemp!.Get<wq>()!.atkCount);
        Assert.Same(ship.Owner.Get<Body>(), ship.wqTemp.Get<Hinge>()!.ConnectedBody);
        // The weapon is a root object, joined to the ship by the hinge alone; as a child it would
        // also be carried along by the ship's transform.
        Assert.Null(ship.wqTemp.Parent);
    }

    [Fact]
    public void The_first_drag_steers_from_the_origin_and_a_release_moves_the_anchor_to_the_ship()
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var ship = game.Ship();
        Assert.Equal(new Vector3(0, -6, 0), ship.Owner.Position);
        float gain = ship.mouseMove;

        game.Pointer.Press(BattleKit.ScreenAt(1, 1));
        Assert.True(Vector2.Distance(new Vector2(1, 1), ship.posMouseDown) < 1e-3f, $"pressed at {ship.posMouseDown}");
        game.Pointer.Move(BattleKit.ScreenAt(2, 1));
        // A long hold lets the smoothed glide settle, so the position can be compared with the
        // target itself.
        game.Pointer.Hold(180);
        // The target is the origin plus the finger's displacement times the gain, not the ship's start.
        Assert.True(Vector3.Distance(new Vector3(gain, 0, 0), ship.Owner.Position) < 0.1f, $"ship at {ship.Owner.Position}");

        game.Pointer.Release();
        // The release sets the anchor to where the ship is; the next drag adds its own
        // displacement to it. The finger then goes from (-3, -3) to (-3, -5), so the ship should
        // end 2 * gain below the anchor, wherever on the screen the finger pressed.
        var anchor = ship.playerPosTemp;
        Assert.True(Vector3.Distance(anchor, ship.Owner.Position) < 1e-4f);

        game.Pointer.Press(BattleKit.ScreenAt(-3, -3));
        game.Pointer.Move(BattleKit.ScreenAt(-3, -5));
        game.Pointer.Hold(180);
        var expected = anchor + new Vector3(0, -2 * gain, 0);
        Assert.True(Vector3.Distance(expected, ship.Owner.Position) < 0.1f, $"ship at {ship.Owner.Position}, expected {expected}");
    }

    [Fact]
    public void A_drag_over_coins_and_an_enemy_still_steers_because_the_touch_surface_lies_in_front()
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var ship = game.Ship();
        // The finger goes down on a coin and moves across an enemy that sits still on the play plane.
        game.Game.Instantiate(game.Game.Resources.LoadTemplate(ResourcePaths.Coin)!, new Vector3(1, 1, 0), Quaternion.Identity);
        var enemy = game.Game.Instantiate(BattleTemplates.Enemy(EnemyKinds.All[2]), new Vector3(2, 1, 0), Quaternion.Identity);
        enemy.Get<enemy>()!.forceCount = 0;
        game.Frames(2);

        game.Pointer.Press(BattleKit.ScreenAt(1, 1));
        Assert.True(Vector2.Distance(new Vector2(1, 1), ship.posMouseDown) < 1e-3f, $"pressed at {ship.posMouseDown}");
        game.Pointer.Move(BattleKit.ScreenAt(2, 1));
        game.Pointer.Hold(120);
        Assert.True(Vector2.Distance(new Vector2(2, 1), ship.posMouseMove) < 1e-3f, $"held at {ship.posMouseMove}");
        // The finger has moved one unit, so the target lies at x = mouseMove; being past half of
        // that is enough to show that the drag steers.
        Assert.True(ship.Owner.Position.X > 0.5f * ship.mouseMove, $"ship at {ship.Owner.Position}");
    }

    [Fact]
    public void While_paused_a_drag_does_not_move_the_ship()
    {
        using var game = BattleKit.Battle();
        var ship = game.Ship();
        game.Manager().btnPause();
        var before = ship.Owner.Position;
        game.Pointer.Press(BattleKit.ScreenAt(0, 0));
        game.Pointer.Move(BattleKit.ScreenAt(4, 4));
        game.Pointer.Hold(30);
        Assert.Equal(before, ship.Owner.Position);
    }

    /// <summary>Notes where the ship stands right after each step's wall contact (it runs after the ship's own part).</summary>
    sealed class WallContacts : Part
    {
        /// <summary>
        /// The step number goes with each position so that the test can tell whether any step
        /// passed without a contact.
        /// </summary>
        public readonly List<(int step, Vector3 at)> Seen = new();
        int _step;

        protected override void OnPhysicsStep() => _step++;
        protected override void OnContactBegin(in Contact contact) => Note(contact);
        /// <summary>
        /// A touch that lasts reports a begin once and then stays, so both are noted to cover the
        /// whole time against the wall.
        /// </summary>
        protected override void OnContactStay(in Contact contact) => Note(contact);

        void Note(in Contact contact)
        {
            if (contact.OtherObject.Tag == Tags.Edge) Seen.Add((_step, Owner.Position));
        }
    }

    /// <summary>
    /// Each wall is tried with its full collider and with a thin one. (dx, dy) points from the
    /// field towards the wall; the part that is not zero picks the axis to check.
    /// </summary>
    [Theory]
    [InlineData(ObjectNames.EdgeLeft, -1f, 0f, false)]
    [InlineData(ObjectNames.EdgeRight, 1f, 0f, false)]
    [InlineData(ObjectNames.EdgeUp, 0f, 1f, false)]
    [InlineData(ObjectNames.EdgeDown, 0f, -1f, false)]
    [InlineData(ObjectNames.EdgeLeft, -1f, 0f, true)]
    [InlineData(ObjectNames.EdgeRight, 1f, 0f, true)]
    [InlineData(ObjectNames.EdgeUp, 0f, 1f, true)]
    [InlineData(ObjectNames.EdgeDown, 0f, -1f, true)]
    public void A_wall_puts_the_ship_one_unit_inside_its_inner_face_on_every_step_it_touches(string name, float dx, float dy, bool thin)
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var ship = game.Ship().Owner;
        var contacts = ship.AddPart(new WallContacts());
        var wall = game.Find(name)!;
        // A collider half as thick as its wall's scale: the rule (taken from the scale) and a plain collision
        // (taken from the collider) then leave the ship in different places.
        if (thin) wall.Get<BoxCollider>()!.Size = new Vector3(dx != 0 ? 0.5f : 1f, dy != 0 ? 0.5f : 1f, 1f);
        var w = wall.Position;
        var s = wall.LocalScale;
        // Half the wall's scale leads from its centre to its inner face, and one more unit to the
        // ship's centre. A right wall at x = 5 with scale 1 would give 5 - 1.5 = 3.5, and a left
        // one at -5 gives -3.5.
        float ruled = dx != 0 ? w.X - dx * (1 + 0.5f * s.X) : w.Y - dy * (1 + 0.5f * s.Y);

        // Hold the finger far beyond the wall: the glide keeps pulling the ship back into it.
        game.Pointer.Press(BattleKit.ScreenAt(0, 0));
        game.Pointer.Move(BattleKit.ScreenAt(dx * 15, dy * 15));
        game.Pointer.Hold(240);

        // Without a minimum count the loop below would pass on an empty list.
        Assert.True(contacts.Seen.Count >= 3, $"the wall rule ran {contacts.Seen.Count} times");
        foreach (var (step, at) in contacts.Seen)
            Assert.Equal(ruled, dx != 0 ? at.X : at.Y, 4);
        // With the collider as thick as the wall, the glide brings the ship back to it before every step:
        // from the first touch on, every step touches, and the rule holds in each.
        if (!thin)
        {
            int first = contacts.Seen[0].step;
            // The step numbers must run on without a gap: a first touch at step 12 and four
            // contacts mean 12, 13, 14, 15. A step noted twice would fail too.
            Assert.Equal(Enumerable.Range(first, contacts.Seen.Count), contacts.Seen.Select(c => c.step));
        }
    }

    [Fact]
    public void A_hit_shakes_the_camera_for_a_moment()
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var camera = game.FindWithTag(Tags.Camera)!.Get<Brakkor.Platform.Scenes.Camera>()!;
        game.Ship().HPdown(1);
        game.Frames(2);
        // The shake is random-looking in size to a test, so only its bounds are checked: not zero
        // soon after the hit, under 0.2 units, and exactly zero again once it is over.
        Assert.NotEqual(System.Numerics.Vector2.Zero, camera.ShakeOffset);
        Assert.True(camera.ShakeOffset.Length() < 0.2f);
        game.Seconds(0.4f);
        Assert.Equal(System.Numerics.Vector2.Zero, camera.ShakeOffset);
    }

    [Fact]
    public void A_hit_of_exactly_the_remaining_health_destroys_the_ship_and_still_flashes()
    {
        using var game = BattleKit.Battle();
        var ship = game.Ship();
        var gm = game.Manager();
        // A first hit that the ship survives shows the slider following HP, and its flash is left
        // to end, so the flash seen after the second hit must be a new one.
        ship.HPdown(30);
        Assert.Equal(ship.HP, gm.playerHelthSlider!.Value);
        Assert.True(gm.hitUI!.ActiveSelf);
        game.Seconds(0.5f);
        Assert.False(gm.hitUI.ActiveSelf); // the flash has played out
        // Kept before the fatal hit, so that the weapon's destruction can be checked on the object
        // itself.
        var weapon = ship.wqTemp!;

        // Taking exactly what is left brings HP to 0, the edge between surviving and dying.
        ship.HPdown(ship.HP);
        Assert.Equal(0f, ship.HP);
        Assert.True(gm.hitUI.ActiveSelf);
        Assert.Equal(gameState.Gameover, gm.myGameState);
        // The ship's own object stays readable after death: its body picture is hidden and its
        // collider switched off, while the weapon is destroyed, which is checked a frame later.
        Assert.False(ship.Owner.FindChild(ObjectNames.Body)!.ActiveSelf);
        Assert.False(ship.Owner.Get<Collider>()!.Enabled);
        game.Frame();
        Assert.True(weapon.IsDestroyed);
        Assert.NotNull(game.Game.Scene.All.FirstOrDefault(o => o.Name == "FX_die" && !o.IsDestroyed));
    }
}
