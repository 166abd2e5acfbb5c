/*
 * Checks the battle's interface on the 1080 by 1920 canvas: an end panel must take the presses
 * made over the pause button, and the ship and the upper and lower walls must not lie under any
 * widget. Widget boxes come from UiRect.Layout, and world boxes are brought onto the same canvas
 * by OnCanvas, so AssertInTheClear can compare the two directly. The spawner is stopped in each
 * test so that no enemies of its own interfere.
 */
using System.Numerics;
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Battle;

[Collection(GameCollection.Name)]
public class BattleHudTests
{
    /// <summary>
    /// The centre is worked out from the current layout, so a tap still lands on the widget after
    /// it has been moved.
    /// </summary>
    static Vector2 CentreOf(SceneObject widget) => UiRect.Layout(widget, out _, out _).Center;

    [Theory]
    [InlineData("level complete")]
    [InlineData("game over")]
    public void A_press_where_the_pause_button_is_reaches_the_end_panel_not_the_pause(string end)
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var gm = game.Manager();
        SceneObject panel;
        gameState state;
        float timeScale;
        if (end == "level complete")
        {
            // With a count of one, the single enemyDie call below completes the level. The coins
            // are added before it, so that the panel has 120 to count up to.
            gm.enemyCount = 1;
            gm.coinAdd(120);
            gm.enemyDie();
            panel = gm.levelCompleteUI!;
            (state, timeScale) = (gameState.Complete, 1f);
        }
        else
        {
            // Damage equal to the ship's whole health brings it to exactly zero, which ends the
            // game and, unlike a completed level, stops time.
            game.Ship().HPdown(game.Ship().HP);
            panel = gm.gameOverUI!;
            (state, timeScale) = (gameState.Gameover, 0f);
        }
        game.RunUntil(() => panel.ActiveSelf);

        game.Pointer.Tap(CentreOf(game.Find("pause")!));
        // The frames give a pause that wrongly got the press time to show, and let the coin
        // count-up finish.
        game.Frames(40);

        Assert.Equal(state, gm.myGameState);
        Assert.Equal(timeScale, game.Game.Time.Scale);
        Assert.False(game.FindWithTag(Tags.GameManage)!.FindChild("pause panel")!.ActiveSelf);
        if (end == "level complete") Assert.Equal("120", gm.coinEarnedText!.Value); // the count-up ran to its end
        // The end panel's own buttons are what a press reaches.
        var button = panel.FindPath(end == "level complete" ? "card/next level" : "card/restart")!;
        Assert.Same(button.Get<Button>(), game.Game.Ui.ButtonAt(CentreOf(button)));
    }

    /// <summary>A world box's place on the canvas, through the battle camera.</summary>
    static (Vector2 min, Vector2 max) OnCanvas(TestGame game, Vector2 centre, Vector2 size)
    {
        var camera = game.FindWithTag(Tags.Camera)!.Get<Camera>()!;
        // World Y grows upwards and canvas Y downwards, so the corners have to be sorted again. A
        // 2 by 2 box at the origin gives (480, 1020) and (600, 900), which become min (480, 900)
        // and max (600, 1020).
        var a = camera.WorldToCanvas(new Vector3(centre - size / 2, 0), out _);
        var b = camera.WorldToCanvas(new Vector3(centre + size / 2, 0), out _);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>The interface widgets showing while the battle is played, with their boxes.</summary>
    static List<(string name, UiBox box)> ShownWidgets(TestGame game)
    {
        var found = new List<(string, UiBox)>();
        void Walk(SceneObject o)
        {
            // An inactive object hides its whole subtree, so the walk does not go into its
            // children.
            if (!o.ActiveSelf) return;
            // Stretched widgets are left out because one that fills its parent would overlap
            // everything, but their children are still visited.
            if ((o.Get<Image>() != null || o.Get<Text>() != null) && o.Get<UiRect>() is { Stretch: false })
                found.Add((o.Name, UiRect.Layout(o, out _, out _)));
            foreach (var child in o.Children) Walk(child);
        }
        Walk(game.FindWithTag(Tags.GameManage)!);
        return found;
    }

    static void AssertInTheClear(TestGame game, string what, (Vector2 min, Vector2 max) r)
    {
        Assert.True(r.min.Y >= 0 && r.max.Y <= 1920 && r.min.X >= 0 && r.max.X <= 1080, $"{what} at {r} is off the screen");
        foreach (var (name, box) in ShownWidgets(game))
        {
            // The comparisons are strict, so boxes that only share an edge do not overlap: a
            // bottom at 100 against a widget's top at 100 is clear.
            bool overlaps = r.min.X < box.X + box.Width && r.max.X > box.X && r.min.Y < box.Y + box.Height && r.max.Y > box.Y;
            Assert.False(overlaps, $"{what} at {r} lies under the interface's '{name}' at {box}");
        }
    }

    [Theory]
    [InlineData(ObjectNames.EdgeUp, 0f, 1f)]
    [InlineData(ObjectNames.EdgeDown, 0f, -1f)]
    [InlineData(ObjectNames.EdgeLeft, -1f, 0f)]
    [InlineData(ObjectNames.EdgeRight, 1f, 0f)]
    public void The_ship_pressed_against_each_wall_shows_whole_and_clear_of_the_interface(string name, float dx, float dy)
    {
        using var game = BattleKit.Battle();
        game.StopSpawner();
        var ship = game.Ship();
        game.Pointer.Press(BattleKit.ScreenAt(0, 0));
        // The drag covers 15 world units, or 900 canvas units, towards the wall, so that the wall
        // and not the end of the drag stops the ship.
        game.Pointer.Move(BattleKit.ScreenAt(dx * 15, dy * 15));
        game.Pointer.Hold(240);

        var wall = game.Find(name)!;
        // Only the axis facing the wall is measured. The distance runs from centre to centre, so
        // it includes half of the ship and half of the wall.
        float reach = dx != 0 ? MathF.Abs(ship.Owner.Position.X - wall.Position.X) : MathF.Abs(ship.Owner.Position.Y - wall.Position.Y);
        Assert.True(reach < 2.6f, $"the ship stopped {reach} from the wall's centre");

        Sprite hull = ship.body!.Sprite!;
        var at = new Vector2(ship.Owner.Position.X, ship.Owner.Position.Y);
        // The drawn size of the hull is used, since the question is what the player sees and not
        // where the bodies touch.
        AssertInTheClear(game, "the ship", OnCanvas(game, at, hull.WorldSize));
        // The top and bottom walls show whole too (the side walls may run past the screen's edges).
        if (dy != 0)
            AssertInTheClear(game, $"the wall {name}", OnCanvas(game, new(wall.Position.X, wall.Position.Y),
                new(MathF.Min(wall.LocalScale.X, 18f), wall.LocalScale.Y)));
    }
}
