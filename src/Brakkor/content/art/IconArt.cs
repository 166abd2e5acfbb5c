/*
 * Draws both looks of the sound switch from one method, so that the button and the speaker body
 * stay identical and only the face colours and the marks to the right differ.
 */
using System.Numerics;
using Brakkor.Platform.Graphics;

namespace Brakkor.Content;

/// <summary>The sound switch's two looks: a round button with a speaker, sounding or struck through.</summary>
public static class IconArt
{
    /// <summary>
    /// Shapes are added back to front: a half-transparent disc 4 units below the face as its
    /// shadow, the face, the speaker, then the marks.
    /// </summary>
    static Shape[] Speaker(bool on)
    {
        var ink = Palette.Text;
        var shapes = new List<Shape>
        {
            new CircleShape(new(64, 66), 58, Paint.Solid(Palette.Outline.WithAlpha(0.5f))),
            new CircleShape(new(64, 62), 58, new Paint(on ? Palette.PlayerLight : Rgba.Hex("#56637a"), on ? Palette.Player : Palette.Neutral, Palette.Outline, 5)),
            new PolygonShape(new Vector2[] { new(34, 50), new(48, 50), new(66, 34), new(66, 90), new(48, 74), new(34, 74) }, Paint.Solid(ink)),
        };
        // Both kinds of mark are centred on y = 62, the height of the face's centre, and end at x
        // = 96, so the picture keeps its balance when the switch flips.
        if (on)
        {
            shapes.Add(new LineShape(new[] { new Vector2(76, 50), new Vector2(82, 62), new Vector2(76, 74) }, 6, ink));
            shapes.Add(new LineShape(new[] { new Vector2(86, 40), new Vector2(96, 62), new Vector2(86, 84) }, 6, ink));
        }
        else
        {
            shapes.Add(new LineShape(new[] { new Vector2(76, 50), new Vector2(96, 74) }, 7, Palette.EnemyRed));
            shapes.Add(new LineShape(new[] { new Vector2(96, 50), new Vector2(76, 74) }, 7, Palette.EnemyRed));
        }
        return shapes.ToArray();
    }

    public static readonly Sprite SoundOn = new("icon-sound-on", 128, 128, Speaker(true));
    public static readonly Sprite SoundOff = new("icon-sound-off", 128, 128, Speaker(false));
}
