using Brakkor.Common;
using Brakkor.Platform.Audio;
using Brakkor.Platform.Scenes;

namespace Brakkor.Battle;

/// <summary>Plays clips from "sounds/" on its object's audio source; scene data decides what calls it.</summary>
public sealed class soundResources : Part
{
    public SoundClip? clip;

    // The path of the last name played, so playing the same clip again builds no new string.
    string? _lastName;
    string _lastPath = "";

    public void play(string str)
    {
        if (str != _lastName)
        {
            _lastName = str;
            _lastPath = ResourcePaths.Sound(str);
        }
        clip = Resources.LoadClip(_lastPath);
        PlayAudioClip();
    }

    public void PlayAudioClip()
    {
        if (clip == null)
        {
            Log.Error("1");
            return;
        }
        var source = Owner.Get<AudioSource>() ?? Owner.AddPart(new AudioSource());
        source.Clip = clip;
        source.Play();
    }
}

/// <summary>Plays one clip through the object's <see cref="soundResources"/> when the object starts,
/// the way an effect or a pickup makes its sound.</summary>
public sealed class soundOnStart : Part
{
    public string clipName = "";

    protected override void OnStart()
    {
        var player = Owner.Get<soundResources>() ?? Owner.AddPart(new soundResources());
        player.play(clipName);
    }
}
