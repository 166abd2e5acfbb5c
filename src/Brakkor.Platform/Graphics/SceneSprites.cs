using System.Collections;
using System.Numerics;
using System.Reflection;
using Brakkor.Platform.Ads;
using Brakkor.Platform.Android;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Platform.Graphics;

/// <summary>A sprite a scene can show and the largest size, in canvas units, it is known to be drawn at.</summary>
public readonly record struct SpriteUse(Sprite Sprite, float Width, float Height);

/// <summary>A part that draws the sprites of its object's children larger than they are built (an effect whose
/// pieces grow as they fade), so that <see cref="SceneSprites"/> bakes them at the largest size they reach.</summary>
public interface IGrowsChildren
{
    /// <summary>The largest factor <paramref name="child"/>'s scale reaches while the part plays (1: never larger).</summary>
    float LargestGrowth(SceneObject child);
}

/// <summary>
/// Every sprite the scene now loaded can show, so that all of them are baked before its first frame:
/// the sprites on its objects, hidden ones included (panels wait inactive), at the size they have there;
/// the sprites of every template it can copy in (those its parts name, and those in the resources) at the
/// size of a copy; the sprites its parts keep to swap in (a hull picture per hull); what is built in code as it
/// opens (the ads' overlay and banner, the share sheet) at the size it draws them; and every other sprite the game
/// has loaded (effects built in code), at their natural size.
/// </summary>
public static class SceneSprites
{
    /// <param name="withLibrary">Add every other sprite the game has loaded, at its natural size.</param>
    public static List<SpriteUse> Collect(Game game, bool withLibrary = true)
    {
        var walk = new Walk(FindCamera(game.Scene.All));
        foreach (var obj in game.Scene.All)
            if (!obj.IsDestroyed && obj.Parent == null) walk.Object(obj);
        foreach (var path in game.Resources.Paths)
            if (game.Resources.LoadTemplate(path) is { } template) walk.AddTemplate(template);
        foreach (var picture in BuiltAsTheyOpen(game)) walk.Object(picture);
        walk.Drain();
        if (withLibrary)
            foreach (var sprite in ArtLibrary.Loaded.Values) walk.Natural(sprite);
        return walk.Uses;
    }

    /// <summary>Detached copies, never woken, of what is built in code as it opens over any scene (a full-screen
    /// ad, the banner, the share sheet): sized at the load like the scene's own panels, they are not baked again
    /// and uploaded in the frames they first show.</summary>
    static IEnumerable<SceneObject> BuiltAsTheyOpen(Game game)
    {
        if (game.Ads is SimulatedAdNetwork ads)
            foreach (var picture in ads.Pictures()) yield return picture;
        yield return ShareSheet.Picture();
    }

    /// <summary>The sprites the scene shows now: those of its active objects (a sprite only a hidden panel, a
    /// template or a part's field holds is left out), at the largest size any of its objects gives them, hidden
    /// ones included, so that the bake is the one <see cref="Collect"/> asks for. A run's first frame waits only
    /// for these; the rest of what the scene can show bakes right behind them.</summary>
    public static List<SpriteUse> Shown(Game game)
    {
        var camera = FindCamera(game.Scene.All);
        var active = new Walk(camera, objectsOnly: true, activeOnly: true);
        var all = new Walk(camera, objectsOnly: true);
        foreach (var obj in game.Scene.All)
        {
            if (obj.IsDestroyed || obj.Parent != null) continue;
            active.Object(obj);
            all.Object(obj);
        }
        var shown = new HashSet<Sprite>(active.Uses.Select(u => u.Sprite), ReferenceEqualityComparer.Instance);
        return all.Uses.FindAll(u => shown.Contains(u.Sprite));
    }

    /// <summary>The size a sprite is given when nothing says how it is drawn: one canvas unit per unit of its
    /// own, but never larger than the whole canvas.</summary>
    public static SpriteUse NaturalSize(Sprite sprite)
    {
        float fit = MathF.Min(1, MathF.Min(Canvas.ReferenceWidth / sprite.Width, Canvas.ReferenceHeight / sprite.Height));
        return new SpriteUse(sprite, sprite.Width * fit, sprite.Height * fit);
    }

