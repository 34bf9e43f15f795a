using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Dishwashing;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.MiniGames;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Tests.Dishwashing;

/// <summary>
/// The worktop rig's kitchen in the washing regime (Plate for Burger and Broccoli, Glass for Juice; 5 of each)
/// with a washing manager: two sinks for the player at x = 10 and x = 20 and one reserved for dishwashers at
/// x = 30, all at z = 10 facing −Z, and the two piles of each kind. A fixed camera looks at the first sink
/// from where the game's camera would stand, so the mouse can be put on any point of the washing scene.
/// </summary>
internal sealed class DishwashingRig
{
    public readonly WorktopRig W;
    public readonly DishwashingManager Manager;
    public readonly DishwashingArea Sink, Sink2, DishwasherSink;
    public readonly Camera Camera;

    public DishwashingRig(int cap = 5, bool init = true, int dishwasherSinks = 1)
    {
        W = new WorktopRig(withoutCleaning: false, cap: cap);
        var world = W.World;
        DishwashingBuilder.GiveKindsTheirPlates(K.Containers, world);
        K.Glass.icon = "glass";
        var o = new SceneObject("Dishwashing");
        Manager = o.AddComponent<DishwashingManager>();
        Manager.poolHolder = new SceneObject("Washing plates", o.Transform).Transform;
        Sink = DishwashingBuilder.CreateArea(o.Transform, "Sink 1", new Vector3(10, 0, 10));
        Sink2 = DishwashingBuilder.CreateArea(o.Transform, "Sink 2", new Vector3(20, 0, 10));
        var reserved = new List<DishwashingArea>();
        for (int i = 0; i < dishwasherSinks; i++)
            reserved.Add(DishwashingBuilder.CreateArea(o.Transform, "Dishwasher sink " + (i + 1), new Vector3(30 + 10 * i, 0, 10)));
        DishwasherSink = reserved.FirstOrDefault()!;
        Manager.myDishwashingAreas = new[] { Sink, Sink2 }.Concat(reserved).ToArray();
        Manager.iaDishwashingAreas = reserved.ToArray();
        for (int i = 0; i < K.Containers.Length; i++)
        {
            DishwashingBuilder.CreateDirtySupport(o.Transform, "Dirty " + i, new Vector3(-5 - 2 * i, 1, 10), K.Containers[i].icon);
        }
        for (int i = 0; i < K.Containers.Length; i++)
            DishwashingBuilder.CreateCleanSupport(o.Transform, "Clean " + i, new Vector3(-5 - 2 * i, 1, 14), K.Containers[i].icon);

        var cam = new SceneObject("Main camera");
        Camera = cam.AddComponent<Camera>();
        var target = Sink.camPointTarget!.Transform.Position;
        cam.Transform.Position = target + Sink.camOffset;
        cam.Transform.LookAt(target);
        if (init) Manager.InitByRestaurant(K.Data);
        S.Step();
    }

    public Plates.PlateKitchen K => W.S.K;
    public Serving.ServingRig S => W.S;
    public World World => W.World;
    public double Now => S.Now;

    /// <summary><paramref name="n"/> plates of the dish cooked, served and cleared: they wait dirty.</summary>
    public void Dirty(FoodPlateData dish, int n)
    {
        S.Cooked(dish, n);
        dish.TakeMealPlate(n);
        dish.ServePlate(n);
        dish.PlatesGoDirty(n);
    }

    public void WalkInto(DishwashingArea area)
    {
        S.Cook.Transform.Position = area.Transform.Position + new Vector3(0, 0, -0.9f);
        if (area.lockedArea) S.Step(10); // nothing is expected of a locked sink
        else S.K.Game.StepUntil(() => area.connecting || area.playing, 10);
    }

    public void WalkAway() => S.WalkAway();

    /// <summary>Walks in and waits out the two seconds: the game is open.</summary>
    public void Open(DishwashingArea area)
    {
        WalkInto(area);
        S.K.Game.StepUntil(() => area.playing, 200);
        Assert.True(area.playing);
    }

    /// <summary>Waits until the area's first plate lies at its washing place.</summary>
    public ContainerDishwashing PlateInPlace(DishwashingArea area)
    {
        S.K.Game.StepUntil(() => area.currentPlates.Count > 0 && area.currentPlates[0].onCleaningPlace, 120);
        return area.currentPlates[0];
    }

    /// <summary>The mouse at the screen point over <paramref name="world"/>, held or not.</summary>
    public void Pointer(Vector3 world, bool held) =>
        World.Input.SetPointer(ToScreen(world), held);

    public Vector2 ToScreen(Vector3 world)
    {
        // The camera stands where the game's would at the sink nearest the point.
        var sink = Manager.myDishwashingAreas.OrderBy(a => Vector3.DistanceSquared(a.camPointTarget!.Transform.Position, world)).First();
        var target = sink.camPointTarget!.Transform.Position;
        Camera.Transform.Position = target + sink.camOffset;
        Camera.Transform.LookAt(target);
        var p = Camera.WorldToScreenPoint(world, World.Input.ScreenSize);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Drags the sponge (button held) onto every smear of the plate in turn, a few frames on each.</summary>
    public void RubAll(ContainerDishwashing plate, bool held = true, int frames = 12)
    {
        foreach (var point in plate.myCleaningPoint)
        {
            if (point.isCleaned) continue;
            Pointer(point.Transform.Position, held);
            for (int i = 0; i < frames && !plate.cleaned; i++) S.Step();
            if (plate.cleaned) return;
        }
    }

    public void Rub(PlatesCleaningPoint point, bool held = true, int frames = 12)
    {
        Pointer(point.Transform.Position, held);
        S.Step(frames);
    }

    public void Release()
    {
        World.Input.SetPointer(World.Input.PointerPosition, false);
        S.Step();
    }

    /// <summary>Every container of the kind, wherever it is, including the washing plates out of the pool.</summary>
    public long Everywhere(ContainerData kind) => K.Everywhere(kind);
    public long Owned(ContainerData kind) => K.Owned(kind);

    /// <summary>Washing plates of the kind shown (at a sink or flying), which must match the containers counted out for washing.</summary>
    public int PlatesOut(ContainerData kind) => Manager.AllPlates.Count(p => p.containerData == kind && p.SceneObject.ActiveSelf);

    /// <summary>A hired dishwasher of the thin kind (its routine is not under test here).</summary>
    public DishwasherIA HireDishwasher(string name)
    {
        var data = new DishwasherIAData { playerPrefName = "R1_" + name, eventName = name, uiName = name, maxLevel = 3, hirePrice = 0 };
        var o = new SceneObject(name);
        var ia = o.AddComponent<DishwasherIA>();
        ia.workerData = data;
        data.dishwasherInstance = ia;
        K.Data.dishwasherIADatas = K.Data.dishwasherIADatas.Append(data).ToArray();
        data.InitData(K.Data);
        return ia;
    }
}
