/*
 * Drives a whole game frame by frame to check pointer input, box layout, the slider, the audio
 * source and the animator. The widget tests that need a game call `Build`, which registers a
 * scene, loads it and returns the running game with a `Screen` of its objects and click counters;
 * they then feed the pointer or change a property and read the result back. The slider is tested
 * alone, without a game. `AnimatorTests` builds a scene of its own and moves game time on with
 * `Frame` and `Seconds`. Whoever receives a game must dispose it, so the tests hold it in a
 * `using`.
 */
using System.Numerics;
using Brakkor.Platform;
using Brakkor.Platform.Audio;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;
using Brakkor.Tests.Harness;

namespace Brakkor.Tests.Platform.UI;

[Collection(GameCollection.Name)]
public class WidgetTests
{
    sealed class Screen
    {
        public SceneObject Canvas = null!, Overlay = null!, Panel = null!;
        public Button Play = null!, Cover = null!;
        public int PlayClicks, CoverClicks;
    }

    /// <summary>A canvas with a button at the centre, and a modal overlay canvas (hidden) with its own button there.</summary>
    static (TestGame, Screen) Build()
    {
        // The scene builder fills `s` through the captured variable, so its `null!` fields can be
        // used only once the scene has been loaded below.
        var s = new Screen();
        var game = new TestGame(install: g => g.Scenes.Register(new SceneDefinition(0, "ui", b =>
        {
            s.Canvas = b.Add(new SceneObject("canvas"));
            s.Canvas.AddPart(new Canvas());
            s.Panel = s.Canvas.Add(new SceneObject("panel"));
            s.Panel.AddPart(new UiRect { Anchor = new(0.5f, 0.5f), Size = new(400, 200) });
            s.Play = s.Panel.AddPart(new Button());
            s.Play.OnClick(() => s.PlayClicks++);
            s.Panel.Add(new SceneObject("label")).AddPart(new Text { Value = "PLAY" });

            s.Overlay = b.Add(new SceneObject("overlay"));
            // Play is 400 x 200 units and Cover 100 x 100, both round the centre, so one tap there
            // shows which canvas got the pointer.
            s.Overlay.AddPart(new Canvas { SortOrder = 100, Modal = true });
            var cover = s.Overlay.Add(new SceneObject("close"));
            cover.AddPart(new UiRect { Anchor = new(0.5f, 0.5f), Size = new(100, 100) });
            s.Cover = cover.AddPart(new Button());
            s.Cover.OnClick(() => s.CoverClicks++);
            s.Overlay.SetActive(false);
        })));
        game.Load(0);
        return (game, s);
    }

