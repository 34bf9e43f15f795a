/*
 * Builds a washing kitchen from scene objects, for tests to drive by hand and by frames. The
 * constructor starts a kitchen, or takes one already started, then wires plates, staff, piles and
 * sinks before the first frame runs. Tests then hire through the records, make dirt, rub plates
 * and step time, checking the container balance in between. A restart builds a second rig on the
 * saved prefs of the first, so the caller must go on with the returned one.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Dishwashing;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Plates;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Tests.Dishwashing;

/// <summary>
/// The plate kitchen (Plate and Glass kinds) in the washing regime with a dishwashing manager, <c>areas</c>
/// washing areas, all reserved for dishwashers except the last <c>playerAreas</c>, and <c>dishwashers</c>
/// dishwashers not yet hired. Each washing plate has two smears. A dishwasher's record cleans at
/// <c>cleaning</c> progress a second and pauses <c>taking</c> seconds after each container.
/// </summary>
internal sealed class DishwasherRig
{
    public PlateKitchen K;
    public DishwashingManager Manager = null!;
    public WorkersManager Staff = null!;
    /// <summary>
    /// In sink order, the reserved ones first and the player's last: with 3 areas and 1 player
    /// area, indexes 0 and 1 are reserved and 2 is the player's.
    /// </summary>
    public readonly List<DishwashingArea> Areas = new();
    public readonly List<DishwasherIA> Dishwashers = new();
    /// <summary>
    /// Records[i] is the same object as the workerData of Dishwashers[i], so hiring through it acts
    /// on that dishwasher.
    /// </summary>
    public readonly List<DishwasherIAData> Records = new();
    public Sponge? Sponge;
    /// <summary>
    /// Kept so that Restart can build a rig of the same shape; the cap is read back from the
    /// kitchen instead.
    /// </summary>
    private readonly int _areas, _playerAreas, _dishwashers;
    private readonly float _cleaning, _taking;

    public DishwasherRig(int areas = 1, int playerAreas = 1, int dishwashers = 1, float cleaning = 0.25f, float taking = 1f, int cap = 6, PlateKitchen? kitchen = null)
    {
        _areas = areas;
        _playerAreas = playerAreas;
        _dishwashers = dishwashers;
        _cleaning = cleaning;
        _taking = taking;
        // The cap counts only when no kitchen is passed; a kitchen passed in keeps its own and
        // must already be started.
        K = kitchen ?? new PlateKitchen(withoutCleaning: false, cap: cap).Start();
        Build();
    }

    private void Build()
    {
        var template = new SceneObject("Washing plate");
        template.SetActive(false);
        var plate = template.AddComponent<ContainerDishwashing>();
        for (int i = 0; i < 2; i++)
        {
            var spot = new SceneObject("Smear " + (i + 1), template.Transform);
            spot.Transform.LocalPosition = new Vector3(i == 0 ? -0.06f : 0.06f, 0, 0);
            spot.AddComponent<PlatesCleaningPoint>();
        }
        // The kinds share one inactive template, so a change to its smears changes the washing of
        // them all.
        foreach (var kind in K.Containers) kind.containerDishwashingPrefab = plate;

        Staff = new SceneObject("Workers").AddComponent<WorkersManager>();
        var hired = new SceneObject("Hired kitchen point", Staff.Transform);
        hired.Transform.Position = new Vector3(0, 0, -4);
        Staff.hiredKitchenPoint = hired.Transform;
        for (int i = 0; i < _dishwashers; i++)
        {
            // The name comes from the index, so a rig restarted on the same prefs finds its hired
            // dishwashers again. Each one-argument Vector2 has equal components, leaving no spread
            // in speed: at 0.25 a container takes 1 / 0.25 = 4 seconds.
            var record = new DishwasherIAData
            {
                playerPrefName = "R1_Dishwasher" + (i + 1), eventName = "Dishwasher" + (i + 1), uiName = "洗碗工", maxLevel = 1,
                cleaningSpeedLimits = new Vector2(_cleaning), takingSpeedLimits = new Vector2(_taking),
            };
            var d = DishwasherLook.Build(Staff.Transform, "Dishwasher " + (i + 1));
            d.workerData = record;
            Records.Add(record);
            Dishwashers.Add(d);
        }
        K.Data.dishwasherIADatas = Records.ToArray();

        var root = new SceneObject("Dishwashing");
        // Kept inactive until the areas, their points and the manager's arrays are set, so nothing
        // under it is active half wired.
        root.SetActive(false);
        Manager = root.AddComponent<DishwashingManager>();
        var pile = new SceneObject("Clean piles", root.Transform);
        for (int i = 0; i < K.Containers.Length; i++)
        {
            var support = new SceneObject("Clean pile " + (i + 1), pile.Transform).AddComponent<CleanSupport>();
            support.pilePoint = new SceneObject("Pile point", support.Transform).Transform;
            support.pilePoint.Position = new Vector3(3 + i, 1, 0);
        }
        var reserved = new List<DishwashingArea>();
        for (int i = 0; i < _areas; i++)
        {
            var a = new SceneObject("Sink " + (i + 1), root.Transform);
            a.Transform.Position = new Vector3(-3 * i, 0, 2);
            var area = a.AddComponent<DishwashingArea>();
            area.iaPoint = new SceneObject("Dishwasher point", a.Transform).Transform;
            area.iaPoint.LocalPosition = new Vector3(0, 0, -0.8f);
            area.plateSpawnPoint = new SceneObject("Spawn", a.Transform).Transform;
            area.plateCleaningPoint = new SceneObject("Washing place", a.Transform).Transform;
            area.plateCleaningPoint.LocalPosition = new Vector3(0, 1, 0);
            var tool = new SceneObject("Sponge", a.Transform);
            area.sponge = tool.AddComponent<Sponge>();
            // Keeps the sponge of the first sink only; the others are reached through their area.
            Sponge ??= (Sponge)area.sponge;
            Areas.Add(area);
            if (i < _areas - _playerAreas) reserved.Add(area);
        }
        Manager.myDishwashingAreas = Areas.ToArray();
        Manager.iaDishwashingAreas = reserved.ToArray();
        root.SetActive(true);

        Staff.InitByRestaurant(K.Data);
        Manager.InitByRestaurant(K.Data);
        // One frame has already run when a test gets the rig.
        Step(1);
    }

    public void Step(int frames = 1) => K.Game.Step(frames);

    /// <summary>Plates of Burger served and cleared: <paramref name="n"/> dirty containers of Plate.</summary>
    public void Dirty(int n, FoodPlateData? dish = null)
    {
        // The whole chain runs without stepping a frame, and its order matters: each call moves on
        // the containers the one before it moved. With 20 clean, Dirty(14) leaves 6 clean.
        dish ??= K.Burger;
        dish.TakeCleanPlate(n);
        dish.MealPlatePrepared(n);
        dish.TakeMealPlate(n);
        dish.ServePlate(n);
        dish.PlatesGoDirty(n);
    }

    /// <summary>The player washes at <paramref name="area"/>: every smear of the plate in place is rubbed with the sponge held.</summary>
    public void RubPlatesAt(DishwashingArea area)
    {
        if (area.sponge is not { } sponge) return;
        // Loops over a copy, so a rub that takes a plate out of currentPlates cannot upset the
        // loop. No frame is stepped here, so the caller must first give the plate time to reach
        // its place.
        foreach (var plate in area.currentPlates.ToArray())
            foreach (var point in plate.myCleaningPoint)
            {
                // Set before each rub, so no point depends on the state the last one left; it is
                // still true on return.
                sponge.isCleaning = true;
                point.ToolEnter(sponge);
            }
    }

    /// <summary>Every container of each kind is somewhere.</summary>
    public void AssertBalanced(string why = "")
    {
        // Compared kind by kind, since a total could hide one kind's loss behind another's gain.
        foreach (var kind in K.Containers)
            Assert.True(K.Owned(kind) == K.Everywhere(kind), $"{kind.name}: owned {K.Owned(kind)}, found {K.Everywhere(kind)} (clean {kind.CleanCount}, washing {kind.currentCleaningPlatesCount}, dirty {kind.DirtyCount}) {why}");
    }

    /// <summary>Quits and starts again on the same save (a kill at this frame).</summary>
    public DishwasherRig Restart() =>
        new(_areas, _playerAreas, _dishwashers, _cleaning, _taking, K.BaseCap, new PlateKitchen(false, K.BaseCap, K.Prefs).Start());
}
