/*
 * Synthesises the game's clips when Register is called and stores each in the resource registry.
 * Every clip has its own Synth, whose Tone and Noise calls add into one buffer before Build scales
 * it to a peak and Add wraps it as a SoundClip.
 */
using Brakkor.Common;
using Brakkor.Platform.Audio;
using Brakkor.Platform.Resources;

namespace Brakkor.Content;

/// <summary>The game's clips, made from code and registered under "sounds/" and their name.</summary>
public static class Sounds
{
    /// <summary>
    /// These names serve both as the clip's name and as the input to its resource path.
    /// </summary>
    public const string Hit = "hit";
    public const string Shot = "shot";
    public const string Die = "die";
    public const string Coin = "coin";
    public const string Click = "click";
    public const string Buy = "buy";

    /// <summary>
    /// Noise seeds are fixed, so a clip comes out the same on each run. Since Build rescales the
    /// mix, the volumes within a clip only set its layers against each other.
    /// </summary>
    public static void Register(ResourceRegistry resources)
    {
        Add(resources, Hit, new Synth(0.35f, 3)
            .Tone(0, 0.3f, 420, 160, 0.6f, Synth.Wave.Triangle, decay: 14)
            .Tone(0, 0.25f, 1260, 900, 0.25f, Synth.Wave.Sine, decay: 20)
            .Noise(0, 0.08f, 0.5f, 0.2f, decay: 40)
            .Build());
        Add(resources, Shot, new Synth(0.18f, 5)
            .Tone(0, 0.15f, 900, 260, 0.5f, Synth.Wave.Square, decay: 22)
            .Noise(0, 0.05f, 0.4f, 0.4f, decay: 60)
            .Build(0.6f));
        // The second noise keeps 92% of its previous value at each sample, which makes it a low
        // rumble.
        Add(resources, Die, new Synth(0.8f, 7)
            .Noise(0, 0.25f, 0.9f, 0.3f, decay: 12)
            .Noise(0.02f, 0.7f, 0.8f, 0.92f, decay: 5)
            .Tone(0, 0.7f, 110, 40, 0.9f, Synth.Wave.Sine, decay: 5)
            .Build());
        // The second note starts at 0.07 s, before the first ends at 0.1 s, and finishes at 0.29
        // s, inside the 0.3 s buffer.
        Add(resources, Coin, new Synth(0.3f)
            .Tone(0, 0.1f, 1319, 1319, 0.45f, Synth.Wave.Square, decay: 18)
            .Tone(0.07f, 0.22f, 1760, 1760, 0.45f, Synth.Wave.Square, decay: 12)
            .Build(0.5f));
        Add(resources, Click, new Synth(0.06f, 9)
            .Tone(0, 0.05f, 1800, 1200, 0.5f, Synth.Wave.Sine, decay: 70)
            .Noise(0, 0.01f, 0.2f, 0.1f, decay: 200)
            .Build(0.45f));
        Add(resources, Buy, new Synth(0.7f, 11)
            .Noise(0, 0.05f, 0.5f, 0.1f, decay: 50)
            .Tone(0.05f, 0.3f, 1047, 1047, 0.4f, Synth.Wave.Triangle, decay: 8)
            .Tone(0.15f, 0.5f, 1568, 1568, 0.4f, Synth.Wave.Triangle, decay: 6)
            .Tone(0.15f, 0.5f, 2093, 2093, 0.2f, Synth.Wave.Sine, decay: 6)
            .Build(0.6f));
    }

    /// <summary>
    /// The rate must be the one Synth computed the samples at, or pitch and length would shift.
    /// </summary>
    static void Add(ResourceRegistry resources, string name, float[] samples) =>
        resources.Add(ResourcePaths.Sound(name), new SoundClip(name, Synth.SampleRate, samples));
}