    static Camera? FindCamera(IReadOnlyList<SceneObject> all)
    {
        foreach (var o in all)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Get<Camera>() is { } camera) return camera;
        return null;
    }

    /// <param name="objectsOnly">Only what objects draw, not the templates and sprites their parts hold.</param>
    /// <param name="activeOnly">Only active objects.</param>
    sealed class Walk(Camera? camera, bool objectsOnly = false, bool activeOnly = false)
    {
        public readonly List<SpriteUse> Uses = new();
        readonly HashSet<Sprite> _sized = new(ReferenceEqualityComparer.Instance);
        readonly HashSet<object> _seen = new(ReferenceEqualityComparer.Instance);
        readonly Queue<Template> _templates = new();

        public void AddTemplate(Template template)
        {
            if (_seen.Add(template)) _templates.Enqueue(template);
        }

        /// <summary>Builds a copy of each template found (detached, never woken) to see what it draws.</summary>
        public void Drain()
        {
            while (_templates.TryDequeue(out var template))
            {
                SceneObject copy;
                try
                {
                    copy = template.Build();
                }
                catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
                {
                    continue; // a template that needs a running game to build shows its sprites when copied in
                }
                Object(copy);
            }
        }

        /// <param name="growth">How much larger than now a part of an object above makes this one.</param>
        public void Object(SceneObject obj, float growth = 1)
        {
            if (activeOnly && !obj.ActiveInHierarchy) return;
            IGrowsChildren? grows = null;
            foreach (var part in obj.Parts)
            {
                if (part is IGrowsChildren g) grows = g;
                switch (part)
                {
                    case SpriteRenderer { Sprite: { } sprite }:
                        World(sprite, obj.LossyScale * growth);
                        break;
                    case Image { Sprite: { } sprite } image:
                        Interface(sprite, image);
                        break;
                }
            }
            if (!objectsOnly)
            {
                // A sprite a part keeps to swap into its object's picture (a switch's on and off icons) is drawn
                // in that picture's box.
                var picture = obj.Get<Image>();
                foreach (var part in obj.Parts) Fields(part, picture);
            }
            foreach (var child in obj.Children) Object(child, growth * MathF.Max(1, grows?.LargestGrowth(child) ?? 1));
        }

        void World(Sprite sprite, Vector3 scale)
        {
            if (camera == null)
            {
                Natural(sprite);
                return;
            }
            float perUnit = 1 / camera.WorldPerCanvasUnit(MathF.Abs(camera.Owner.Position.Z));
            var size = sprite.WorldSize;
            Add(new SpriteUse(sprite, size.X * MathF.Abs(scale.X) * perUnit, size.Y * MathF.Abs(scale.Y) * perUnit));
        }

        void Interface(Sprite sprite, Image image) => Add(InterfaceUse(sprite, image));

        static SpriteUse InterfaceUse(Sprite sprite, Image image)
        {
            var box = UiRect.Layout(image.Owner, out _, out _);
            float w = box.Width, h = box.Height;
            if (image.PreserveAspect)
            {
                float fit = MathF.Min(w / sprite.Width, h / sprite.Height);
                (w, h) = (sprite.Width * fit, sprite.Height * fit);
            }
            return new SpriteUse(sprite, w, h);
        }

        public void Natural(Sprite sprite)
        {
            if (!_sized.Contains(sprite)) Add(NaturalSize(sprite));
        }

        void Add(SpriteUse use)
        {
            if (!float.IsFinite(use.Width) || !float.IsFinite(use.Height) || use.Width <= 0 || use.Height <= 0) return;
            _sized.Add(use.Sprite);
            Uses.Add(use);
        }

        /// <summary>Sprites and templates a part keeps in its fields, alone or in arrays, lists and tables.</summary>
        /// <param name="picture">The picture of the part's object, if it has one.</param>
        void Fields(Part part, Image? picture)
        {
            for (var type = part.GetType(); type != null && type != typeof(Part); type = type.BaseType)
            {
                foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var t = field.FieldType;
                    if (t.IsPrimitive || t.IsEnum || t == typeof(string) || !(Holds(t) || typeof(IEnumerable).IsAssignableFrom(t))) continue;
                    Value(field.GetValue(part), depth: 0, picture);
                }
            }
        }

        static bool Holds(Type t) => t == typeof(Sprite) || t == typeof(Template) || t == typeof(object);

        void Value(object? value, int depth, Image? picture)
        {
            switch (value)
            {
                case null or string:
                    return;
                case Sprite sprite:
                    Natural(sprite);
                    if (picture != null) Add(InterfaceUse(sprite, picture)); // the larger of the two is baked
                    return;
                case Template template:
                    AddTemplate(template);
                    return;
                case IDictionary table when depth < 2:
                    foreach (var item in table.Values) Value(item, depth + 1, picture);
                    return;
                case IEnumerable items when depth < 2 && value is not SceneObject:
                    foreach (var item in items)
                    {
                        if (item is not (Sprite or Template or IEnumerable)) return; // a list of something else
                        Value(item, depth + 1, picture);
                    }
                    return;
            }
        }
    }
}