    /// <summary>
    /// The middle of a 1080 x 1920 canvas, and so inside both buttons, which are anchored at 0.5,
    /// 0.5.
    /// </summary>
    static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void A_click_is_a_press_and_a_release_over_the_same_interactable_button()
    {
        var (game, s) = Build();
        // A deconstructed tuple cannot be declared with `using`, so this second name is what
        // disposes the game at the end of the test.
        using var _ = game;

        game.Pointer.Tap(Centre);
        Assert.Equal(1, s.PlayClicks);

        // The panel spans 340 to 740 across, so the move to 100 leaves the button before the
        // release and the count stays at 1.
        game.Pointer.Press(Centre);
        Assert.True(s.Play.IsPressed);
        game.Pointer.Move(new Vector2(100, 100));
        game.Pointer.Release();
        Assert.Equal(1, s.PlayClicks); // released elsewhere

        s.Play.Interactable = false;
        game.Pointer.Tap(Centre);
        Assert.Equal(1, s.PlayClicks);
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_still_clicks()
    {
        var (game, s) = Build();
        using var _ = game;
        // Both events arrive before a frame has run. The input must spread them over two frames,
        // the press in the first and the release in the second, or the click would be lost.
        game.Game.Input.FeedPointer(Centre, true);
        game.Game.Input.FeedPointer(Centre, false);
        game.Frame();
        Assert.True(game.Game.Input.PointerDown);
        game.Frame();
        Assert.True(game.Game.Input.PointerUp);
        Assert.Equal(1, s.PlayClicks);
    }

    [Fact]
    public void A_modal_canvas_takes_the_pointer_from_the_game_and_the_canvases_below()
    {
        var (game, s) = Build();
        using var _ = game;
        s.Overlay.SetActive(true);

        game.Pointer.Tap(Centre);
        Assert.Equal(0, s.PlayClicks);
        Assert.Equal(1, s.CoverClicks);
        // This point lies on neither button. The modal canvas still keeps the press from the game,
        // and only the raw state shows it.
        game.Pointer.Press(new Vector2(10, 10));
        Assert.False(game.Game.Input.PointerDown);
        Assert.True(game.Game.Input.RawPointerDown);
        game.Pointer.Release();

        s.Overlay.SetActive(false);
        game.Pointer.Tap(Centre);
        Assert.Equal(1, s.PlayClicks);
    }

    [Fact]
    public void A_drag_that_a_modal_canvas_interrupts_ends_and_needs_a_new_press()
    {
        var (game, s) = Build();
        using var _ = game;
        game.Pointer.Press(new Vector2(10, 10));
        game.Pointer.Hold(2);
        // The finger is still down here. Showing the modal canvas makes the game see a release,
        // and hiding it again does not bring the old press back.
        s.Overlay.SetActive(true);
        game.Pointer.Hold(1);
        Assert.True(game.Game.Input.PointerUp);
        s.Overlay.SetActive(false);
        game.Pointer.Hold(2);
        Assert.False(game.Game.Input.PointerHeld);
    }

    /// <summary>
    /// The corner is the anchor times the canvas size, plus the offset, minus half the box. For the
    /// bottom-right case that is 1080 - 48 - 200 = 832 across and 1920 - 48 - 100 = 1772 down.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0, 0, 340, 860)]   // centred
    [InlineData(0f, 0f, 48, 48, -152, -52)]     // top-left anchor, centred pivot, with a margin
    [InlineData(1f, 1f, -48, -48, 832, 1772)]   // bottom-right anchor
    public void Boxes_sit_at_their_anchor_plus_their_offset(float ax, float ay, float ox, float oy, float x, float y)
    {
        var (game, s) = Build();
        using var _ = game;
        s.Panel.Get<UiRect>()!.Anchor = new(ax, ay);
        s.Panel.LocalPosition = new Vector3(ox, oy, 0);
        var box = s.Panel.Get<UiRect>()!.Box;
        Assert.Equal(x, box.X, 3);
        Assert.Equal(y, box.Y, 3);
        Assert.Equal(400, box.Width, 3);
    }

    [Fact]
    public void A_slider_keeps_its_value_inside_its_range()
    {
        // Initialisers run in the order written, so the maximum is raised before 30 is measured
        // against the range.
        var slider = new Slider { MaxValue = 50, Value = 30 };
        slider.Value = -10;
        Assert.Equal(0, slider.Value);
        slider.Value = 80;
        Assert.Equal(50, slider.Value);
        // Lowering the maximum must pull the stored value along, from 50 to 20, which puts the
        // fraction at 20 / 20 = 1.
        slider.MaxValue = 20;
        Assert.Equal(20, slider.Value);
        Assert.Equal(1f, slider.Fraction);
    }

    [Fact]
    public void An_audio_source_plays_its_clip_from_the_start_through_the_audio_model()
    {
        var (game, s) = Build();
        using var _ = game;
        var source = s.Panel.AddPart(new AudioSource { Clip = new SoundClip("beep", 8000, new float[800]) });
        source.Play();
        // The second call comes with no frame in between and must still add a request of its own,
        // hence the count of 2.
        source.Play();
        Assert.Equal(2, game.Game.Audio.Requests.Count);
        Assert.Equal("beep", game.Game.Audio.LastPlayedClip);
        new AudioSource().Play(); // no clip, no game: nothing happens
    }
}

[Collection(GameCollection.Name)]
public class AnimatorTests
{
    /// <summary>
    /// Two states of 0.25 s each. A transition with a null source can be taken from whatever state
    /// is current, so "Home" works from "hangar", while "MainPlay" is accepted only in "front".
    /// </summary>
    static readonly AnimatorController Menu = new("front",
        new[]
        {
            new AnimationState("front", 0.25f, new[] { AnimationTrack.Move("front", new(0, 0)), AnimationTrack.Show("hangar", false) }),
            new AnimationState("hangar", 0.25f, new[] { AnimationTrack.Move("front", new(-1080, 0)), AnimationTrack.Show("hangar", true), AnimationTrack.Fade("hangar", 1) }),
        },
        new[] { new AnimationTransition("front", "MainPlay", "hangar"), new AnimationTransition(null, "Home", "front") });

    [Fact]
    public void Triggers_tween_to_their_state_over_game_time_and_wait_for_a_transition_that_uses_them()
    {
        SceneObject root = null!;
        using var game = new TestGame(install: g => g.Scenes.Register(new SceneDefinition(0, "m", b =>
        {
            root = b.Add(new SceneObject("menu"));
            root.AddPart(new Animator { Controller = Menu });
            root.Add(new SceneObject("front"));
            var hangar = root.Add(new SceneObject("hangar"));
            // Starts transparent so that the fade in the "hangar" state has a way to go, from 0 to
            // 1.
            hangar.AddPart(new UiRect { Alpha = 0 });
        })));
        game.Load(0);
        var animator = root.Get<Animator>()!;
        var front = root.FindChild("front")!;
        var hangar = root.FindChild("hangar")!;
        Assert.Equal("front", animator.CurrentState);
        Assert.False(hangar.ActiveSelf);

        animator.SetTrigger("MainPlay");
        // One frame into the 0.25 s tween the object must already be shown but only part of the
        // way to -1080.
        game.Frame();
        Assert.True(hangar.ActiveSelf);
        Assert.InRange(front.LocalPosition.X, -1079, -1);
        game.Seconds(0.3f);
        Assert.Equal(-1080, front.LocalPosition.X, 2);
        Assert.Equal(1f, hangar.Get<UiRect>()!.Alpha, 3);

        animator.SetTrigger("MainPlay"); // no transition from "hangar" uses it: it waits
        game.Frames(3);
        Assert.Equal("hangar", animator.CurrentState);
        animator.SetTrigger("Home");
        game.Seconds(0.3f);
        Assert.Equal("hangar", animator.CurrentState); // "Home" took us to front, then the waiting MainPlay back
        Assert.Empty(animator.PendingTriggers);
    }
}
