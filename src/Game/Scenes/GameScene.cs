using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Core.Loading;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Scenes.Restaurants;

namespace KitchenLoop.Game.Scenes;

/// <summary>What the game scene is built from, besides the saved game.</summary>
public sealed record GameSceneSettings(bool DevTools);

/// <summary>
/// The game scene, built in steps so the loading bar follows real progress: the camera and light, the
/// floor of the restaurant, the managers, then the in-game interface.
/// </summary>
public static class GameScene
{
    public const int BuildIndex = 1;
    public const float TileSize = 2f;

    public static IEnumerable<float> Build(Scene scene, GameSceneSettings settings)
    {
        const int steps = 6;
        int step = 0;

        BuildCameraAndLight();
        yield return ++step / (float)steps;

        // The restaurants, their furniture and their doors, from the shipped content; walls and furniture
        // are solid, so physics must be running before they are built.
        var restaurantSet = RestaurantContentLoader.Load(Path.Combine(GameApp.ContentDir, RestaurantContentLoader.FileName));
        yield return ++step / (float)steps;

        PhysicsWorld.Install(scene.World);
        var world = new SceneObject("World");
        var restaurants = RestaurantBuilder.Build(restaurantSet, world.Transform);
        yield return ++step / (float)steps;

        var managers = new SceneObject("Managers");
        var money = new SceneObject("MoneyManager", managers.Transform).AddComponent<MoneyManager>();
        var map = new SceneObject("MapManager", managers.Transform).AddComponent<MapManager>();
        // Agents find the walkable surface as a service; it is the one the map manager rebuilds.
        if (NavSurface.Current(scene.World) is { } surface) map.navMesh = surface;
        else scene.World.SetService(map.navMesh);
        if (settings.DevTools) managers.AddComponent<DevBuyAllChunks>().transitions = restaurants.Transitions;
        _ = EventsBuffer.Instance; // the analytics sink lives for the whole run
        yield return ++step / (float)steps;

        BuildInGameUI(settings, money);
        yield return ++step / (float)steps;

        if (Prefs.Store.Problems.Count > 0) NoticeBanner.Show(string.Join("\n", Prefs.Store.Problems));
        yield return ++step / (float)steps;
    }

