using System.Numerics;
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Content;

/// <summary>
/// Builds a weapon from its catalogue entry: a root tagged "wq" that carries the weapon's body, its
/// hinge and its <see cref="wq"/> part, with a shaft or chain and a head hanging below it, every collider
/// on an object tagged "wq". The weapon is laid out along −y in its own axes; the ship (and the hangar)
/// turn it a quarter about y when they hang it, so its hinge axis, own −x, ends up along world +z.
/// </summary>
public static class WeaponTemplates
{
    /// <summary>The hinge turns about own −x, which the quarter turn about y makes world +z.</summary>
    public static readonly Vector3 HingeAxis = -Vector3.UnitX;

    /// <summary>Where the chain or shaft starts below the hinge, clear of the hull.</summary>
    const float ShaftStart = 0.9f;

    public static Template Build(WeaponEntry entry) => new(entry.Name, () => Weapon(entry));

    static SceneObject Weapon(WeaponEntry w)
    {
        var root = new SceneObject("weapon " + w.Name, Tags.Wq);
        root.AddPart(new Body { Mass = w.Mass, Drag = 0.15f, AngularDrag = 0.25f, ContinuousCollision = true });
        root.AddPart(new Hinge { Anchor = Vector3.Zero, Axis = HingeAxis });
        root.AddPart(new wq { atkCount = w.Attack });

        float shaftLength = w.Reach - ShaftStart - w.HeadSize * 0.6f;
        float shaftMid = -(ShaftStart + shaftLength / 2);
        if (w.Shape == WeaponShape.Flail)
        {
            int links = Math.Max(2, (int)MathF.Round(shaftLength / 0.55f));
            for (int i = 0; i < links; i++)
            {
                var link = root.Add(new SceneObject("link", Tags.Wq) { LocalPosition = new Vector3(0, -ShaftStart - 0.28f - i * (shaftLength / links), 0) });
                link.AddPart(new SpriteRenderer { Sprite = WeaponArt.ChainLink, SortingOrder = 4 });
            }
        }
        else
        {
            var shaftLook = root.Add(new SceneObject("shaft look") { LocalPosition = new Vector3(0, shaftMid, 0), LocalScale = new Vector3(1, shaftLength / WeaponArt.Shaft.WorldSize.Y, 1) });
            shaftLook.AddPart(new SpriteRenderer { Sprite = WeaponArt.Shaft, SortingOrder = 4 });
        }
        var shaft = root.Add(new SceneObject("shaft", Tags.Wq) { LocalPosition = new Vector3(0, shaftMid, 0) });
        shaft.AddPart(new BoxCollider { Size = new Vector3(0.3f, shaftLength, 0.3f), Layer = Layers.PlayerWeapon, Density = 0.6f });

        var head = root.Add(new SceneObject("head", Tags.Wq) { LocalPosition = new Vector3(0, -w.Reach, 0) });
        float scale = HeadScale(w);
        head.AddPart(HeadCollider(w, scale));
        head.AddPart(new SpriteRenderer { Sprite = w.Head, SortingOrder = 5 });
        head.LocalScale = new Vector3(scale, scale, 1);
        return root;
    }

    /// <summary>The head object's scale that makes its sprite fit the head's size.</summary>
    static float HeadScale(WeaponEntry w) => 2 * w.HeadSize / MathF.Max(w.Head.WorldSize.X, w.Head.WorldSize.Y) * 1.15f;

    /// <summary>The head's collider; its sizes are divided by the head's scale <paramref name="s"/> so they stay true.</summary>
    static Collider HeadCollider(WeaponEntry w, float s)
    {
        return w.Shape switch
        {
            WeaponShape.Hammer => new BoxCollider { Size = new Vector3(2.2f * w.HeadSize, 1.2f * w.HeadSize, 1f) / s, Layer = Layers.PlayerWeapon, Density = w.HeadDensity },
            WeaponShape.Blade => new CapsuleCollider { Radius = 0.45f * w.HeadSize / s, Height = 2.6f * w.HeadSize / s, Axis = CapsuleAxis.Y, Layer = Layers.PlayerWeapon, Density = w.HeadDensity },
            _ => new SphereCollider { Radius = w.HeadSize / s, Layer = Layers.PlayerWeapon, Density = w.HeadDensity },
        };
    }
}
