using System.Numerics;
using KitchenLoop.Engine.CameraRig;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Game.Cameras;
using KitchenLoop.Game.MiniGames;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Serving;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Tests.Workers;

/// <summary>
/// The plate kitchen on a walkable floor with <c>worktops</c> worktops in a row under their manager
/// (Burger at x = −10, Broccoli at −20, Juice at −30; each cook point 0.9 m in front, each slot 1.6 m to
/// the right with its drop point 0.6 m in front) and <c>cooks</c> cooks not yet hired under the workers
/// manager, each with a rest point 6 m in front of the row; the hiring point is at (−12, −3). Cooks walk
/// at 3 m/s and prepare at 0.5 meals a second (2 s a meal).
/// </summary>
internal sealed class ChiefRig
{
    public readonly ServingRig S;
    public readonly NavSurface Surface = new();
    public readonly WorktopsManager Manager;
    public readonly WorkersManager Staff;
    public readonly List<Worktop> Worktops = new();
    public readonly List<Chief> Chiefs = new();
    public readonly List<ChiefData> Records = new();
    public static readonly Vector3 HiringPoint = new(-12, 0, -3);

    public ChiefRig(bool withoutCleaning = true, int worktops = 2, int cap = 5, int cooks = 1)
    {
        S = new ServingRig(withoutCleaning, capacity: 3f, cap: cap);
        var world = World;
        S.K.Burger.miniGamePrefab = BurgerMiniGame.CreateTemplate(world);
        S.K.Broccoli.miniGamePrefab = BroccoliMiniGame.CreateTemplate(world);
        var focus = new SceneObject("CM FocusCam");
        focus.AddComponent<VirtualCamera>();
        focus.AddComponent<CamPointFocus>();

        var floor = new SceneObject("Floor").AddComponent<NavFloor>();
        floor.Size = new Vector3(80, 0, 80);
        world.SetService(Surface);

        Manager = new SceneObject("Worktops").AddComponent<WorktopsManager>();
        string[] names = { "Burger", "Broccoli", "Juice" };
        for (int i = 0; i < worktops; i++)
            Worktops.Add(Worktop.Create(Manager.Transform, names[i] + " worktop", new Vector3(-10 - 10 * i, 0, 0)));
        Manager.InitByRestaurant(S.K.Data);

        Staff = new SceneObject("Workers").AddComponent<WorkersManager>();
        var hired = new SceneObject("Hired kitchen point", Staff.Transform);
        hired.Transform.Position = HiringPoint;
        Staff.hiredKitchenPoint = hired.Transform;
        var rests = new SceneObject("Chief points", Staff.Transform);
        Staff.chiefPoints = rests.Transform;
        for (int i = 0; i < cooks; i++)
        {
            var rest = new SceneObject("Rest point " + (i + 1), rests.Transform);
            rest.Transform.Position = new Vector3(-15 + 2 * i, 0, -6);
            var record = new ChiefData
            {
                playerPrefName = "R1_Chief" + (i + 1), eventName = "Chief" + (i + 1), uiName = "厨师", maxLevel = 1,
                walkSpeedLimits = new Vector2(3f), preparationSpeedLimits = new Vector2(0.5f),
            };
            var chief = ChiefLook.Build<Chief>(Staff.Transform, "Cook " + (i + 1));
            chief.workerData = record;
            Records.Add(record);
            Chiefs.Add(chief);
        }
        S.K.Data.chiefDatas = Records.ToArray();
        Surface.Build(world);
        Staff.InitByRestaurant(S.K.Data);
        S.Step(2);
    }

    public World World => S.K.Game.World;
    public Worktop Burger => Worktops[0];
    public Worktop Broccoli => Worktops[1];

    /// <summary>Hires cook <paramref name="i"/>: he appears at the hiring point, at work from the next frame.</summary>
    public Chief Hire(int i = 0)
    {
        Records[i].Hire();
        return Chiefs[i];
    }

    public void Step(int frames = 1) => S.Step(frames);
    public int StepUntil(Func<bool> condition, int maxFrames = 60 * 60) => S.K.Game.StepUntil(condition, maxFrames);
    public long Frame => S.Frame;

    /// <summary>Every container of the kind is somewhere (the washing balance).</summary>
    public void AssertBalanced()
    {
        foreach (var kind in S.K.Containers)
            Assert.Equal(S.K.Owned(kind), S.K.Everywhere(kind));
    }

    /// <summary>Each dish's plates in preparation are exactly those the cooks hold.</summary>
    public void AssertInPreparationMatchesCooks()
    {
        foreach (var w in Worktops)
        {
            int cooks = Chiefs.Count(c => c.HoldsPlateInPreparation && ReferenceEquals(c.currentWorktop, w));
            Assert.Equal(cooks, w.chiefPlatesInPreparation);
            Assert.Equal(cooks, w.foodPlateData!.MealPlatesInPreparationCount);
        }
    }
}
