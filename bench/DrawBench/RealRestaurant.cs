using KitchenLoop.Desktop.Hosting;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Autoplay;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Scenes.Restaurants;
using KitchenLoop.Game.Service;

namespace KitchenLoop.DrawBench;

/// <summary>The game itself, booted into a throwaway data folder, with every chunk of the first restaurant bought.</summary>
internal static class RealRestaurant
{
    /// <summary>Boots the game; <paramref name="fakeClock"/> lets <see cref="FastForward"/> run it headless between frames.</summary>
    public static GameApp Boot(string dataDir, bool fakeClock = false) =>
        GameApp.Create(GameOptions.Parse(new[] { "--data-dir", dataDir, "--skip-tutorial" }), fakeClock ? new FakeTimeSource(DateTime.UtcNow) : new SystemTimeSource());

    /// <summary>Runs frames until the restaurants are up, then buys the first restaurant's chunks; returns the main camera.</summary>
    public static Camera Prepare(World world, DesktopHost host)
    {
        RestaurantTransitionManager? restaurants = null;
        for (int i = 0; i < 60 * 60 && !(restaurants?.initiated ?? false); i++)
        {
            host.RunFrame();
            restaurants = world.FindObjectOfType<RestaurantTransitionManager>();
        }
        if (restaurants is not { initiated: true }) throw new InvalidOperationException("the restaurants never started");
        int bought = RestaurantDevTools.BuyAllChunks(restaurants.restaurantManagers[0]);
        Console.WriteLine($"first restaurant: {bought} chunks bought");
        return Camera.Main(world) ?? throw new InvalidOperationException("no camera");
    }

    /// <summary>
    /// Opens the second restaurant (as paying its door would), buys all of it and stands the cook in the open
    /// door between the two: the camera then shows both restaurants bought, the border between them.
    /// </summary>
    public static void StandAtTheBorder(World world, DesktopHost host)
    {
        var transitions = world.FindObjectOfType<RestaurantTransitionManager>()!;
        var first = transitions.restaurantManagers[0];
        var second = transitions.restaurantManagers[1];
        if (!second.Unlocked) transitions.UnlockNextRestaurant(second.data);
        int bought = RestaurantDevTools.BuyAllChunks(second);
        var door = first.rightTransitionDoorAnim ?? throw new InvalidOperationException("the first restaurant has no door on to the next");
        // The door opens with the camera's flight over the new restaurant and back (some seconds of wall time).
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 9) host.RunFrame();
        var at = door.Transform.Position;
        var player = Player.Instance;
        if (player.GetComponent<KitchenLoop.Engine.Physics.Rigidbody>() is { } body)
        {
            body.Position = new System.Numerics.Vector3(at.X, 0, at.Z);
            body.Velocity = System.Numerics.Vector3.Zero;
        }
        else player.Transform.Position = new System.Numerics.Vector3(at.X, 0, at.Z);
        // The camera's glide over to the cook.
        watch.Restart();
        while (watch.Elapsed.TotalSeconds < 2) host.RunFrame();
        Console.WriteLine($"the cook now at {player.Transform.Position}, camera at {Camera.Main(world)!.Transform.Position}");
        Console.WriteLine($"second restaurant: opened, {bought} chunks bought; the cook at the door ({at.X:0.0}, {at.Z:0.0}), active restaurant {transitions.ActiveRestaurantID}");
    }

    /// <summary>
    /// Hires up to <paramref name="waiters"/> waiters and <paramref name="cooks"/> cooks of the first restaurant,
    /// as a saved game that bought them would have them; returns how many of each are on the payroll.
    /// </summary>
    public static (int Waiters, int Cooks) Hire(World world, int waiters, int cooks)
    {
        var data = world.FindObjectOfType<RestaurantTransitionManager>()!.restaurantManagers[0].data;
        foreach (var w in data.waiterDatas.Take(waiters)) if (!w.Hired) w.Hire();
        foreach (var c in data.chiefDatas.Take(cooks)) if (!c.Hired) c.Hire();
        return (data.waiterDatas.Count(w => w.Hired), data.chiefDatas.Count(c => c.Hired));
    }

    /// <summary>
    /// Plays the bought restaurant headless on the fixed frame time, the bot at the keys, for up to
    /// <paramref name="maxMinutes"/> game minutes and at least <paramref name="minMinutes"/>, stopping once
    /// every chair of a bought table is taken; says how busy it got.
    /// </summary>
    public static void FastForward(World world, AutoplayBot bot, double minMinutes, double maxMinutes)
    {
        var host = new HeadlessHost(world) { InputPolled = bot.Act };
        host.RunSeconds(minMinutes * 60);
        host.RunUntil(() => Busy(world).FreeChairs == 0, (int)((maxMinutes - minMinutes) * 60 * 60));
        var b = Busy(world);
        Console.WriteLine($"busy after {world.Clock.Time / 60:0.0} game minutes: {b.Customers} customers, {b.Seated} of {b.Chairs} chairs taken, {b.Plates} plates out, {b.Bills} bills lying; bot {bot.CurrentGoal}");
    }

    /// <summary>
    /// Plays on headless (at most two game minutes) until the cook is out of the mini-games, serving, fetching
    /// or collecting, with at most two chairs free.
    /// </summary>
    public static void Settle(World world, AutoplayBot bot)
    {
        var host = new HeadlessHost(world) { InputPolled = bot.Act };
        host.RunUntil(() => bot.CurrentGoal is AutoplayBot.Goal.Serve or AutoplayBot.Goal.Bills or AutoplayBot.Goal.Fetch
            && !world.FindObjectsOfType<Worktop>().Any(w => w.miniGameOngoing) && InGameView(world) && Busy(world).FreeChairs <= 2, 2 * 60 * 60);
    }

    private static KitchenLoop.Engine.CameraRig.MixingCamera? _mix;

    /// <summary>True while the camera shows the restaurant from behind the cook, none of the worktop's close-up mixed in.</summary>
    public static bool InGameView(World world)
    {
        if (_mix == null || _mix.IsDestroyed) _mix = world.FindObjectOfType<KitchenLoop.Engine.CameraRig.MixingCamera>();
        return _mix != null && _mix.GetWeight(1) < 0.001f;
    }

    public static (int Customers, int Seated, int Chairs, int FreeChairs, int Plates, int Bills) Busy(World world)
    {
        int chairs = 0, seated = 0;
        foreach (var t in world.FindObjectsOfType<Table>())
        {
            chairs += t.slotCount;
            seated += t.customersIn.Count;
        }
        int customers = world.FindObjectsOfType<Customer>().Count;
        int plates = world.FindObjectsOfType<Plate>().Count;
        int bills = world.FindObjectsOfType<Billet>().Count;
        return (customers, seated, chairs, chairs - seated, plates, bills);
    }

    /// <summary>True when the shape is part of a customer (its body) or of a plate (dish and food).</summary>
    public static (bool Customer, bool Plate) OwnerOf(ShapeRenderer s)
    {
        for (var t = s.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Customer>() != null) return (true, false);
            if (t.SceneObject.GetComponent<Plate>() != null) return (false, true);
        }
        return (false, false);
    }
}
