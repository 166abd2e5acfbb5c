using System.Numerics;
using System.Text;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Input;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Platform.Android;

/// <summary>
/// The share sheet of the desktop: a card at the bottom of the screen above every scene, showing the
/// shared text with a button that copies it to the clipboard and one that closes the sheet. The game
/// stands still under it; it takes the pointer and the back key while it shows and survives scene
/// loads until it is closed.
/// </summary>
public sealed class ShareSheet : Part
{
    public const string Title = "Share";

    /// <summary>Shown lines longer than this are broken (the copied text is left whole).</summary>
    internal const int MaxLineLength = 40;

    Text _copyLabel = null!;

    /// <summary>The text that was shared, as the copy button puts it on the clipboard.</summary>
    public string SharedText { get; private set; } = "";

    /// <summary>The text as the sheet shows it.</summary>
    public Text Shown { get; private set; } = null!;

    public Button CopyButton { get; private set; } = null!;
    public Button CloseButton { get; private set; } = null!;

    internal static ShareSheet Open(Game game, string text)
    {
        var sheet = Build(text);
        var root = sheet.Owner;
        game.KeepAlive(root);
        game.Spawn(root);
        // A phone's chooser stops the game under it and closes on the back key.
        game.Cover(root);
        game.BackKey.Add(sheet, BackLayer.Cover, () => { sheet.Close(); return true; });
        game.Log.Info("Share sheet opened.");
        return sheet;
    }

    /// <summary>A detached copy of the sheet, never woken and never shown, so that a scene's bake knows the sizes
    /// the sheet draws its sprites at before it first opens.</summary>
    public static SceneObject Picture() => Build("").Owner;

    /// <summary>The sheet's objects, not yet in the game.</summary>
    static ShareSheet Build(string text)
    {
        var root = UiBuild.ModalOverlay("share sheet", 1100, ShareArt.Dim);
        var sheet = root.AddPart(new ShareSheet { SharedText = text });

        var card = root.Add(UiBuild.Box("card", new(0.5f, 1f), new(0, -24), new(1032, 760)));
        card.Get<UiRect>()!.Pivot = new(0.5f, 1f);
        card.AddPart(new Image { Sprite = ShareArt.Card });
        card.Add(UiBuild.Box("handle", new(0.5f, 0f), new(0, 28), new(120, 12))).AddPart(new Image { Sprite = ShareArt.Handle });
        card.Add(UiBuild.Label("title", Title, new(0.5f, 0f), new(0, 92), new(900, 80), 56, ShareArt.Ink));

        var box = card.Add(UiBuild.Box("text box", new(0.5f, 0f), new(0, 340), new(960, 380)));
        box.AddPart(new Image { Sprite = ShareArt.TextBox });
        var shown = box.Add(new SceneObject("text"));
        shown.AddPart(new UiRect { Stretch = true, Inset = new(36, 24, 36, 24) });
        sheet.Shown = shown.AddPart(new Text { Value = ForDisplay(text), FontSize = 38, Colour = ShareArt.Ink, Align = TextAlign.Left, Bold = false });

        var copy = card.Add(UiBuild.Box("copy text", new(0.5f, 1f), new(-240, -100), new(440, 120)));
        copy.AddPart(new Image { Sprite = ShareArt.Primary });
        sheet.CopyButton = copy.AddPart(new Button()).OnClick(sheet.CopyText);
        sheet._copyLabel = copy.Add(UiBuild.Label("label", "Copy text", new(0.5f, 0.5f), Vector2.Zero, new(440, 120), 40, Rgba.White)).Get<Text>()!;

        var close = card.Add(UiBuild.Box("close", new(0.5f, 1f), new(240, -100), new(440, 120)));
        close.AddPart(new Image { Sprite = ShareArt.Secondary });
        sheet.CloseButton = close.AddPart(new Button()).OnClick(sheet.Close);
        close.Add(UiBuild.Label("label", "Close", new(0.5f, 0.5f), Vector2.Zero, new(440, 120), 40, ShareArt.Ink));
        return sheet;
    }

    /// <summary>The text's lines, a line too long for the card broken after its last space, slash or
    /// question mark that fits (or at the length when there is none).</summary>
    internal static string ForDisplay(string text)
    {
        var shown = new StringBuilder();
        foreach (var whole in text.Split('\n'))
        {
            var line = whole;
            while (line.Length > MaxLineLength)
            {
                int cut = line.LastIndexOfAny([' ', '/', '?'], MaxLineLength - 1) + 1;
                if (cut == 0) cut = MaxLineLength;
                shown.Append(line, 0, cut).Append('\n');
                line = line[cut..];
            }
            shown.Append(line).Append('\n');
        }
        return shown.ToString(0, shown.Length - 1);
    }

    /// <summary>Puts the shared text on the clipboard; the sheet stays open.</summary>
    public void CopyText()
    {
        Game.Clipboard.SetText(SharedText);
        _copyLabel.Value = "Copied";
    }

    public void Close() => Game.Destroy(Owner);

    protected override void OnDestroy() => Log.Info("Share sheet closed.");
}

/// <summary>The share sheet's look (SVG files under art/share/).</summary>
internal static class ShareArt
{
    public static readonly Rgba Ink = Rgba.Hex("#101320");

    static Sprite Load(string name) => ArtLibrary.Load($"share/{name}.svg");

    public static readonly Sprite Dim = Load("share-dim");
    public static readonly Sprite Card = Load("share-card");
    public static readonly Sprite Handle = Load("share-handle");
    public static readonly Sprite TextBox = Load("share-text-box");
    public static readonly Sprite Primary = Load("share-primary");
    public static readonly Sprite Secondary = Load("share-secondary");
}
