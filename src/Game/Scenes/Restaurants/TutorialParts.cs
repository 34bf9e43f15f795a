using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Tutorial;
using KitchenLoop.Game.Upgrades;

namespace KitchenLoop.Game.Scenes.Restaurants;

/// <summary>The tutorial as built: its system and the objects it switches, for tests and pictures.</summary>
public sealed record BuiltTutorial(TutorialSystem System, SceneObject KitchenDoorBlocker, SceneObject WorkersButtonBlocker);

/// <summary>
/// Builds the first restaurant's tutorial from its content: the barrier at the kitchen pass, the volumes of
/// the kitchen and of the hall, a pointer at every place a step sends the player, the camera target of its
/// flights and the blocker over the workers tab. The scene's own objects keep their full-game defaults (the
/// cash machine, the hiring point and the store button shown, no barrier): the tutorial hides what its
/// running step does not need when it starts.
/// </summary>
public static class TutorialParts
{
    /// <summary>How far from the kitchen wall the door pointers stand, and where the kitchen and hall volumes begin.</summary>
    public const float DoorPointerDepth = 1.1f, VolumeInset = 0.8f;

    public static BuiltTutorial? Build(BuiltRestaurant r, BuiltRestaurant? next, UpgradesUI? screen, SceneObject? storeButton, IEnumerable<SceneObject> missionObjects, MoneyData money)
    {
        if (r.Content.Tutorial is not { } content) return null;
        var c = r.Content;
        var data = r.Manager.data;
        var root = new SceneObject("Tutorial", r.Root.Transform);
        var system = root.AddComponent<TutorialSystem>();
        Vector3 World(Vector2 p) => new(c.OriginX + p.X, 0, p.Y);
        float wallZ = c.KitchenWallZ, pass = c.KitchenPass.Center;

        // The kitchen pass: a barrier that keeps the player at the worktop, and a pointer on either side.
        var blocker = new SceneObject("Kitchen door blocker", root.Transform);
        blocker.Transform.Position = World(new Vector2(pass, wallZ));
        var size = new Vector3(c.KitchenPass.Width, 1.0f, RestaurantBuilder.WallThickness);
        ShapeRenderer.Add(blocker, Shape.RoundedBox, size, new Vector3(0, size.Y / 2, 0), c.Colors.Accent.WithAlpha(0.55f));
        var box = blocker.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2, 0);
        blocker.SetActive(false);

        system.inKitchenDoorPointerTarget = PointerTarget.Create(root.Transform, "Pointer kitchen door (in)", World(new Vector2(pass, wallZ + DoorPointerDepth)));
        system.outKitchenDoorPointerTarget = PointerTarget.Create(root.Transform, "Pointer kitchen door (out)", World(new Vector2(pass, wallZ - DoorPointerDepth)));
        system.kitchenDoorBlocker = blocker;
        // The volumes stop short of the pass: the barrier goes up only once the cook is clear of it.
        var kitchen = c.KitchenFloor;
        var hall = c.ServiceFloor;
        system.inKitchenTrigger = Volume(root.Transform, "In kitchen", new Rect2(kitchen.MinX, kitchen.MinZ + VolumeInset, kitchen.MaxX, kitchen.MaxZ), c.OriginX);
        system.outKitchenTrigger = Volume(root.Transform, "Out of kitchen", new Rect2(hall.MinX, hall.MinZ, hall.MaxX, hall.MaxZ - VolumeInset), c.OriginX);

        // The two worktops and their slots: the cook stands in front of a worktop and reaches a slot from the hall.
        var worktops = r.Service.Worktops;
        var slots = r.Service.Slots;
        system.burgerWorktop = worktops.Count > 0 ? worktops[0] : null;
        system.broccoliWorktop = worktops.Count > 1 ? worktops[1] : null;
        system.burgerFoodSlot = slots.Count > 0 ? slots[0] : null;
        system.broccoliFoodSlot = slots.Count > 1 ? slots[1] : null;
        if (system.burgerWorktop != null) system.burgerPreparationPointerTarget = PointerTarget.CreateOn(system.burgerWorktop.SceneObject, new Vector3(0, 0, -0.9f));
        if (system.broccoliWorktop != null) system.broccoliPreparationPointerTarget = PointerTarget.CreateOn(system.broccoliWorktop.SceneObject, new Vector3(0, 0, -0.9f));
        if (system.burgerFoodSlot != null) system.burgerFoodSlotPointerTarget = PointerTarget.CreateOn(system.burgerFoodSlot.SceneObject, new Vector3(0, 0, -0.7f));
        if (system.broccoliFoodSlot != null) system.broccoliFoodSlotPointerTarget = PointerTarget.CreateOn(system.broccoliFoodSlot.SceneObject, new Vector3(0, 0, -0.7f));

