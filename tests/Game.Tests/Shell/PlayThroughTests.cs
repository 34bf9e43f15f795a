/*
 * Plays the booted game from outside: walking by key, buying a chunk, starting from a prepared
 * save, and working the store and quit panels. Input goes in as an InputScript keyed to absolute
 * frame numbers, and RunFrames or RunUntil then carries the world past them. Tests that need saved
 * state write it through PreferenceStore before booting, or shut one game down and boot another on
 * the same folder. Only one holder of the save can write at a time, so the store or the first game
 * must be closed before the next boot.
 */
using System.Numerics;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Tests.Shell;

/// <summary>The whole game, booted headless into a temporary data folder, played as a new player would.</summary>
public sealed class PlayThroughTests : SavedGameFolder
{
    private Running Start() => BootIntoRestaurant();

    /// <summary>
    /// Sorts by the full price, not by what is left to pay, and throws if no chunk is locked.
    /// </summary>
    private static Chunk CheapestLockedChunk(RestaurantManager restaurant) =>
        restaurant.data.chunks.Where(c => !c.unlocked).OrderBy(c => c.FullPrice).First();

    [Fact]
    public void The_keys_walk_the_cook_away_from_the_camera()
    {
        var run = Start();
        var before = run.Player.Transform.Position;
        long frame = run.App.World.Clock.FrameCount;
        // Script frames are absolute, so they are counted from the clock's present frame. W is
        // held for 30 frames, and the 40 frames run below cover the release too.
        run.Host.Play(new InputScript().KeyDown(frame + 1, Key.W).KeyUp(frame + 31, Key.W));
        run.Host.RunFrames(40);
        var moved = run.Player.Transform.Position - before;
        Assert.True(moved.Z > 2f, $"moved {moved}");
        Assert.True(MathF.Abs(moved.X) < 0.5f, $"moved {moved}");
        run.App.Shutdown();
    }

    [Fact]
    public void Standing_on_a_pad_buys_the_chunk_and_the_purchase_survives_a_restart()
    {
        var run = Start();
        Missions.QuietMissions.In(run.App.World); // the money is counted to the coin
        var restaurant = run.Restaurants.ActiveRestaurant;
        var chunk = CheapestLockedChunk(restaurant);
        float money = MoneyManager.Instance.moneyData.Value;
        Assert.True(money >= chunk.FullPrice, "a new game can afford its first table");

        // Walk onto the pad (placed there, as the joystick would bring it) and stand until it is paid.
        var pad = chunk.unlocker!.Transform.Position;
        run.Player.GetComponent<Rigidbody>()!.Position = new Vector3(pad.X, 0, pad.Z);
        // Allows 1200 frames, 20 seconds at 60 a second, for the wait and the whole payment.
        Assert.True(run.Host.RunUntil(() => chunk.unlocked, 60 * 20));
        float spent = money - MoneyManager.Instance.moneyData.Value;
        Assert.Equal(chunk.FullPrice, spent);
        // The ID is kept because the Chunk object belongs to the first game; after the restart the
        // same chunk has to be looked up anew.
        int id = chunk.ID;
        run.App.Shutdown();

        var again = Start();
        Missions.QuietMissions.In(again.App.World);
        var same = again.Restaurants.ActiveRestaurant.data.chunks.Single(c => c.ID == id);
        Assert.True(same.unlocked);
        // MoneyManager.Instance is read again after the second boot, so this is the balance loaded
        // from the save and not the one left in memory.
        Assert.Equal(money - spent, MoneyManager.Instance.moneyData.Value);
        again.App.Shutdown();
    }

