using System.Numerics;
using Brakkor.Common;
using Brakkor.Platform;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Resources;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;
using Brakkor.Promo;

namespace Brakkor.Content;

/// <summary>
/// The cross-promotion templates: the more-games panel (the tile list at child 0 of child 0 of child 0,
/// the turning indicator, the error text, close and privacy-policy controls) and its game tile (icon,
/// name, description, the tile itself a button). The service and privacy-page addresses are settings, with
/// <see cref="PromoAddresses"/> as their defaults.
/// </summary>
public static class MenuTemplates
{
    public const string PromoServiceSetting = PromoAddresses.ServiceSetting;
    public const string PrivacyPolicySetting = PromoAddresses.PrivacyPolicySetting;
    public const string DefaultPromoService = PromoAddresses.DefaultService;
    public const string DefaultPrivacyPolicy = PromoAddresses.DefaultPrivacyPolicy;

    public static void Register(Game game)
    {
        var services = game.Services;
        game.Resources.Add(ResourcePaths.GameDetail, new Template("GameDetail", GameTile));
        game.Resources.Add(ResourcePaths.MoreGamePanel, new Template("MoreGamePanel", () => Panel(
            services.Setting(PromoServiceSetting, DefaultPromoService),
            services.Setting(PrivacyPolicySetting, DefaultPrivacyPolicy))));
    }

    static SceneObject Panel(string serviceUrl, string privacyUrl)
    {
        // The dimmed screen is the panel itself; child 0 (the card), its child 0 (the viewport) and that
        // one's child 0 (the content) hold the tiles, drawn over the card.
        var root = new SceneObject("MoreGamePanel");
        root.AddPart(new UiRect { Stretch = true });
        root.AddPart(new Image { Sprite = Art.Dim });
        var card = root.Add(UiKit.Panel("card", new(0.5f, 0.5f), Vector2.Zero, new(1000, 1640)));
        var viewport = card.Add(UiKit.Box("viewport", new(0.5f, 0), new(0, 190), new(920, 1190), pivot: new(0.5f, 0)));
        var content = viewport.Add(UiKit.Box("content", new(0.5f, 0), Vector2.Zero, new(920, 10), pivot: new(0.5f, 0)));
        content.AddPart(new listLayout { spacing = 198 });
        card.Add(UiKit.Label("title", "MORE GAMES", new(0.5f, 0), new(0, 95), new(900, 110), 80, Palette.Gold));

        var panel = new MoreGames { ServiceURL = serviceUrl, privecyPolicyLink = privacyUrl };
        root.AddPart(panel);
        var error = card.Add(UiKit.Label("error", "No games to show right now.\nCheck your connection and try again later.",
            new(0.5f, 0.45f), Vector2.Zero, new(880, 160), 40, Palette.TextDim));
        error.SetActive(false);
        var spinner = card.Add(UiKit.Picture("loading", Art.LoadingMark, new(0.5f, 0.45f), Vector2.Zero, new(150, 150)));
        card.Add(UiKit.Button("close", "CLOSE", Art.ButtonNeutral, new(0.5f, 1), new(220, -100), new(380, 120), panel.DestroyThis, 48))
            .Get<Button>()!.FocusFirst = true;
        card.Add(UiKit.Button("privacy", "PRIVACY", Art.ButtonNeutral, new(0.5f, 1), new(-220, -100), new(380, 120), panel.OpenPrivecyPolicy, 40));
        panel.errorText = error;
        panel.loaderImage = spinner;
        return root;
    }

    static SceneObject GameTile()
    {
        var tile = UiKit.Box("tile", new(0.5f, 0), Vector2.Zero, new(880, 186), pivot: new(0.5f, 0));
        tile.AddPart(new Image { Sprite = TileArt.Back });
        tile.AddPart(new Button());
        var icon = tile.Add(UiKit.Box("icon", new(0, 0.5f), new(100, 0), new(150, 150)));
        icon.AddPart(new RawImage { Picture = TileArt.Placeholder });
        tile.Add(UiKit.Label("name", "", new(0, 0), new(495, 50), new(540, 60), 44, Palette.Text, TextAlign.Left));
        var about = tile.Add(UiKit.Label("description", "", new(0, 0), new(495, 122), new(540, 84), 28, Palette.TextDim, TextAlign.Left));
        about.Get<Text>()!.Wrap = true;
        tile.Add(UiKit.Label("get", "GET", new(1, 0.5f), new(-64, 0), new(100, 70), 40, Palette.Gold));
        tile.AddPart(new GameDetailHandler());
        return tile;
    }
}

/// <summary>The tile's look and the icon shown until the real one arrives.</summary>
static class TileArt
{
    public static readonly Sprite Back = Art.TileBack;

    public static readonly Picture Placeholder = new(64, 64, Art.IconPlaceholder.Rasterize(64, 64));
}
