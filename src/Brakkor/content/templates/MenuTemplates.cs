using System.Numerics;
using Brakkor.Common;
using Brakkor.Demo;
using Brakkor.Platform.Resources;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Content;

/// <summary>The menu's templates: the more-games panel (a plain one until the cross-promotion list is built).</summary>
public static class MenuTemplates
{
    public static void Register(ResourceRegistry resources) =>
        resources.Add(ResourcePaths.MoreGamePanel, new Template("MoreGamePanel", MoreGamesPanel));

    static SceneObject MoreGamesPanel()
    {
        var root = new SceneObject("MoreGamePanel");
        root.AddPart(new UiRect { Stretch = true });
        root.AddPart(new Image { Sprite = FlashArt.Dim });
        var standIn = root.AddPart(new MoreGamesStandIn());
        var card = root.Add(UiKit.Panel("card", new(0.5f, 0.5f), Vector2.Zero, new(900, 900)));
        card.Add(UiKit.Label("title", "MORE GAMES", new(0.5f, 0.14f), Vector2.Zero, new(800, 120), 84, Palette.Gold));
        card.Add(UiKit.Label("body", "Our other games will be listed here.", new(0.5f, 0.45f), Vector2.Zero, new(800, 80), 42, Palette.TextDim));
        card.Add(UiKit.Button("close", "CLOSE", Art.ButtonNeutral, new(0.5f, 0.82f), Vector2.Zero, new(460, 140), standIn.DestroyThis, 52));
        return root;
    }
}
