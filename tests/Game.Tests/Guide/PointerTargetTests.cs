/*
 * Checks how pointers enter and leave the list the guide reads, and how their marker shows it.
 * Activation shows the pointer and lists it with its trail flag; Deactivation, disabling or
 * destroying takes it out again. The list keeps targets and flags in two parallel collections, so
 * the tests compare both after a change. Destruction and marker animation need world ticks, while
 * switching on and off changes the list at once.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Tutorial;

namespace KitchenLoop.Game.Tests.Guide;

/// <summary>The pointers and the shared list the guide reads: what switching on and off, disabling and destroying do to it.</summary>
public sealed class PointerTargetTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test begins with its own world and an
    /// empty list.
    /// </summary>
    private readonly World _world = new(new FakeTimeSource());
    private PointerTargetsRuntimeRef List => PointerTargetsRuntimeRef.For(_world);

    private static PointerTarget Make(string name, bool showArrow = true) => PointerTarget.Create(null, name, Vector3.Zero, showArrow);

    [Fact]
    public void A_pointer_starts_hidden_and_without_its_arrow_when_asked()
    {
        var plain = Make("plain");
        var bare = Make("bare", showArrow: false);
        Assert.False(plain.SceneObject.ActiveSelf);
        // ActiveSelf is the child's own flag, so it is true even while the pointer above it is
        // hidden.
        Assert.True(plain.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.False(bare.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Empty(List.currentTargets);
        bare.Activation();
        Assert.True(bare.SceneObject.ActiveSelf);
        Assert.False(bare.Transform.GetChild(0).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Switching_pointers_on_and_off_keeps_the_list_and_its_trail_flags_side_by_side()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        a.Activation();
        b.Activation();
        // Goes to the list directly because Activation, as the flags below show, enters pointers
        // with a trail.
        List.AddPointerTarget(c.Transform, false);
        Assert.Equal(new[] { a.Transform, b.Transform, c.Transform }, List.currentTargets);
        Assert.Equal(new[] { true, true, false }, List.isPathTargets);

        // Removes index 0 from both collections. If the flags lost their last entry instead, they
        // would read true, true and c would wrongly get a trail.
        a.Deactivation();
        Assert.Equal(new[] { b.Transform, c.Transform }, List.currentTargets);
        Assert.Equal(new[] { true, false }, List.isPathTargets);
        Assert.False(a.active);
        // The marker stays shown for its close animation.
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.True(a.animator!.IsTriggerSet(PointerTarget.CloseTrigger));

        // Off again, or never on: nothing changes.
        a.Deactivation();
        List.RemovePointerTarget(Make("stranger").Transform);
        Assert.Equal(new[] { b.Transform, c.Transform }, List.currentTargets);
        Assert.Equal(new[] { true, false }, List.isPathTargets);
    }

    [Fact]
    public void A_pointer_switched_on_twice_is_listed_twice_and_each_removal_takes_one()
    {
        var a = Make("a");
        a.Activation();
        a.Activation();
        Assert.Equal(2, List.currentTargets.Count);
        // Just one of the two entries goes, together with its flag, so the pointer stays a target
        // until a second removal.
        List.RemovePointerTarget(a.Transform);
        Assert.Single(List.currentTargets);
        Assert.Single(List.isPathTargets);
    }

    [Fact]
    public void A_pointer_disabled_or_destroyed_while_on_leaves_the_list()
    {
        var hidden = Make("hidden");
        var gone = Make("gone");
        var kept = Make("kept");
        foreach (var p in new[] { hidden, gone, kept }) p.Activation();
        // Disabling the object directly, without Deactivation, must also clear active and the
        // entry.
        hidden.SceneObject.SetActive(false);
        Assert.False(hidden.active);
        _world.Destroy(gone.SceneObject);
        _world.Tick(1 / 60.0);
        Assert.Equal(new[] { kept.Transform }, List.currentTargets);
        Assert.Equal(new[] { true }, List.isPathTargets);
    }

    [Fact]
    public void A_pointer_on_an_object_follows_it_and_goes_with_it()
    {
        var table = new SceneObject("table");
        table.Transform.Position = new Vector3(4, 0, 2);
        var pointer = PointerTarget.CreateOn(table, new Vector3(0, 0, -1));
        pointer.Activation();
        // The offset is added to the table's place: (4, 0, 2) + (0, 0, -1) = (4, 0, 1).
        Assert.Equal(new Vector3(4, 0, 1), pointer.Transform.Position);
        table.Transform.Position = new Vector3(8, 0, 2);
        // The list holds the Transform and not a stored point, so the table's move shows without
        // another activation or tick.
        Assert.Equal(new Vector3(8, 0, 1), List.currentTargets[0].Position);
        _world.Destroy(table);
        _world.Tick(1 / 60.0);
        Assert.Empty(List.currentTargets);
    }

    [Fact]
    public void The_marker_pops_in_when_switched_on_and_shrinks_away_when_switched_off()
    {
        var p = Make("p");
        var marker = p.GetComponent<PointerMarker>()!;
        p.Activation();
        // Thirty ticks are half a second, enough for the marker to reach its full size and, below,
        // to shrink to exactly 0.
        for (int i = 0; i < 30; i++) _world.Tick(1 / 60.0);
        Assert.Equal(1f, marker.shown);
        p.Deactivation();
        for (int i = 0; i < 30; i++) _world.Tick(1 / 60.0);
        Assert.Equal(0f, marker.shown);
        Assert.Equal(0f, p.Transform.GetChild(0).LocalScale.X);
    }
}