    [Fact]
    public void The_cook_starts_in_the_stored_restaurant()
    {
        // The using block closes the store before the boot. Were it still open, the game would run
        // as a second copy that saves nothing.
        using (var store = PreferenceStore.Open(Path.Combine(KitchenLoop.Engine.Preferences.DataFolder.Resolve(Dir), GameApp.SaveFileName), new KitchenLoop.Engine.Diagnostics.Log()))
        {
            // Both keys are needed: an active restaurant that is not unlocked is refused at the
            // start. The key named R2 belongs to index 1, as restaurants are counted from 0.
            store.SetInt(RestaurantManager.UnlockedKey("R2"), 1);
            store.SetInt(RestaurantTransitionManager.ActiveRestaurantKey, 1);
        }
        var run = Start();
        Assert.Equal(1, run.Restaurants.ActiveRestaurantID);
        var spawn = run.Restaurants.restaurantManagers[1].data.playerSpawn!.Position;
        var at = run.Player.Transform.Position;
        // Only X and Z are compared, so a difference in height between the cook and the spawn
        // point does not matter.
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(spawn.X, spawn.Z)) < 0.5f, $"player at {at}, spawn {spawn}");
        run.App.Shutdown();
    }

    [Fact]
    public void A_save_naming_a_locked_restaurant_starts_in_the_last_unlocked_one()
    {
        using (var store = PreferenceStore.Open(Path.Combine(KitchenLoop.Engine.Preferences.DataFolder.Resolve(Dir), GameApp.SaveFileName), new KitchenLoop.Engine.Diagnostics.Log()))
            store.SetInt(RestaurantTransitionManager.ActiveRestaurantKey, 2); // restaurant 2 was never unlocked
        var run = Start();
        // With no unlock keys written, restaurant 0 is the last unlocked one, and the stored 2
        // falls back to it with a line in the log.
        Assert.Equal(0, run.Restaurants.ActiveRestaurantID);
        Assert.True(run.App.World.Log.Contains("names locked restaurant 2"));
        var spawn = run.Restaurants.restaurantManagers[0].data.playerSpawn!.Position;
        Assert.True(Vector3.Distance(run.Player.Transform.Position with { Y = 0 }, spawn with { Y = 0 }) < 0.5f);
        run.App.Shutdown();
    }

    [Fact]
    public void A_quick_click_opens_the_store_and_escape_closes_it_then_asks_to_quit_at_once_then_cancels()
    {
        var run = Start();
        var world = run.App.World;
        var storeButton = world.FindObjectsOfType<KitchenLoop.Engine.UI.Button>().Single(b => b.SceneObject.Name == "StoreButton");
        var store = world.FindObjectOfType<StorePanel>()!;
        var ads = world.FindObjectOfType<KitchenLoop.Game.Monetisation.NativeAdManger>()!;
        var publisher = (Orv.LocalPublisherService)world.GetService<Orv.IPublisherService>()!;

        // Pressed and released on the button before the next frame.
        var at = storeButton.GetComponent<KitchenLoop.Engine.UI.RectTransform>()!.ScreenRect.Center;
        long frame = world.Clock.FrameCount;
        // The click comes at frame 1 and Escape at 20, 40 and 60, each pressed and released within
        // a single frame. The runs below stop at frames 2, 22, 42 and 62, so every check comes two
        // frames after its input.
        run.Host.Play(new InputScript().PointerDown(frame + 1, at.X, at.Y).PointerUp(frame + 1)
            .KeyDown(frame + 20, Key.Escape).KeyUp(frame + 20, Key.Escape)
            .KeyDown(frame + 40, Key.Escape).KeyUp(frame + 40, Key.Escape)
            .KeyDown(frame + 60, Key.Escape).KeyUp(frame + 60, Key.Escape));
        run.Host.RunFrames(2);
        Assert.True(store.opened, "the quick click opens the store");

        run.Host.RunFrames(20);
        Assert.False(store.opened);
        Assert.False(ads.exitPanel!.ActiveSelf);

        run.Host.RunFrames(20);
        Assert.True(ads.exitPanel.ActiveSelf);
        Assert.Null(publisher.ActiveOverlay); // no interstitial hides the question
        // The quit question stops game time, yet frames still run and the next Escape must get
        // through to cancel it.
        Assert.Equal(0f, world.Clock.TimeScale);

        run.Host.RunFrames(20);
        Assert.False(ads.exitPanel.ActiveSelf);
        Assert.Equal(1f, world.Clock.TimeScale);
        // The last Escape has to mean "stay": it closes the question and sets time going again
        // without asking the world to quit.
        Assert.False(world.QuitRequested);
        run.App.Shutdown();
    }
}
