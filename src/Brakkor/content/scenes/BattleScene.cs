using System.Numerics;
using Brakkor.Ads;
using Brakkor.Battle;
using Brakkor.Common;
using Brakkor.Platform.Graphics;
using Brakkor.Platform.Physics;
using Brakkor.Platform.Scenes;
using Brakkor.Platform.UI;

namespace Brakkor.Content;

/// <summary>
/// The battle (build index 2): a fixed camera over a walled arena, the touch surface in front of it, the
/// player's ship, the spawner at the level's pace, and the level manager with its whole interface.
/// </summary>
public static class BattleScene
{
    /// <summary>Half the height of the view in world units; the view is 18 x 32 units.</summary>
    public const float ViewHalfHeight = 16f;

    /// <summary>The walls' inner faces (each wall is one unit thick). At the reference resolution the whole
    /// arena shows, walls included: the side walls end at the screen's edges, the top wall lies below the
    /// interface's top bar (which ends 4.33 units below the top) and the bottom wall above the steering hint.</summary>
    public const float WallX = 8f, WallTop = 10.5f, WallBottom = -13.5f;

    /// <summary>Depth of the touch surface: in front of everything that has a collider.</summary>
    public const float TouchPlaneZ = -5f;

    /// <summary>Developer setting (`--set logWallRule=1`): log every use of the ship's wall rule.</summary>
    public const string LogWallRuleSetting = "logWallRule";

    public static void Build(SceneBuilder scene)
    {
        var game = scene.Game;
        Layers.Apply(game.Physics);
        scene.Add(AdSettings.ManagerObject(game)); // a run started here still has its ad manager
        scene.Add(DevKeys.Object());

        MenuScene.AddBackdrop(scene);

        // The touch surface lies between the camera (z = -20) and the play plane, so a ray from the finger
        // meets it before any ship, coin or shot: steering keeps working over a crowd. The camera is
        // orthographic, so the point under the finger has the same x and y at any depth.
        var touch = scene.Add(new SceneObject("touchPlane", Tags.TouchPlane) { LocalPosition = new Vector3(0, 0, TouchPlaneZ) });
        touch.AddPart(new BoxCollider { Size = new Vector3(200, 200, 0.1f), Layer = Layers.Touch });

        float midY = (WallTop + WallBottom) / 2, height = WallTop - WallBottom;
        AddWall(scene, ObjectNames.EdgeUp, new Vector3(0, WallTop + 0.5f, 0), new Vector3(2 * WallX + 2, 1, 1));
        AddWall(scene, ObjectNames.EdgeDown, new Vector3(0, WallBottom - 0.5f, 0), new Vector3(2 * WallX + 2, 1, 1));
        AddWall(scene, ObjectNames.EdgeLeft, new Vector3(-WallX - 0.5f, midY, 0), new Vector3(1, height, 1));
        AddWall(scene, ObjectNames.EdgeRight, new Vector3(WallX + 0.5f, midY, 0), new Vector3(1, height, 1));

        var ship = scene.Add(new SceneObject("ship", Tags.Player) { LocalPosition = new Vector3(0, -6, 0) });
        ship.AddPart(new Body { Mass = ShipTuning.Mass, Driven = true, FreezeRotation = true, ContinuousCollision = true });
        ship.AddPart(new BoxCollider { Size = ShipTuning.Box, Layer = Layers.Ship });
        var hull = ship.Add(new SceneObject(ObjectNames.Body));
        var hullLook = hull.AddPart(new SpriteRenderer { SortingOrder = 2 });
        ship.AddPart(new playerControl
        {
            HPs = Catalogue.HullHealth(),
            smoothTime = ShipTuning.SmoothTime,
            mouseMove = ShipTuning.DragGain,
            wq = Catalogue.BuildWeaponTemplates(),
            body = hullLook,
            bodyImage = Catalogue.HullPictures(),
            logWallRule = game.Services.Setting(LogWallRuleSetting) == "1",
        });

        var enemyTemplates = EnemyKinds.All.Select(BattleTemplates.Enemy).ToArray();
        var spawner = scene.Add(new SceneObject("spawner"));
        spawner.AddPart(new create
        {
            enemyCountForLevel = Levels.EnemyCountForLevel,
            createCD = Levels.CreateCD,
            spawnX = Levels.SpawnColumnX,
            spawnHeightMin = Levels.SpawnHeightMin,
            spawnHeightMax = Levels.SpawnHeightMax,
            enemyForLevel = enemyTemplates,
        });

        scene.Add(BattleHud.Build(game));
        // Last, so the scene's own bodies are all there when it sizes the physics.
        if (BattleCrowd.Sizing(game, enemyTemplates) is { } sizing) scene.Add(sizing);
    }

    static void AddWall(SceneBuilder scene, string name, Vector3 position, Vector3 scale)
    {
        var wall = scene.Add(new SceneObject(name, Tags.Edge) { LocalPosition = position, LocalScale = scale });
        wall.AddPart(new BoxCollider { Layer = Layers.Walls });
        wall.AddPart(new SpriteRenderer { Sprite = Art.Wall, SortingOrder = 1 });
    }
}

/// <summary>Every scene carries the developer keys.</summary>
public static class DevKeys
{
    public static SceneObject Object()
    {
        var o = new SceneObject("devKeys");
        o.AddPart(new addMoneyInput());
        return o;
    }
}