    private static void BuildCameraAndLight()
    {
        var cam = new SceneObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 15f, -13f);
        cam.Transform.LookAt(new Vector3(0, 0, 1.5f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.ClearColor = Palette.Backdrop;

        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(55f, -35f, 0f);
        var light = sun.AddComponent<DirectionalLight>();
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Ambient = new Color(0.55f, 0.55f, 0.62f);
    }

    private static void BuildFloor(Transform parent, int tilesX, int tilesZ)
    {
        var floor = new SceneObject("Floor", parent);
        for (int x = 0; x < tilesX; x++)
        for (int z = 0; z < tilesZ; z++)
        {
            var tile = new SceneObject($"Tile {x},{z}", floor.Transform);
            tile.Transform.LocalPosition = new Vector3((x - (tilesX - 1) / 2f) * TileSize, -0.1f, (z - (tilesZ - 1) / 2f) * TileSize);
            var r = tile.AddComponent<ShapeRenderer>();
            r.Shape = Shape.Box;
            r.Size = new Vector3(TileSize, 0.2f, TileSize);
            r.Color = ((x + z) & 1) == 0 ? Palette.TileLight : Palette.TileDark;
            r.CastShadow = false;
        }
    }

    private static void BuildWalls(Transform parent, int tilesX, int tilesZ)
    {
        float w = tilesX * TileSize, d = tilesZ * TileSize;
        var walls = new SceneObject("Walls", parent);
        void Wall(string name, Vector3 pos, Vector3 size)
        {
            var o = new SceneObject(name, walls.Transform);
            o.Transform.LocalPosition = pos;
            var r = o.AddComponent<ShapeRenderer>();
            r.Shape = Shape.Box;
            r.Size = size;
            r.Color = Palette.Wall;
            var trim = new SceneObject(name + " trim", o.Transform);
            trim.Transform.LocalPosition = new Vector3(0, size.Y / 2 + 0.06f, 0);
            var t = trim.AddComponent<ShapeRenderer>();
            t.Shape = Shape.Box;
            t.Size = new Vector3(size.X + 0.1f, 0.12f, size.Z + 0.1f);
            t.Color = Palette.WallTrim;
        }
        Wall("Back wall", new Vector3(0, 1.25f, d / 2 + 0.25f), new Vector3(w + 1f, 2.5f, 0.5f));
        Wall("Left wall", new Vector3(-w / 2 - 0.25f, 0.6f, 0), new Vector3(0.5f, 1.2f, d));
        Wall("Right wall", new Vector3(w / 2 + 0.25f, 0.6f, 0), new Vector3(0.5f, 1.2f, d));

        // A few plants so the room does not look empty before the restaurant moves in.
        var plants = new SceneObject("Plants", parent);
        foreach (var (x, z) in new[] { (-w / 2 + 0.9f, d / 2 - 0.9f), (w / 2 - 0.9f, d / 2 - 0.9f) })
        {
            var plant = new SceneObject("Plant", plants.Transform);
            plant.Transform.LocalPosition = new Vector3(x, 0, z);
            var pot = new SceneObject("Pot", plant.Transform).AddComponent<ShapeRenderer>();
            pot.Shape = Shape.Cylinder; pot.Size = new Vector3(0.7f, 0.6f, 0.7f); pot.Offset = new Vector3(0, 0.3f, 0); pot.Color = Palette.Pot;
            var leaves = new SceneObject("Leaves", plant.Transform).AddComponent<ShapeRenderer>();
            leaves.Shape = Shape.Sphere; leaves.Size = new Vector3(1.1f, 1.2f, 1.1f); leaves.Offset = new Vector3(0, 1.15f, 0); leaves.Color = Palette.Leaf;
        }
    }

    private static void BuildInGameUI(GameSceneSettings settings, MoneyManager money)
    {
        var canvas = UIFactory.CreateCanvas("InGameCanvas", 10);
        var root = canvas.Transform;

        // Money counter: a dark pill with a coin and the amount.
        var pill = UIFactory.CreatePanel(root, "MoneyCounter", UIAnchor.TopLeft, UIAnchor.TopLeft, new Vector2(24, 24), new Vector2(270, 76),
            Palette.Ink.WithAlpha(0.88f), 38, pivot: UIAnchor.TopLeft);
        var coin = UIFactory.CreateImage(pill.Transform, "Icon", UIAnchor.Left, new Vector2(8, 0), new Vector2(64, 64), Color.White, "coin");
        var value = UIFactory.CreateText(pill.Transform, "Value", "0", 44, UIAnchor.Left, new Vector2(84, 0), new Vector2(176, 64), Color.White, TextAlignment.Left, bold: true);
        value.OutlineColor = Palette.Ink;
        value.OutlineWidth = 2;
        var setter = pill.SceneObject.AddComponent<ItemUISetter>();
        setter.itemData = money.moneyData;
        setter.iconRect = coin.RectTransform;
        setter.valueText = value;

        // Store button: offers the VIP bundle while it can still be earned.
        var store = UIFactory.CreateButton(root, "StoreButton", "商店", UIAnchor.TopRight, new Vector2(-24, 24), new Vector2(150, 76), Palette.Tomato, fontSize: 34, cornerRadius: 38);
        var panel = canvas.SceneObject.AddComponent<InGamePanel>();
        panel.storeButton = store.SceneObject;
        store.SceneObject.SetActive(false);
        // Re-run the check now that the button is wired (the panel was enabled before).
        panel.Enabled = false;
        panel.Enabled = true;

        if (settings.DevTools) DevPanel.Build(root, money);
    }
}
