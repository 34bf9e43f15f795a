/*
 * Drives a full-screen cover through its fades and checks when the covered work runs. Cover builds
 * a canvas with one screen below it and returns the parts; the tests then call TriggerTransition
 * with an action, a state or an event and step the game. Nothing moves between steps, so each
 * frame count decides which phase is looked at.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Restaurant;

/// <summary>The full-screen cover: in, the covered action, out, on a fixed frame time.</summary>
public class TransitionScreenTests
{
    /// <summary>
    /// With the fade length of 0.4 s set in Cover, one fade takes 20 steps.
    /// </summary>
    private const double Dt = 0.02;

    private static (TestGame game, TransitionScreenManager manager, TransitionScreen screen, CanvasGroup group) Cover(bool outOnAwake = false)
    {
        var game = new TestGame();
        var root = new SceneObject("Transition canvas", game.World.ActiveScene);
        root.AddComponent<Canvas>();
        var screenObject = new SceneObject("Screen", root.Transform);
        var group = screenObject.AddComponent<CanvasGroup>();
        screenObject.AddComponent<ScreenFadeAnimation>().length = 0.4f;
        var screen = screenObject.AddComponent<TransitionScreen>();
        screen.inAnimClip = ScreenFadeAnimation.FadeIn;
        screen.outAnimClip = ScreenFadeAnimation.FadeOut;
        // The flag is set before the manager joins the scene, and the manager is added last, so it
        // finds both its setting and a finished screen when it wakes.
        var manager = new TransitionScreenManager { outOnAwake = outOnAwake };
        root.AddComponent(manager);
        return (game, manager, screen, group);
    }

    [Fact]
    public void The_action_runs_once_with_the_screen_fully_covered_then_the_cover_goes_and_hides()
    {
        var (game, manager, screen, group) = Cover();
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.False(manager.canvas!.Enabled);
        var alphaWhenRun = new List<float>();
        manager.TriggerTransition(() => alphaWhenRun.Add(group.Alpha));
        Assert.True(manager.canvas.Enabled);
        Assert.True(screen.SceneObject.ActiveSelf);

        // Ten steps are 0.2 s, half of the fade in, so alpha is near 0.5 and the action must still
        // be waiting.
        game.Step(10, Dt);
        Assert.Empty(alphaWhenRun);
        Assert.InRange(group.Alpha, 0.3f, 0.7f);
        // 22 steps make 0.44 s, just past the fade; the recorded alpha of 1 proves full cover at
        // the moment of the call.
        game.Step(12, Dt);
        Assert.Equal(new[] { 1f }, alphaWhenRun);
        game.Step(25, Dt);
        Assert.False(screen.SceneObject.ActiveSelf);
        // Only the screen object hides at the end; the canvas stays enabled.
        Assert.True(manager.canvas.Enabled);
        Assert.False(manager.Busy);
        Assert.Single(alphaWhenRun);
    }

    [Fact]
    public void A_state_change_and_an_event_run_under_the_cover_and_out_on_awake_clears_the_opening_screen()
    {
        var (game, manager, screen, _) = Cover();
        manager.stateMachine = new StateMachineManager();
        var inGame = new StateAsset("InGame");
        manager.TriggerTransition(inGame);
        // 60 steps are 1.2 s, enough for both fades of 0.4 s, so the manager is free for the next
        // trigger.
        game.Step(60, Dt);
        Assert.Same(inGame, manager.stateMachine.CurrentState);

        int raised = 0;
        var channel = new Event("covered");
        channel.AddListener(() => raised++);
        manager.TriggerTransition(channel);
        game.Step(60, Dt);
        Assert.Equal(1, raised);

        var (game2, opening, screen2, group2) = Cover(outOnAwake: true);
        Assert.True(screen2.SceneObject.ActiveSelf);
        // After one step the opening screen must still cover nearly everything: it starts covered
        // and only fades out, without a fade in.
        game2.Step(1, Dt);
        Assert.True(opening.Busy);
        Assert.InRange(group2.Alpha, 0.9f, 1f);
        game2.Step(25, Dt);
        Assert.False(screen2.SceneObject.ActiveSelf);
        Assert.Equal(0f, group2.Alpha);
        _ = opening; _ = screen;
    }
}
