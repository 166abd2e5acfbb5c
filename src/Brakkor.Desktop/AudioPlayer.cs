/*
 * Each frame Update applies the master volume and the pause state, then passes the queued requests
 * to Play and clears the queue. Play gets the clip's loaded sound from SoundOf, which builds it
 * from an in-memory WAV made by Wav, and a voice from FreeVoice. A source's latest voice is held
 * in _playing, but a voice may since have passed to another source, so its Owner and OwnerUses
 * decide whether the link still holds. Dispose comes last, as it frees the sounds and closes the
 * device.
 */
using Brakkor.Platform.Audio;
using Brakkor.Platform.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Brakkor.Desktop;

/// <summary>
/// Turns the game's play requests into sound. Each clip becomes one raylib sound the first time it
/// plays, with aliases so that it can sound several times at once; each source plays one sound at a
/// time (a new play stops its last one). Without a sound device everything here is silent.
/// </summary>
public sealed class AudioPlayer : IDisposable
{
    const int MaxVoicesPerClip = 8;

    sealed class Voice
    {
        public Sound Alias;
        public AudioSource? Owner;
        /// <summary>The owner's object's use when the voice started: a reused copy's source plays anew
        /// without cutting what its last life still sounds.</summary>
        public int OwnerUses;
        public long Started;
    }

    sealed class ClipSound
    {
        public Sound Sound;
        public readonly List<Voice> Voices = new();
    }

    readonly IGameLog _log;
    readonly List<ClipSound> _clips = new();
    readonly Dictionary<AudioSource, Voice> _playing = new();
    readonly List<Voice> _pausedVoices = new();
    readonly List<AudioSource> _gone = new();
    long _plays;
    bool _paused;

    public AudioPlayer(IGameLog log)
    {
        _log = log;
        InitAudioDevice();
        Ready = IsAudioDeviceReady();
        _log.Info(Ready ? "Audio device ready." : "No audio device: the game runs silent.");
    }

    public bool Ready { get; }

    /// <summary>Once a frame, after the game's frame: volume, pause, then the plays asked for.</summary>
    public void Update(AudioSystem audio)
    {
        if (!Ready)
        {
            // Emptied even when silent, so that requests do not pile up.
            audio.ClearRequests();
            return;
        }
        float volume = Math.Clamp(audio.GlobalVolume, 0, 1);
        SetMasterVolume(volume);
        SetPaused(audio.Paused);
        var requests = audio.Requests;
        // Requests made while muted or paused are dropped by the clear below, not played later.
        if (volume > 0 && !_paused)
            for (int i = 0; i < requests.Count; i++) Play(requests[i].Source, requests[i].Clip);
        audio.ClearRequests();
        // Sweeping only above 64 entries spares most frames the walk over the sources.
        if (_playing.Count > 64) ForgetRemovedSources();
    }

    void Play(AudioSource source, SoundClip clip)
    {
        var sound = SoundOf(clip);
        if (sound == null) return;
        // The entry may be stale: once FreeVoice has given the voice to another source, stopping
        // it here would cut that source's sound.
        if (_playing.TryGetValue(source, out var previous) && previous.Owner == source && previous.OwnerUses == source.Owner.Uses)
        {
            StopSound(previous.Alias);
            previous.Owner = null;
        }
        var voice = FreeVoice(sound);
        voice.Owner = source;
        voice.OwnerUses = source.Owner.Uses;
        voice.Started = ++_plays;
        SetSoundVolume(voice.Alias, Math.Clamp(source.Volume, 0, 1));
        PlaySound(voice.Alias);
        _playing[source] = voice;
    }

    /// <summary>
    /// Prefers a silent voice, then a new alias up to the limit, and otherwise cuts the
    /// longest-running one: with eight voices playing, started as plays 3 to 10, play 3 is stopped
    /// and its voice reused.
    /// </summary>
    Voice FreeVoice(ClipSound sound)
    {
        Voice? oldest = null;
        foreach (var v in sound.Voices)
        {
            if (!IsSoundPlaying(v.Alias)) return v;
            if (oldest == null || v.Started < oldest.Started) oldest = v;
        }
        if (sound.Voices.Count < MaxVoicesPerClip || oldest == null)
        {
            var voice = new Voice { Alias = LoadSoundAlias(sound.Sound) };
            sound.Voices.Add(voice);
            return voice;
        }
        StopSound(oldest.Alias);
        return oldest;
    }

    ClipSound? SoundOf(SoundClip clip)
    {
        // The clip itself carries its loaded sound, so the conversion to WAV runs once per clip
        // that loads.
        if (clip.HostHandle is ClipSound known) return known;
        var wave = LoadWaveFromMemory(".wav", Wav.FromSamples(clip.Samples, clip.SampleRate));
        if (!IsWaveValid(wave))
        {
            _log.Error($"Sound clip '{clip.Name}' could not be loaded.");
            return null;
        }
        var sound = new ClipSound { Sound = LoadSoundFromWave(wave) };
        UnloadWave(wave);
        clip.HostHandle = sound;
        _clips.Add(sound);
        return sound;
    }

    void SetPaused(bool paused)
    {
        if (paused == _paused) return;
        _paused = paused;
        if (paused)
        {
            foreach (var clip in _clips)
                foreach (var v in clip.Voices)
                    if (IsSoundPlaying(v.Alias))
                    {
                        PauseSound(v.Alias);
                        // Only voices that were sounding are noted, so resuming leaves finished
                        // ones alone.
                        _pausedVoices.Add(v);
                    }
        }
        else
        {
            foreach (var v in _pausedVoices) ResumeSound(v.Alias);
            _pausedVoices.Clear();
        }
    }

    void ForgetRemovedSources()
    {
        _gone.Clear();
        foreach (var source in _playing.Keys)
            if (source.Owner.IsDestroyed) _gone.Add(source);
        foreach (var source in _gone) _playing.Remove(source);
    }

    public void Dispose()
    {
        foreach (var clip in _clips)
        {
            // Aliases share their sound's sample data, so they go before it.
            foreach (var v in clip.Voices) UnloadSoundAlias(v.Alias);
            UnloadSound(clip.Sound);
        }
        _clips.Clear();
        if (Ready) CloseAudioDevice();
    }
}

/// <summary>16-bit mono PCM WAV files in memory.</summary>
public static class Wav
{
    public static byte[] FromSamples(float[] samples, int sampleRate)
    {
        // A 44-byte header, then two bytes a sample: 100 samples make 244 bytes, with 236 as the
        // RIFF size (all after the first 8 bytes) and 200 as the data size.
        var bytes = new byte[44 + samples.Length * 2];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(sampleRate);
        // Bytes per second, then bytes per sample frame and bits per sample; all three follow from
        // 16-bit mono and must change together.
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        // Clamping keeps louder samples from overflowing the short: 1.5 gives 32767, and -1 gives
        // -32767.
        foreach (var s in samples) w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue));
        return bytes;
    }
}
