/*
 * Builds the shipped restaurants into a headless world and checks their parts, seating, furniture
 * spacing, walkable surface and the way from one restaurant to the next. Each test makes its own
 * BuiltScene, whose constructor sets up world, physics, map and content in a fixed order. Tests of
 * layout read the objects straight after building, while tests of navigation, purchases and
 * transitions first call StartRestaurants. The doorway tests then move a tagged player in small
 * steps, with a game step after each, so that the crossing triggers can react.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Core.Loading;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Scenes.Restaurants;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Content;

public class RestaurantSceneTests
{
    /// <summary>The shipped restaurants built into a headless world with physics, as the game scene does.</summary>
    private sealed class BuiltScene
    {
        /// <summary>
        /// The order counts. A new SceneObject is given no world, so the test world must be current
        /// before one is made, and physics and the navigation mesh are in place before the
        /// restaurants are built.
        /// </summary>
        public BuiltScene()
        {
            Game = new TestGame();
            Game.World.MakeCurrent();
            Physics = PhysicsWorld.Install(Game.World);
            Map = new SceneObject("MapManager").AddComponent<MapManager>();
            Game.World.SetService(Map.navMesh);
            Set = RestaurantContentLoader.Load(RestaurantContentTests.ShippedPath);
            Result = RestaurantBuilder.Build(Set);
        }

        public TestGame Game { get; }
        public PhysicsWorld Physics { get; }
        public MapManager Map { get; }
        public RestaurantSet Set { get; }
        public RestaurantBuildResult Result { get; }

        /// <summary>
        /// Steps the game until the transition manager reports that it is initiated, with 120 as
        /// the limit. The tests read the active restaurant and the navigation data only after this.
        /// </summary>
        public void StartRestaurants() => Game.StepUntil(() => Result.Transitions.initiated, 120);
    }

    /// <summary>
    /// The content gives the floor relative to its restaurant. Restaurants stand in a row along X,
    /// so only X is shifted: with an origin of 30, a local x of 2 becomes 32. The rectangle's
    /// second axis is world Z.
    /// </summary>
    private static Rect2 WorldFloor(BuiltRestaurant r) => r.Content.ServiceFloor.Offset(new Vector2(r.Content.OriginX, 0));

    [Fact]
    public void ShippedContentBuildsFourRestaurantsWithTheirParts()
    {
        var s = new BuiltScene();
        var restaurants = s.Result.Restaurants;

        Assert.Equal(4, restaurants.Count);
        // The order must match too, because the active restaurant's ID is used as a position in
        // this list.
        Assert.Equal(restaurants.Select(r => r.Manager), s.Result.Transitions.newTutorial_restaurantManagers);
        for (int i = 0; i < restaurants.Count; i++)
        {
            var r = restaurants[i];
            // At least nine tables must be indoors, the same number as the goal checked below, so
            // the next restaurant can be reached without the terrace.
            Assert.True(r.Chunks.Count(c => c.thisChunkType == Chunk.ChunkType.TABLE && !c.onTerrace) >= 9);
            Assert.Equal(2, r.Chunks.Count(c => c.thisChunkType is Chunk.ChunkType.SIMPLE or Chunk.ChunkType.CUSTOM_SCENERY));
            // A decor spot holds both its looks, each with its picture, and the point the camera turns to.
            Assert.All(r.Chunks.Where(c => c.thisChunkType == Chunk.ChunkType.CUSTOM_SCENERY), c =>
            {
                var spot = c.customScenery!;
                Assert.NotNull(spot.camPointTarget);
                Assert.NotEqual(spot.commonScenery!.previewImage, spot.VIP_Scenery!.previewImage);
                Assert.NotEqual(spot.commonScenery.name, spot.VIP_Scenery.name);
            });
            // A chunk with no unlocker also fails here, since the null carries through to the
            // detector.
            Assert.All(r.Chunks, c => Assert.NotNull(c.unlocker?.playerDetector));
            Assert.All(r.Chunks, c => Assert.True(c.unlockPrice > 0));
            Assert.Equal(r.Chunks.Count, r.Chunks.Select(c => c.ID).Distinct().Count());
            Assert.NotNull(r.Manager.playerSpawn);
            Assert.NotEmpty(r.Manager.kitchenWalls);
            Assert.Equal(9, r.Manager.data.tablesCountToHaveToUnlockNextRestaurant);
            Assert.Equal(i > 0, r.LeftDoor != null);
            // Every border between two restaurants has both kinds on both sides.
            int borders = (i > 0 ? 1 : 0) + (i < restaurants.Count - 1 ? 1 : 0);
            // The outer restaurants have one border and the inner ones two, so four restaurants
            // give 1, 2, 2, 1 triggers of each kind.
            Assert.Equal(borders, r.CrossingTriggers.Count(t => t.crossingType == CrossingTrigger.CrossingType.ENTER));
            Assert.Equal(borders, r.CrossingTriggers.Count(t => t.crossingType == CrossingTrigger.CrossingType.EXIT));
            Assert.All(r.CrossingTriggers, t => Assert.True(t.GetComponent<Collider>()!.IsTrigger));

            // Inactive objects are included so that parts not yet unlocked count as well. The
            // range is a coarse check against a nearly empty or a runaway build.
            int shapes = r.Root.GetComponentsInChildren<ShapeRenderer>(includeInactive: true).Count;
            Assert.InRange(shapes, 100, 1500);
        }
        Assert.NotNull(restaurants[0].Manager.playerBlocus);
    }

    [Fact]
    public void ChairsSitOnTheirFloorFacingTheirTable()
    {
        var s = new BuiltScene();
        foreach (var r in s.Result.Restaurants)
        {
            var floor = WorldFloor(r);
            foreach (var table in r.Tables)
            {
                Assert.InRange(table.Chairs.Count, 2, 4);
                var centre = table.Table.Transform.Position;
                foreach (var chair in table.Chairs)
                {
                    var p = chair.CustomerPoint.Position;
                    // Height is dropped: the floor is a rectangle in X and Z.
                    Assert.True(floor.Contains(new Vector2(p.X, p.Z)), $"{chair.Chair.Path} at {p} is off the floor");
                    // The seated customer looks at the table, and the plate lands on it.
                    var toTable = Vector3.Normalize(new Vector3(centre.X - p.X, 0, centre.Z - p.Z));
                    // Both vectors have length 1, so the dot product is the cosine of the angle
                    // between them; 0.99 allows about 8 degrees. The target direction is flattened
                    // to Y 0, so the table's height does not matter.
                    Assert.True(Vector3.Dot(chair.CustomerPoint.Forward, toTable) > 0.99f, chair.Chair.Path);
                    var plate = chair.PlatePoint.Position;
                    Assert.True(Vector2.Distance(new Vector2(plate.X, plate.Z), new Vector2(centre.X, centre.Z)) < 0.7f, chair.Chair.Path);
                }
            }
        }
    }

    [Fact]
    public void NoTwoPiecesOfFurnitureOverlap()
    {
        var s = new BuiltScene();
        foreach (var r in s.Result.Restaurants)
        {
            // Everything solid the restaurant stands on its floor: chunk furniture, kitchen, barriers.
            var solids = r.Root.GetComponentsInChildren<BoxCollider>()
                .Where(c => !c.IsTrigger && c.GetComponentInParent<Chunk>() != null || !c.IsTrigger && c.SceneObject.Path.Contains("/Kitchen/"))
                .ToList();
            // The filter reads as two alternatives, since && binds before ||: a non-trigger
            // collider under a chunk, or a non-trigger collider under the kitchen. The minimum
            // count matters because the pair loop below would pass on an empty list.
            Assert.True(solids.Count > 40);
            // Starting b after a compares each pair once and never a collider with itself; 41
            // solids make 820 pairs.
            for (int a = 0; a < solids.Count; a++)
            for (int b = a + 1; b < solids.Count; b++)
            {
                // A decor spot's two looks never stand together.
                if (OtherLooks(solids[a].SceneObject.Path, solids[b].SceneObject.Path)) continue;
                Assert.False(solids[a].Bounds.Intersects(solids[b].Bounds), $"{solids[a].SceneObject.Path} overlaps {solids[b].SceneObject.Path}");
            }
        }
    }

    /// <summary>
    /// True only when one path lies under the common look and the other under the special look of
    /// the same spot, in either order. "/R/Spot 4/Content/Common look/A" and "/R/Spot
    /// 4/Content/Special look/B" both leave "/R/Spot 4" and match; with "Spot 5" in one of them
    /// they do not.
    /// </summary>
    private static bool OtherLooks(string a, string b)
    {
        int ia = a.IndexOf("/Content/Common look/", StringComparison.Ordinal), ib = b.IndexOf("/Content/Special look/", StringComparison.Ordinal);
        // Tries the arguments the other way round. The whole right-hand side is evaluated before
        // anything is assigned, so both searches still see the old a and b.
        if (ia < 0 || ib < 0) (a, b, ia, ib) = (b, a, b.IndexOf("/Content/Common look/", StringComparison.Ordinal), a.IndexOf("/Content/Special look/", StringComparison.Ordinal));
        // The index checks must come first, as slicing up to -1 would throw.
        return ia >= 0 && ib >= 0 && a[..ia] == b[..ib];
    }

    [Fact]
    public void TheWalkableSurfaceIsBuiltAndTheSpawnIsOnIt()
    {
        var s = new BuiltScene();
        s.StartRestaurants();

        var nav = s.Map.navMesh;
        Assert.True(nav.HasData);
        foreach (var r in s.Result.Restaurants)
        {
            var spawn = r.Manager.playerSpawn!.Position;
            Assert.True(nav.IsOnSurface(spawn), $"spawn of {r.Content.PrefName} at {spawn}");
            // A customer walking in reaches every chair of the hall.
            foreach (var table in r.Tables)
            foreach (var chair in table.Chairs)
            {
                var path = new NavPath();
                // A seat need not be on the walkable surface itself, so the nearest walkable point
                // within 1 unit is taken and the path is planned to that.
                Assert.True(nav.SamplePosition(chair.CustomerPoint.Position, 1f, out var seat), chair.Chair.Path);
                Assert.True(nav.CalculatePath(r.CustomerEntrance.Position, seat, path), $"no way to {chair.Chair.Path}");
            }
            // Tables are in the way; the spot under one is not walkable.
            Assert.False(nav.IsOnSurface(r.Tables[0].Table.Transform.Position));
        }
        // The passage joins two neighbours, through the (closed) doors once opened.
        Assert.True(nav.IsOnSurface(new Vector3(s.Set.Restaurants[0].OriginX + s.Set.Restaurants[0].Size.X / 2 + 1.2f, 0, s.Set.Restaurants[0].RightDoor.Center)));
    }

    [Fact]
    public void WalkingThroughADoorwayLeavesOneRestaurantAndEntersTheNext()
    {
        var s = new BuiltScene();
        s.StartRestaurants();
        var transitions = s.Result.Transitions;
        Assert.Equal(0, transitions.ActiveRestaurantID);

        // Unlock restaurant 1, open the doorway and walk the player along it, step by step.
        s.Result.Restaurants[1].Manager.UnlockRestaurant();
        var r0 = s.Set.Restaurants[0];
        // Doors and blocker are switched off by hand, so this test covers the crossing triggers
        // alone and not the opening of doors. The first restaurant has no left door, hence the
        // null check.
        foreach (var built in s.Result.Restaurants.Take(2))
            foreach (var door in new[] { built.RightDoor, built.LeftDoor })
                door?.SetActive(false);
        s.Result.Restaurants[0].Manager.playerBlocus?.SetActive(false);
        var player = new SceneObject("Player") { Tag = "Player" };
        player.AddComponent<SphereCollider>().Radius = 0.3f;
        float z = r0.RightDoor.Center;
        var exits = new List<string>();
        transitions.onRestaurantExit += d => exits.Add(d.restaurant_pref_name);

        // OriginX is the middle of a restaurant, so adding or taking half the width gives its
        // edges; with origin 0 and width 20 the walk starts at 7. Steps of 0.1 are smaller than
        // the collider's radius of 0.3, so successive positions overlap and no trigger is jumped
        // over.
        for (float x = r0.OriginX + r0.Size.X / 2 - 3; x < s.Set.Restaurants[1].OriginX - s.Set.Restaurants[1].Size.X / 2 + 3; x += 0.1f)
        {
            player.Transform.Position = new Vector3(x, 0, z);
            s.Game.Step();
        }
        // The event passes the restaurant being left, so the way out records R1 and the way back
        // adds R2.
        Assert.Equal(new[] { "R1" }, exits);
        Assert.Equal(1, transitions.ActiveRestaurantID);
        Assert.False(transitions.playerIsOutside);

        // And back again.
        for (float x = s.Set.Restaurants[1].OriginX - s.Set.Restaurants[1].Size.X / 2 + 3; x > r0.OriginX + r0.Size.X / 2 - 3; x -= 0.1f)
        {
            player.Transform.Position = new Vector3(x, 0, z);
            s.Game.Step();
        }
        Assert.Equal(new[] { "R1", "R2" }, exits);
        Assert.Equal(0, transitions.ActiveRestaurantID);
    }

    [Fact]
    public void TheDeveloperHelperBuysEveryChunkOfTheActiveRestaurant()
    {
        var s = new BuiltScene();
        s.StartRestaurants();

        int bought = RestaurantDevTools.BuyAllChunks(s.Result.Transitions.ActiveRestaurant);

        var active = s.Result.Restaurants[0];
        // In a new game no chunk is unlocked yet, so the number bought equals the number of
        // chunks.
        Assert.Equal(active.Chunks.Count, bought);
        Assert.All(active.Chunks, c => Assert.True(c.unlocked));
        Assert.All(active.Tables, t => Assert.True(t.Table.ActiveInHierarchy));
        // The helper must stay within the active restaurant and leave its neighbour locked.
        Assert.All(s.Result.Restaurants[1].Chunks, c => Assert.False(c.unlocked));
    }

    [Fact]
    public void TheBuiltDoorCountsTablesOnItsSignAndOpensThePassageWhenTheNextRestaurantIsUnlocked()
    {
        var s = new BuiltScene();
        s.StartRestaurants();
        var r0 = s.Result.Restaurants[0];
        var door = r0.Manager.rightTransitionDoorAnim!;
        Assert.True(door.goalCanvasGO!.ActiveSelf);
        Assert.Equal("/" + r0.Content.TablesGoal, door.goalCountText!.Text);
        Assert.Equal("0", door.currentCountText!.Text);
        RestaurantDevTools.BuyAllChunks(r0.Manager);
        // The expected count takes in every chunk off the terrace, whatever its type: nine tables
        // and two others there would read 11.
        Assert.Equal(r0.Chunks.Count(c => !c.onTerrace).ToString(), door.currentCountText.Text);
        // The paying point stands on the hall's floor, in front of the doorway.
        Assert.True(s.Map.navMesh.IsOnSurface(door.spendMoneyPoint!.Transform.Position));

        // The way on opens (as the tutorial does it in the first restaurant): both doors swing open and
        // their barriers go, so the cook can walk through.
        var left = s.Result.Restaurants[1].Manager.leftTransitionDoorAnim!;
        // Unlocking the second restaurant has to open its own left door and also the right door of
        // the first, which is why both are checked.
        s.Result.Restaurants[1].Manager.UnlockRestaurant();
        // Gives the door animation 480 steps to finish before its end state is read.
        s.Game.Step(60 * 8);
        Assert.True(door.anim!.IsOpen && left.anim!.IsOpen);
        Assert.False(door.anim.barrier!.Enabled);
        Assert.False(left.anim.barrier!.Enabled);
        Assert.False(door.goalCanvasGO.ActiveSelf);

        // Walking through the doorway enters the next restaurant, and the save remembers it.
        var player = new SceneObject("Player") { Tag = "Player" };
        player.AddComponent<SphereCollider>().Radius = 0.3f;
        var c0 = s.Set.Restaurants[0];
        for (float x = c0.OriginX + c0.Size.X / 2 - 3; x < s.Set.Restaurants[1].OriginX - s.Set.Restaurants[1].Size.X / 2 + 3; x += 0.1f)
        {
            player.Transform.Position = new Vector3(x, 0, c0.RightDoor.Center);
            s.Game.Step();
        }
        Assert.Equal(1, s.Result.Transitions.ActiveRestaurantID);
        // The fallback of -1 tells a missing key apart from a saved 0, which would mean the first
        // restaurant.
        Assert.Equal(1, s.Game.Prefs.GetInt(RestaurantTransitionManager.ActiveRestaurantKey, -1));
    }
}
