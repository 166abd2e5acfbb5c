namespace Brakkor.Platform.Scenes;

/// <summary>
/// The live objects of the game in creation order: the current scene plus the objects kept alive
/// across loads. Lookups walk it in that order.
/// </summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Objects = new();

    /// <summary>The first active object carrying <paramref name="tag"/>, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < Objects.Count; i++)
        {
            var o = Objects[i];
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>The first active object named <paramref name="name"/>, or null.</summary>
    public SceneObject? Find(string name)
    {
        for (int i = 0; i < Objects.Count; i++)
        {
            var o = Objects[i];
            if (!o.IsDestroyed && o.Name == name && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    /// <summary>The first part of the kind on any object, active or not.</summary>
    public T? FindPart<T>() where T : class
    {
        for (int i = 0; i < Objects.Count; i++)
        {
            var p = Objects[i].Get<T>();
            if (p != null && !Objects[i].IsDestroyed) return p;
        }
        return null;
    }

    public IEnumerable<T> FindParts<T>() where T : class
    {
        for (int i = 0; i < Objects.Count; i++)
        {
            if (Objects[i].IsDestroyed) continue;
            foreach (var p in Objects[i].Parts)
                if (p is T t) yield return t;
        }
    }

    public int Count => Objects.Count;

    public IReadOnlyList<SceneObject> All => Objects;
}
