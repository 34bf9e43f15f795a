/*
 * Checks how an upgrade's lock goes away, either at once or through a timed ceremony, by driving
 * UnlockToggle in a headless TestGame. Rig builds the locked object, wires the toggle and runs one
 * step; each test then calls Toggle and advances the game by counted steps, sixty to a second.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Tests.Shell;
using KitchenLoop.Game.Upgrades;

namespace KitchenLoop.Game.Tests.Upgrades;

public class UnlockToggleTests
{
    private static (TestGame game, UnlockToggle toggle, SceneObject lockGO, SceneObject piece) Rig()
    {
        var game = new TestGame();
        var o = new SceneObject("Locked thing");
        var toggle = o.AddComponent<UnlockToggle>();
        var lockGO = new SceneObject("Lock", o.Transform);
        var piece = new SceneObject("Chain", o.Transform);
        toggle.lockGO = lockGO;
        toggle.goToScaleZero = new[] { piece };
        toggle.confettiFXs = new[] { o.Transform };
        // The fields are set before this first step, so the component never runs a frame without
        // them.
        game.Step();
        return (game, toggle, lockGO, piece);
    }

    [Fact]
    public void A_ceremony_shrinks_the_pieces_after_a_second_and_takes_the_lock_away_after_five()
    {
        var (game, toggle, lockGO, piece) = Rig();
        toggle.Toggle(true, discret: false);
        // 50 steps stop short of the first second; the next 60 reach step 110, and 240 more reach
        // 350, past the 300 that make five seconds.
        game.Step(50);
        Assert.Equal(Vector3.One, piece.Transform.LocalScale);
        game.Step(60);
        Assert.True(piece.Transform.LocalScale.X < 0.01f, "the pieces shrink away from the first second");
        Assert.True(lockGO.ActiveSelf);
        game.Step(60 * 4);
        Assert.False(lockGO.ActiveSelf);
    }

    [Fact]
    public void A_quiet_unlock_takes_the_lock_away_at_once_and_locking_again_calls_off_a_running_ceremony()
    {
        var (game, toggle, lockGO, _) = Rig();
        toggle.Toggle(true, discret: true);
        Assert.False(lockGO.ActiveSelf);

        toggle.Toggle(true, discret: false);
        game.Step(30);
        toggle.Toggle(false, discret: false);
        Assert.True(lockGO.ActiveSelf);
        // With the 30 steps before locking, this passes step 300, where the ceremony would have
        // hidden the lock.
        game.Step(60 * 6);
        Assert.True(lockGO.ActiveSelf, "the called-off ceremony does not hide the lock later");
    }
}
