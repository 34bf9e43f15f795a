using KitchenLoop.Engine.Core;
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
            var manager = root.AddComponent<RestaurantManager>();
            manager.data = new RestaurantData { name = "Restaurant " + r, restaurant_pref_name = "R" + r, restaurant_event_name = "Rest" + r };
            manager.playerBlocus = new SceneObject("Blocus", root.Transform);
            manager.kitchenWalls = new[] { new SceneObject("Wall", root.Transform) };
            manager.allChunkParent = new SceneObject("Chunks", root.Transform);
            for (int c = 0; c < chunksEach; c++) AddChunk(manager, c);
            var entry = new SceneObject("Entry", root.Transform).AddComponent<CrossingTrigger>();
            entry.crossingType = CrossingTrigger.CrossingType.ENTER;
            var exit = new SceneObject("Exit", root.Transform).AddComponent<CrossingTrigger>();
            exit.crossingType = CrossingTrigger.CrossingType.EXIT;
            new SceneObject("Missions", root.Transform).AddComponent<MissionManager>();
            Restaurants[r] = manager;
        }
        Player = new SceneObject("Player", Game.World.ActiveScene) { Tag = "Player" };
        Other = new SceneObject("Customer", Game.World.ActiveScene) { Tag = "Customer" };
        Transitions = new SceneObject("Transitions", Game.World.ActiveScene).AddComponent<RestaurantTransitionManager>();
        Transitions.newTutorial_restaurantManagers = Restaurants;
        build?.Invoke(this);
    }

    public TestGame Game { get; }
    public PreferenceStore Prefs { get; }
    public MoneyManager Money { get; }
    public RestaurantManager[] Restaurants { get; }
    public RestaurantTransitionManager Transitions { get; }
    public SceneObject Player { get; }
    /// <summary>Something that is not the player.</summary>
    public SceneObject Other { get; }

    public Chunk AddChunk(RestaurantManager manager, int id, int price = 1000)
    {
        var chunkObject = new SceneObject("Chunk" + id, manager.allChunkParent!.Transform);
        var chunk = chunkObject.AddComponent<Chunk>();
        chunk.ID = id;
        chunk.unlockPrice = price;
        var content = new SceneObject("Content", chunkObject.Transform);
        var pad = new SceneObject("Pad", chunkObject.Transform);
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
}
