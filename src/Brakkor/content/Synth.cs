namespace Brakkor.Content;

/// <summary>
/// A tiny additive synthesiser for the game's short clips: tones with pitch glides, noise bursts and
/// simple envelopes, mixed into one mono buffer.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 44100;
    readonly float[] _buffer;
    readonly Random _noise;

    public Synth(float seconds, int noiseSeed = 1)
    {
        _buffer = new float[(int)(seconds * SampleRate)];
        _noise = new Random(noiseSeed);
    }

    public enum Wave { Sine, Square, Triangle, Saw }

    /// <summary>A tone from <paramref name="start"/> for <paramref name="length"/> seconds, gliding from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/>, with a short attack and an exponential decay.</summary>
    public Synth Tone(float start, float length, float fromHz, float toHz, float volume, Wave wave = Wave.Sine,
        float attack = 0.005f, float decay = 6f)
    {
        int s0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < _buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float k = t / length;
            double hz = fromHz * Math.Pow(toHz / fromHz, k);
            phase += hz / SampleRate;
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                Wave.Square => p < 0.5f ? 1f : -1f,
                Wave.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Wave.Saw => 2f * p - 1f,
                _ => MathF.Sin(2f * MathF.PI * p),
            };
            _buffer[s0 + i] += v * volume * Envelope(t, length, attack, decay);
        }
        return this;
    }

    /// <summary>A noise burst, low-passed by <paramref name="smoothing"/> (0 = white, near 1 = rumble).</summary>
    public Synth Noise(float start, float length, float volume, float smoothing = 0.5f, float attack = 0.002f, float decay = 10f)
    {
        int s0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        float last = 0;
        for (int i = 0; i < n && s0 + i < _buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float white = (float)(_noise.NextDouble() * 2 - 1);
            last = last * smoothing + white * (1 - smoothing);
            _buffer[s0 + i] += last * volume * Envelope(t, length, attack, decay);
        }
        return this;
    }

    static float Envelope(float t, float length, float attack, float decay)
    {
        float a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        float release = MathF.Min(1f, (length - t) / 0.01f); // no click at the end
        return a * MathF.Exp(-decay * t) * MathF.Max(0f, release);
    }

    /// <summary>The mixed samples, scaled so the loudest peak sits at <paramref name="peak"/>.</summary>
    public float[] Build(float peak = 0.8f)
    {
        float max = 0;
        foreach (var v in _buffer) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0)
            for (int i = 0; i < _buffer.Length; i++) _buffer[i] *= peak / max;
        return _buffer;
    }
}
