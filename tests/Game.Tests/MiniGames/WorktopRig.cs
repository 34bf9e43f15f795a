using System.Numerics;
using KitchenLoop.Engine.CameraRig;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Cameras;
using KitchenLoop.Game.MiniGames;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Serving;

namespace KitchenLoop.Game.Tests.MiniGames;

/// <summary>
/// The serving rig's kitchen with its two worktops under a worktops manager: the burger worktop at x = −10
/// and the broccoli worktop at x = −20, each with its picker slot 1.6 m to the right; the heat bar's marker
/// sits at 0.6. The cook is a player (hidden by the games); the focus view has its camera.
/// </summary>
internal sealed class WorktopRig
{
    public readonly ServingRig S;
    public readonly WorktopsManager Manager;
    public readonly Worktop BurgerWorktop, BroccoliWorktop;
    public readonly Service.Player Player;
    public readonly CamPointFocus Focus;
    public int Focused, Unfocused, InGameEnter, InGameExit;
    private readonly Game.Core.Event _focus = new("onPointFocus"), _unfocus = new("onPointUnfocus");
    private readonly Game.Core.Event _enter = new("OnInGameEnter"), _exit = new("OnInGameExit");

    public WorktopRig(bool withoutCleaning = true, int cap = 5)
    {
        S = new ServingRig(withoutCleaning, capacity: 3f, cap: cap);
        var world = S.K.Game.World;
        S.K.Burger.miniGamePrefab = BurgerMiniGame.CreateTemplate(world);
        S.K.Broccoli.miniGamePrefab = BroccoliMiniGame.CreateTemplate(world);

        var focusObject = new SceneObject("CM FocusCam");
        focusObject.AddComponent<VirtualCamera>();
        Focus = focusObject.AddComponent<CamPointFocus>();
        _focus.AddListener(() => Focused++);
        _unfocus.AddListener(() => Unfocused++);
        _enter.AddListener(() => InGameEnter++);
        _exit.AddListener(() => InGameExit++);

        Player = S.Cook.AddComponent<Service.Player>();
        Manager = new SceneObject("Worktops").AddComponent<WorktopsManager>();
        BurgerWorktop = Worktop.Create(Manager.Transform, "Burger worktop", new Vector3(-10, 0, 0));
        BroccoliWorktop = Worktop.Create(Manager.Transform, "Broccoli worktop", new Vector3(-20, 0, 0));
        Manager.InitByRestaurant(S.K.Data);
        S.Step(2);
    }

    public BurgerMiniGame Burger => (BurgerMiniGame)BurgerWorktop.miniGame!;
    public BroccoliMiniGame Broccoli => (BroccoliMiniGame)BroccoliWorktop.miniGame!;
    public World World => S.K.Game.World;

    /// <summary>Puts the cook in the worktop's zone and steps until the worktop noticed.</summary>
    public void WalkInto(Worktop w)
    {
        S.Cook.Transform.Position = w.Transform.Position + new Vector3(0, 0, -0.9f);
        S.K.Game.StepUntil(() => w.connecting || w.miniGameOngoing, 10);
    }

    public void WalkAway() => S.WalkAway();

    /// <summary>Enters and waits out the entry delay: the game is open.</summary>
    public void Open(Worktop w)
    {
        WalkInto(w);
        S.K.Game.StepUntil(() => w.miniGameOngoing, 200);
    }

    /// <summary>The mouse button down (true) or up over the middle of the screen, from the next frame on.</summary>
    public void Hold(bool held) => World.Input.SetPointer(new Vector2(640, 360), held);

    /// <summary>Holds for exactly <paramref name="frames"/> frames, then lets go in the next one.</summary>
    public void HoldFrames(int frames)
    {
        Hold(true);
        S.Step(frames);
        Hold(false);
        S.Step();
    }

    public void Space(bool held) => World.Input.SetKey(Engine.Input.Key.Space, held);
}
