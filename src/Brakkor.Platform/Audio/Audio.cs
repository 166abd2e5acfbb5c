using Brakkor.Platform.Scenes;

namespace Brakkor.Platform.Audio;

/// <summary>A sound clip: mono samples in [-1, 1] at a sample rate, made by the content from code.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, int sampleRate, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Free for the host to keep its own handle to the loaded sound.</summary>
    public object? HostHandle { get; set; }
}

/// <summary>One request to play a clip from its start on a source; the host drains them each frame.</summary>
public readonly record struct PlayRequest(AudioSource Source, SoundClip Clip);

/// <summary>
/// The game's audio model: the global volume (0 or 1 in this game) and the plays asked for this
/// frame. The host turns them into sound; headless games keep the record for tests.
/// </summary>
public sealed class AudioSystem
{
    readonly List<PlayRequest> _requests = new();

    /// <summary>Master volume; everything the game plays is scaled by it.</summary>
    public float GlobalVolume { get; set; } = 1f;

    /// <summary>Set by the host while the window has lost focus; the host pauses its output.</summary>
    public bool Paused { get; set; }

    /// <summary>Plays since the host last drained them.</summary>
    public IReadOnlyList<PlayRequest> Requests => _requests;

    /// <summary>Every clip played since the game started, by name, for tests and tools.</summary>
    public int PlayCount { get; private set; }

    public string? LastPlayedClip { get; private set; }

    internal void Play(AudioSource source, SoundClip clip)
    {
        PlayCount++;
        LastPlayedClip = clip.Name;
        _requests.Add(new PlayRequest(source, clip));
    }

    /// <summary>Called by the host after it has started the requested sounds.</summary>
    public void ClearRequests() => _requests.Clear();
}

/// <summary>Plays one clip at a time on its object; a new play replaces the one before.</summary>
public sealed class AudioSource : Part
{
    public SoundClip? Clip { get; set; }

    /// <summary>Loudness of this source before the global volume.</summary>
    public float Volume { get; set; } = 1f;

    public bool HasPlayed { get; private set; }

    /// <summary>Plays <see cref="Clip"/> from its start.</summary>
    public void Play()
    {
        if (Clip == null) return;
        HasPlayed = true;
        Audio.Play(this, Clip);
    }
}
