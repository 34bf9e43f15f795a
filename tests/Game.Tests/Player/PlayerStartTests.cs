/*
 * Covers how the player starts, which skin it wears and how skins and mini games change what is
 * visible. The first class builds a rig, lets two frames pass so the player can finish its start,
 * and then inspects it. The second class works with the roller skin only: Rolling supplies a
 * started rig wearing it, and Stick holds or releases the W key. Animator triggers stay set until
 * something consumes or clears them, and the roller tests rely on that.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Diagnostics;

namespace KitchenLoop.Game.Tests.Player;

public class PlayerStartTests
{
    [Fact]
    public void Waits_for_the_restaurants_then_stands_at_the_spawn_tagged_Player()
    {
        var rig = new PlayerRig(restaurantsReady: false);
        // Ten frames are ample for a start that did not wait, so an untouched position shows that
        // the player really holds back.
        rig.Step(10);
        Assert.False(rig.Player.initiated);
        Assert.Equal(Vector3.Zero, rig.Player.Transform.Position);

        rig.Restaurants.initiated = true;
        rig.Step(2);
        Assert.True(rig.Player.initiated);
        Assert.Equal("Player", rig.Player.SceneObject.Tag);
        Assert.Same(rig.Player, rig.Player.playerRef!.player);
        Assert.Same(rig.Body, rig.Player.rb);
        Assert.Equal(rig.Spawn.Position, rig.Player.Transform.Position);
        // The spawn heading survives the physics steps that follow.
        rig.Seconds(0.5);
        Assert.True(Vector3.Dot(rig.Player.Transform.Forward, rig.Spawn.Forward) > 0.9999f);
    }

    /// <summary>
    /// Only 0 and 1 name a skin. Anything else shows skin 0 and logs a warning, while a missing
    /// value means 0 without one.
    /// </summary>
    public static TheoryData<int?, int, bool> StoredSkins => new()
    {
        // stored "PlayerSkin", skin shown, warning logged
        { null, 0, false },
        { 0, 0, false },
        { 1, 1, false },
        { 2, 0, true },
        { -1, 0, true },
        { 99, 0, true },
    };

    [Theory, MemberData(nameof(StoredSkins))]
    public void Stored_skin_is_shown_and_an_unknown_one_falls_back_to_the_ordinary_body(int? stored, int shown, bool warned)
    {
        var rig = new PlayerRig(stored);
        rig.Step(2);
        Assert.True(rig.Player.initiated);
        PlayerSkinOf(rig, shown, out var active, out var other);
        Assert.Same(active, rig.Player.activeSkin);
        Assert.True(active.active);
        Assert.False(other.active);
        Assert.True(active.skinnedMeshRenderer!.SceneObject.ActiveSelf);
        Assert.False(other.skinnedMeshRenderer!.SceneObject.ActiveSelf);
        Assert.Equal(warned, rig.Game.World.Log.Recent.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("stored skin")));
        // The fallback changes only what is shown: a stored 99 still reads 99 afterwards, and a
        // missing key still reads the default 0.
        Assert.Equal(stored ?? 0, rig.Game.Prefs.GetInt("PlayerSkin", 0)); // the save is left as it was
    }

    [Fact]
    public void Switching_skin_gives_the_body_the_skins_drag_and_speed_and_tells_listeners()
    {
        var rig = new PlayerRig();
        rig.Step(2);
        int changes = 0;
        // Subscribed after the start has finished, so the skin chosen at start is not counted and
        // one switch gives exactly one call.
        rig.Player.onActiveSkinChanged += () => changes++;
        rig.RollerSkin.BecomeActive();
        Assert.Equal(1, changes);
        Assert.Same(rig.RollerSkin, rig.Player.activeSkin);
        Assert.False(rig.DefaultSkin.active);
        Assert.Equal(10, rig.Body.Drag);
        Assert.Equal(150, rig.Controller.speed);
        rig.Controller.ChangeSpeed(50);
        // ResetSpeed goes back to the active skin's speed of 150, not to the 200 the controller
        // had with the ordinary body.
        rig.Controller.ResetSpeed();
        Assert.Equal(150, rig.Controller.speed);
        rig.Game.World.Input.SetKey(Engine.Input.Key.W, true);
        rig.Seconds(2);
        Assert.InRange(rig.Speed, 14.7f, 15.3f); // 150 / 10
        Assert.True(rig.RollerSkin.animator!.IsTriggerSet("Start"));
    }

    [Fact]
    public void A_mini_game_hides_the_character_and_shows_it_again()
    {
        var rig = new PlayerRig();
        rig.Step(2);
        // The argument is the wanted visibility: false hides the whole skins holder, true brings
        // it back.
        rig.Player.MiniGameVisualStateToggle(false);
        Assert.True(rig.Player.hiden);
        Assert.True(rig.Player.insideMiniGame);
        Assert.False(rig.Player.skinsHolder!.ActiveSelf);
        rig.Player.MiniGameVisualStateToggle(true);
        Assert.False(rig.Player.hiden);
        Assert.True(rig.Player.skinsHolder.ActiveSelf);
        Assert.True(rig.DefaultSkin.skinnedMeshRenderer!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Maps a skin index to the skin expected to show and the one expected to be hidden: 0 gives
    /// the ordinary body, anything else the roller.
    /// </summary>
    private static void PlayerSkinOf(PlayerRig rig, int index, out Service.PlayerSkin active, out Service.PlayerSkin other)
    {
        active = index == 0 ? rig.DefaultSkin : rig.RollerSkin;
        other = index == 0 ? rig.RollerSkin : rig.DefaultSkin;
    }
}

/// <summary>The roller body's "Start" and "Stop" triggers, which nothing in the game consumes.</summary>
public class RollerSkinTests
{
    /// <summary>
    /// The stored skin 1 makes the roller active from the start. The assertion checks that
    /// precondition here, so a failure is not mistaken for a trigger fault.
    /// </summary>
    private static PlayerRig Rolling()
    {
        var rig = new PlayerRig(storedSkin: 1);
        rig.Step(2);
        Assert.Same(rig.RollerSkin, rig.Player.activeSkin);
        return rig;
    }

    private static void Stick(PlayerRig rig, bool held) => rig.Game.World.Input.SetKey(Engine.Input.Key.W, held);

    [Fact]
    public void Letting_go_while_stopped_ends_the_roll_so_the_next_roll_sends_its_start()
    {
        var rig = Rolling();
        var animator = rig.RollerSkin.animator!;
        Stick(rig, true);
        rig.Seconds(1);
        // Consuming "Start" clears it, so finding it set at the end can only come from a second
        // roll.
        Assert.True(animator.ConsumeTrigger("Start"));

        // Held against a panel that stopped the cook, then let go at rest.
        rig.Controller.DeactiveController();
        // With drag 10, a second of coasting takes the speed from 15 to under 0.001. The key is
        // therefore released when the body is already at rest, and the roll must end without any
        // slowing down to observe.
        rig.Seconds(1);
        Stick(rig, false);
        rig.Step();
        Assert.False(rig.RollerSkin.rollingStarted);

        rig.Controller.ActiveController();
        Stick(rig, true);
        rig.Seconds(0.5);
        Assert.True(animator.IsTriggerSet("Start"));
        Assert.False(animator.IsTriggerSet("Stop"));
    }

    [Fact]
    public void Each_trigger_clears_the_other_that_nothing_consumed()
    {
        var rig = Rolling();
        var animator = rig.RollerSkin.animator!;
        Stick(rig, true);
        rig.Seconds(1);
        Stick(rig, false);
        // One frame after the release is enough to swap the triggers. "Start" was never consumed,
        // so it is the setting of "Stop" that must clear it, and the other way round below.
        rig.Step();
        Assert.True(animator.IsTriggerSet("Stop"));
        Assert.False(animator.IsTriggerSet("Start"));
        Stick(rig, true);
        rig.Seconds(0.2);
        Assert.True(animator.IsTriggerSet("Start"));
        Assert.False(animator.IsTriggerSet("Stop"));
    }

    [Fact]
    public void A_mini_game_that_hides_the_body_mid_roll_lets_the_next_roll_start_again()
    {
        var rig = Rolling();
        var animator = rig.RollerSkin.animator!;
        Stick(rig, true);
        rig.Seconds(1);
        rig.Player.MiniGameVisualStateToggle(false);
        Stick(rig, false);
        rig.Step(10);
        // Nothing consumed "Start", so hiding the body has to clear it. The last assertion then
        // proves that a new roll was begun.
        Assert.False(animator.IsTriggerSet("Start"));
        rig.Player.MiniGameVisualStateToggle(true);
        Stick(rig, true);
        rig.Seconds(0.5);
        Assert.True(animator.IsTriggerSet("Start"));
    }
}
