using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Restaurant;

/// <summary>
/// A small game scene: a row of restaurants (prefixes R0, R1, …), each with its chunks (a pad with its
/// marker, the bought content), an entry and an exit trigger and a mission manager, the transition manager
/// over them and a player. Saved values can be seeded before the first frame, or carried over from an
/// earlier fixture's save to play a restart.
/// </summary>
internal sealed class RestaurantFixture
{
    public RestaurantFixture(int restaurants = 3, int chunksEach = 3, Action<PreferenceStore>? seed = null,
        PreferenceStore? savedGame = null, RemoteConfigService? tuning = null, Action<RestaurantFixture>? build = null)
    {
        Game = new TestGame();
        if (savedGame != null)
        {
            Game.World.SetService(savedGame);
            Prefs = savedGame;
        }
        else Prefs = Game.Prefs;
        if (tuning != null) DVR.Reset(tuning);
        seed?.Invoke(Prefs);

        Money = MoneyManager.Instance;
        Restaurants = new RestaurantManager[restaurants];
        for (int r = 0; r < restaurants; r++)
        {
            var root = new SceneObject("Restaurant" + r, Game.World.ActiveScene);
            root.Transform.Position = new Vector3(100 * r, 0, 0);
            var manager = root.AddComponent<RestaurantManager>();
            manager.data = new RestaurantData { name = "Restaurant " + r, restaurant_pref_name = "R" + r, restaurant_event_name = "Rest" + r };
            manager.playerBlocus = new SceneObject("Blocus", root.Transform);
            manager.kitchenWalls = new[] { new SceneObject("Wall", root.Transform) };
            manager.allChunkParent = new SceneObject("Chunks", root.Transform);
            for (int c = 0; c < chunksEach; c++) AddChunk(manager, c);
            Border(root, CrossingTrigger.CrossingType.ENTER, -40);
            Border(root, CrossingTrigger.CrossingType.EXIT, 40);
            new SceneObject("Missions", root.Transform).AddComponent<MissionManager>();
            Restaurants[r] = manager;
        }
        Player = Mover("Player", "Player");
        Other = Mover("Customer", "Customer");
        Transitions = new SceneObject("Transitions", Game.World.ActiveScene).AddComponent<RestaurantTransitionManager>();
        Transitions.newTutorial_restaurantManagers = Restaurants;
        build?.Invoke(this);
    }

    /// <summary>Far from every pad and border.</summary>
    public static readonly Vector3 Away = new(-50, 0, -50);

    private SceneObject Mover(string name, string tag)
    {
        var o = new SceneObject(name, Game.World.ActiveScene) { Tag = tag };
        o.Transform.Position = Away;
        o.AddComponent<Rigidbody>().IsKinematic = true;
        o.AddComponent<CapsuleCollider>().Radius = 0.5f;
        return o;
    }

    public TestGame Game { get; }
    public PreferenceStore Prefs { get; }
    public MoneyManager Money { get; }
    public RestaurantManager[] Restaurants { get; }
    public RestaurantTransitionManager Transitions { get; }
    public SceneObject Player { get; }
    /// <summary>Something that is not the player.</summary>
    public SceneObject Other { get; }

    /// <summary>A border trigger across the floor, <paramref name="dx"/> from the restaurant's middle.</summary>
    private static void Border(SceneObject root, CrossingTrigger.CrossingType type, float dx)
    {
        var o = new SceneObject(type == CrossingTrigger.CrossingType.ENTER ? "Entry" : "Exit", root.Transform);
        o.Transform.LocalPosition = new Vector3(dx, 0, 0);
        o.AddComponent<CrossingTrigger>().crossingType = type;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 1, 20);
    }

    /// <summary>A chunk 10 along Z per ID, with a 2 × 2 pad volume, its marker and its content.</summary>
    public Chunk AddChunk(RestaurantManager manager, int id, int price = 1000)
    {
        var chunkObject = new SceneObject("Chunk" + id, manager.allChunkParent!.Transform);
        chunkObject.Transform.LocalPosition = new Vector3(0, 0, 10 * (id + 1));
        var chunk = chunkObject.AddComponent<Chunk>();
        chunk.ID = id;
        chunk.unlockPrice = price;
        var content = new SceneObject("Content", chunkObject.Transform);
        var pad = new SceneObject("Pad", chunkObject.Transform);
        var box = pad.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 1, 2);
        var unlocker = pad.AddComponent<ChunkUnlocker>();
        var padVisual = new SceneObject("PadVisual", pad.Transform);
        unlocker.unlockedGO = content;
        unlocker.lockedGO = padVisual;
        unlocker.visualLock = new SceneObject("Marker", padVisual.Transform);
        chunk.unlocker = unlocker;
        return chunk;
    }

    public Chunk Chunk(int restaurant, int index) => Restaurants[restaurant].data.chunks[index];

    /// <summary>Runs frames until every restaurant is initialised and the active one entered.</summary>
    public RestaurantFixture Start()
    {
        Game.StepUntil(() => Transitions.initiated, 100);
        return this;
    }

    /// <summary>Puts money in the account (after the account has loaded its saved balance).</summary>
    public void SetBalance(float amount)
    {
        Money.moneyData.Value = amount;
        Money.moneyData.VisualValue = amount;
    }

    /// <summary>Runs frames of one physics step each, so every frame is exactly one step of the pad.</summary>
    public void PhysicsSteps(int steps) => Game.Step(steps, Game.World.Clock.FixedDeltaTime);

    /// <summary>Puts the mover on the pad and runs the step at whose end the contact starts.</summary>
    public void StepOn(ChunkUnlocker pad, SceneObject? mover = null)
    {
        (mover ?? Player).Transform.Position = pad.Transform.Position;
        PhysicsSteps(1);
    }

    /// <summary>Takes the mover off every pad and runs the step at whose end the contact ends.</summary>
    public void StepOff(SceneObject? mover = null)
    {
        (mover ?? Player).Transform.Position = Away;
        PhysicsSteps(1);
    }
}
