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
/// the right with its drop point 0.6 m in front) and cooks made on demand, each with a rest point of his
/// own 6 m in front of the row. Cooks walk at 3 m/s and prepare at 0.5 meals a second (2 s a meal).
/// </summary>
internal sealed class ChiefRig
{
    public readonly ServingRig S;
    public readonly NavSurface Surface = new();
    public readonly WorktopsManager Manager;
    public readonly List<Worktop> Worktops = new();
    public readonly List<Chief> Chiefs = new();
    public readonly Level Stats = new() { currentWalkSpeed = 3f, currentPreparationSpeed = 0.5f };

    public sealed class Level : IChiefLevel
    {
        public float currentWalkSpeed { get; set; }
        public float currentPreparationSpeed { get; set; }
    }

    public ChiefRig(bool withoutCleaning = true, int worktops = 2, int cap = 5)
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
        Surface.Build(world);
        S.Step(2);
    }

    public World World => S.K.Game.World;
    public Worktop Burger => Worktops[0];
    public Worktop Broccoli => Worktops[1];

    /// <summary>A hired cook at his rest point, at work from the next frame.</summary>
    public Chief Hire()
    {
        var rest = new SceneObject("Rest point " + (Chiefs.Count + 1));
        rest.Transform.Position = new Vector3(-15 + 2 * Chiefs.Count, 0, -6);
        var chief = ChiefLook.Build<Chief>(null, "Cook " + (Chiefs.Count + 1));
        chief.Bind(S.K.Data, rest.Transform, Stats);
        chief.StartWorking(null);
        Chiefs.Add(chief);
        return chief;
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

    /// <summary>Each dish's plates in preparation are exactly those the cooks (and the player's game) hold.</summary>
    public void AssertInPreparationMatchesCooks(int gamePlates = 0, Worktop? gameAt = null)
    {
        foreach (var w in Worktops)
        {
            int cooks = Chiefs.Count(c => c.HoldsPlateInPreparation && ReferenceEquals(c.currentWorktop, w));
            Assert.Equal(cooks, w.chiefPlatesInPreparation);
            Assert.Equal(cooks + (ReferenceEquals(w, gameAt) ? gamePlates : 0), w.foodPlateData!.MealPlatesInPreparationCount);
        }
    }
}
