/*
 * Tests punch and shake tweens, which move a transform's scale, position or rotation around its
 * starting value and put it back. Each test sets a start, creates the tween and ticks the world in
 * 0.02 s frames beyond or up to the tween's end. Run samples the value on every update, so the
 * path can be checked as well as the final state. Shakes draw from the tween system's Random,
 * which is seeded where the path matters.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Time;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Engine.Tests.Tweens;

public class PunchShakeTests
{
    private const double Frame = 0.02;
    private readonly World _world = new(new FakeTimeSource());
    private readonly Transform _t = new SceneObject("icon").Transform;

    /// <summary>
    /// Hooks the sampling onto the tween before ticking, so the first update is recorded too.
    /// Frames after the tween has ended add no samples.
    /// </summary>
    private List<Vector3> Run(Func<Vector3> read, Tween tween, int frames)
    {
        var seen = new List<Vector3>();
        tween.OnUpdate(() => seen.Add(read()));
        for (int i = 0; i < frames; i++) _world.Tick(Frame);
        return seen;
    }

    [Theory]
    [InlineData(10, 1f)]
    [InlineData(1, 0f)]
    [InlineData(8, 0.5f)]
    public void A_punch_swings_around_the_start_and_ends_exactly_on_it(int vibrato, float elasticity)
    {
        var start = new Vector3(1.5f, 1.5f, 1.5f);
        _t.LocalScale = start;
        // Linear easing keeps the swing evenly spread over the 0.4 s, or 20 frames; the other 5
        // frames show that nothing moves afterwards.
        var tween = _t.PunchScale(new Vector3(0.25f), 0.4f, vibrato, elasticity).SetEase(Ease.Linear);
        var seen = Run(() => _t.LocalScale, tween, 25);

        Assert.False(tween.IsActive);
        // Compared without tolerance: rounding left over from the swing would add up when punches
        // are repeated.
        Assert.Equal(start, _t.LocalScale);
        float highest = seen.Max(v => v.X), lowest = seen.Min(v => v.X);
        Assert.InRange(highest, 1.6f, 1.75f + 1e-4f);
        // Elasticity sets how far the swing goes past the start the other way. At 0 it stays on
        // the punched side; at 1 it must dip below 1.5 - 0.125 = 1.375 and at 0.5 below 1.4375.
        if (elasticity == 0) Assert.True(lowest >= start.X - 1e-6f);
        else Assert.True(lowest < start.X - 0.25f * elasticity * 0.5f, $"lowest {lowest}");
    }

    [Fact]
    public void Position_and_rotation_punches_return_to_the_start()
    {
        _t.LocalPosition = new Vector3(2, 0, 1);
        _t.LocalEulerAngles = new Vector3(0, 30, 0);
        var rotation = _t.LocalRotation;
        _t.PunchPosition(new Vector3(0, 1, 0), 0.3f);
        _t.PunchRotation(new Vector3(0, 0, 20), 0.3f, 6);
        // Both punches last 15 frames: 8 frames are midway, and 18 in total are past the end.
        for (int i = 0; i < 8; i++) _world.Tick(Frame);
        Assert.NotEqual(new Vector3(2, 0, 1), _t.LocalPosition);
        for (int i = 0; i < 10; i++) _world.Tick(Frame);
        Assert.Equal(new Vector3(2, 0, 1), _t.LocalPosition);
        // A dot product near 1 means the same rotation, allowing for rounding in the quaternion.
        Assert.True(Quaternion.Dot(rotation, _t.LocalRotation) > 1f - 1e-6f);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_fades_out_and_ends_on_the_start()
    {
        var start = new Vector3(0, 5, 0);
        _t.LocalPosition = start;
        // Seeded before the shake is created, so the thresholds below are tested on one fixed
        // path.
        _world.Tweens.Random = new Random(7);
        var seen = Run(() => _t.LocalPosition, _t.ShakePosition(1f, 0.5f, 10).SetEase(Ease.Linear), 51);

        Assert.Equal(start, _t.LocalPosition);
        Assert.All(seen, v => Assert.True(Vector3.Distance(v, start) <= 0.5f + 1e-4f));
        // The shake lasts 50 frames. The peak of the first 15 samples is set against that of the
        // samples after the 40th to show the fade.
        float early = seen.Take(15).Max(v => Vector3.Distance(v, start));
        float late = seen.Skip(40).Max(v => Vector3.Distance(v, start));
        Assert.True(early > 0.3f && late < early / 2, $"early {early}, late {late}");
    }

    [Fact]
    public void A_seeded_shake_repeats_and_scale_and_rotation_shakes_return()
    {
        // Each call builds its own world, so the seed is the one thing that differs between runs.
        List<Vector3> Shake(int seed)
        {
            var world = new World(new FakeTimeSource());
            world.Tweens.Random = new Random(seed);
            var t = new SceneObject("cam", world.ActiveScene).Transform;
            var seen = new List<Vector3>();
            t.ShakePosition(0.2f, 1f, 5, 180f).OnUpdate(() => seen.Add(t.LocalPosition));
            for (int i = 0; i < 10; i++) world.Tick(Frame);
            return seen;
        }
        Assert.Equal(Shake(3), Shake(3));
        Assert.NotEqual(Shake(3), Shake(4));

        // Shake has created further worlds in the meantime, so this one is made current again
        // before its transform is used.
        _world.MakeCurrent();
        // Even without a fade, where the swing is not dying down towards the end, the scale must
        // finish on its start.
        _t.ShakeScale(0.2f, 0.3f, fadeOut: false);
        _t.ShakeRotation(0.2f, 15f);
        for (int i = 0; i < 10; i++) _world.Tick(Frame);
        Assert.Equal(Vector3.One, _t.LocalScale);
        Assert.True(Quaternion.Dot(Quaternion.Identity, _t.LocalRotation) > 1f - 1e-6f);
    }
}
