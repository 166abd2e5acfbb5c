using Brakkor.Platform.Audio;
using Brakkor.Platform.Scenes;

namespace Brakkor.Platform.Resources;

/// <summary>
/// Resources by path: templates (such as "FX/FX_hit" or "coin") and sound clips (under "sounds/").
/// The content registers them at start-up.
/// </summary>
public sealed class ResourceRegistry
{
    readonly Dictionary<string, object> _byPath = new(StringComparer.Ordinal);

    public void Add(string path, Template template) => _byPath[path] = template;

    public void Add(string path, SoundClip clip) => _byPath[path] = clip;

    /// <summary>The resource at <paramref name="path"/> if it is of the kind asked for, else null.</summary>
    public T? Load<T>(string path) where T : class =>
        _byPath.TryGetValue(path, out var r) ? r as T : null;

    public Template? LoadTemplate(string path) => Load<Template>(path);

    public SoundClip? LoadClip(string path) => Load<SoundClip>(path);

    public IEnumerable<string> Paths => _byPath.Keys;

    public IEnumerable<SoundClip> Clips => _byPath.Values.OfType<SoundClip>();
}