        // The dishes the first two rounds order: the burger's, then the broccoli's (the worktops' own, in dish order).
        if (r.Service.Bank is { } bank && r.Service.Dishes.Length > 1)
        {
            bank.foodDataStep1 = r.Service.Dishes[0];
            bank.foodDataStep2 = r.Service.Dishes[1];
        }

        // The player's two sinks (the second is the taught one) and the pointer at it.
        if (r.Root.GetComponentInChildren<Dishwashing.DishwashingManager>(includeInactive: true) is { myDishwashingAreas.Length: >= 2 } washing)
        {
            system.dishwashingArea1 = washing.myDishwashingAreas[0];
            system.dishwashingArea2 = washing.myDishwashingAreas[1];
            system.dishwashingPointerTarget = PointerTarget.CreateOn(system.dishwashingArea2.SceneObject, new Vector3(0, 0, -0.9f));
        }

        // The tables: the first one served, the next two bought.
        var chunks = r.Chunks;
        system.firstTable = chunks.Count > 0 ? chunks[0] : null;
        if (r.Tables.FirstOrDefault(t => t.Chunk == system.firstTable) is { } first)
            system.firstTablePointerTarget = PointerTarget.CreateOn(first.Table);
        if (chunks.Count > 1) system.thirdTablePointerTarget = PointerTarget.Create(root.Transform, "Pointer second table", chunks[1].Transform.Position);
        if (chunks.Count > 2) system.fourthTablePointerTarget = PointerTarget.Create(root.Transform, "Pointer third table", chunks[2].Transform.Position);

        // The cash machine, the hiring point and the way on.
        if (r.Service.CashMachine is { } machine)
        {
            system.cashmachine = machine;
            system.cashmachineGO = machine.SceneObject;
            system.cashmachinePointerTarget = PointerTarget.CreateOn(machine.SceneObject);
        }
        if (r.Service.UpgradePoint is { } point)
        {
            system.workerUIOpeningPoint = point;
            system.workerUIOpeningPointGO = point.SceneObject;
            system.workerUIOpeningPointPointerTarget = PointerTarget.Create(root.Transform, "Pointer hiring point", point.Transform.Position);
        }
        // Just inside the next restaurant, past its entering line: standing there, the cook is in it.
        float nextX = next != null
            ? next.Content.OriginX - next.Content.Size.X / 2 + RestaurantBuilder.TriggerInset + RestaurantBuilder.TriggerDepth + 0.9f
            : c.OriginX + c.Size.X / 2 - 1f;
        system.nextRestaurantPointerTarget = PointerTarget.Create(root.Transform, "Pointer next restaurant", new Vector3(nextX, 0, c.RightDoor.Center));

        var camera = new SceneObject("Tutorial camera target", root.Transform);
        system.camPointTarget = camera.AddComponent<Cameras.CamPointTarget>();

        // The interface: the upgrade screen, the store button, the mission panel, and a blocker over the workers tab.
        system.upgradesUI = screen;
        system.storeUIButton = storeButton;
        system.missionTutoGOs = missionObjects.ToArray();
        // Over the tab it catches the presses the tab would get.
        var tabBlocker = screen?.workersButtonTrigger is { } tab
            ? UIFactory.CreatePanel(tab.Transform, "Workers tab blocker", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Palette.Ink.WithAlpha(0.55f), 20f).SceneObject
            : new SceneObject("Workers tab blocker", root.Transform);
        tabBlocker.SetActive(false);
        system.workersUiButtonBlocker = tabBlocker;

        system.moneyData = money;
        system.restaurantManager = r.Manager;
        system.restaurantUpgradeDatas = content.RestaurantUpgrades
            .Select(name => data.allUpgradeDatas.First(u => u.upgrade_pref_name == name))
            .ToArray();
        system.lastTutoMission = data.missionsBank?.questMissionsInOrder.FirstOrDefault(m => m.name == content.LastMission);
        // The tutorial leads the player on from here; its last step hands the door back.
        r.Manager.tutorialOpensTheWay = true;
        return new BuiltTutorial(system, blocker, tabBlocker);
    }

    private static TutoTrigger Volume(Transform parent, string name, Rect2 area, float originX)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = new Vector3(originX + area.Center.X, 0, area.Center.Y);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(area.Size.X, 2f, area.Size.Y);
        box.Center = new Vector3(0, 1f, 0);
        return o.AddComponent<TutoTrigger>();
    }
}
