/*
 * Tests how virtual cameras drive the main camera, without a window. xUnit builds a new instance
 * for each test, so each starts with a fresh world, a main camera with a CameraBrain, and a target
 * at (2, 0, 3). Tests add virtual cameras with Vcam and advance time with Step in frames of 1/60
 * s; positions change only when the world ticks, so a Step comes before every check.
 */
using System.Numerics;
using KitchenLoop.Engine.CameraRig;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Time;

namespace KitchenLoop.Engine.Tests.CameraRig;

public class CameraRigTests
{
    private const double Frame = 1 / 60.0;
    private readonly World _world = new(new FakeTimeSource());
    private readonly Camera _camera;
    private readonly CameraBrain _brain;
    private readonly Transform _target;

    public CameraRigTests()
    {
        var cam = new SceneObject("Main Camera");
        _camera = cam.AddComponent<Camera>();
        _brain = cam.AddComponent<CameraBrain>();
        _target = new SceneObject("Target").Transform;
        _target.Position = new Vector3(2, 0, 3);
    }

    private void Step(int frames = 1) { for (int i = 0; i < frames; i++) _world.Tick(Frame); }

    /// <summary>
    /// Damping is set to zero so that the camera sits exactly at target plus offset after one step;
    /// tests of damping switch it on afterwards.
    /// </summary>
    private VirtualCamera Vcam(string name, Vector3 offset, int priority = 10, Transform? parent = null, float fov = 60)
    {
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        var v = o.AddComponent<VirtualCamera>();
        v.Follow = _target;
        v.LookAt = _target;
        v.Transposer.FollowOffset = offset;
        v.Transposer.Damping = Vector3.Zero;
        v.Priority = priority;
        v.FieldOfView = fov;
        return v;
    }

    [Fact]
    public void Live_camera_places_the_main_camera_at_its_offset_looking_at_the_target()
    {
        Vcam("Game", new Vector3(0, 10, -10), fov: 45);
        Step();
        // Target (2, 0, 3) plus offset (0, 10, -10).
        Assert.Equal(new Vector3(2, 10, -7), _camera.Transform.Position);
        var toTarget = Vector3.Normalize(_target.Position - _camera.Transform.Position);
        Assert.True(Vector3.Dot(toTarget, _camera.Transform.Forward) > 0.9999f);
        Assert.Equal(45, _camera.FieldOfView);
    }

    [Fact]
    public void Damped_follow_snaps_first_then_closes_ninety_nine_percent_in_the_damping_time()
    {
        var v = Vcam("Game", new Vector3(0, 10, -10));
        v.Transposer.Damping = new Vector3(1, 1, 1);
        // The first step has no earlier position to ease from, so the camera jumps to its place
        // despite the damping.
        Step();
        Assert.Equal(new Vector3(2, 10, -7), v.Transform.Position);
        _target.Position += new Vector3(10, 0, 0);
        Step(60);
        // The target moved from x = 2 to 12. After 60 frames, the damping time of 1 s, one percent
        // of those 10 units is left: 11.9.
        Assert.Equal(12 - 0.1f, v.Transform.Position.X, 2);
        // Two more seconds leave 10 * 0.01^3 = 0.00001, which is zero at three decimals.
        Step(120);
        Assert.Equal(12f, v.Transform.Position.X, 3);
    }

    [Fact]
    public void Higher_priority_takes_over_with_an_eased_blend()
    {
        _brain.DefaultBlendTime = 1f;
        _brain.DefaultBlendEase = KitchenLoop.Engine.Tweens.Ease.Linear;
        var low = Vcam("Game", new Vector3(0, 10, -10));
        Step();
        var high = Vcam("Focus", new Vector3(0, 2, -2), priority: 20);
        // The step that first sees the new camera already advances the blend, so 30 steps are
        // exactly 30/60 of the way.
        Step(30);
        Assert.Same(high, _brain.ActiveVirtualCamera);
        Assert.True(_brain.IsBlending);
        Assert.Equal(6f, _camera.Transform.Position.Y, 3); // half way from 10 to 2
        Step(30);
        Assert.False(_brain.IsBlending);
        Assert.Equal(new Vector3(2, 2, 1), _camera.Transform.Position);

        high.Enabled = false; // back to the game view, blending again
        Step(60);
        Assert.Same(low, _brain.ActiveVirtualCamera);
        // Disabling the camera blends back over the same 60 frames; it does not cut.
        Assert.Equal(new Vector3(2, 10, -7), _camera.Transform.Position);
    }

    [Fact]
    public void Mixing_camera_averages_its_children_by_weight()
    {
        var mixObj = new SceneObject("Mix");
        var mix = mixObj.AddComponent<MixingCamera>();
        Vcam("A", new Vector3(0, 10, 0), parent: mixObj.Transform, fov: 40);
        Vcam("B", new Vector3(0, 0, -10), parent: mixObj.Transform, fov: 80);
        Step();
        Assert.Same(mix, _brain.ActiveVirtualCamera); // children of a mix are never live on their own
        Assert.Equal(new Vector3(2, 10, 3), _camera.Transform.Position); // child 0 starts at weight 1

        mix.SetWeight(0, 1);
        mix.SetWeight(1, 3);
        Step();
        // A stands at (2, 10, 3) and B at (2, 0, -7). Weights 1 and 3 become 0.25 and 0.75, so y =
        // 2.5, z = 0.75 - 5.25 = -4.5 and the field of view is 10 + 60 = 70.
        Assert.Equal(new Vector3(2, 2.5f, -4.5f), _camera.Transform.Position);
        Assert.Equal(70, _camera.FieldOfView, 3);

        mix.SetWeight(0, 0);
        // NaN has to count as no weight, or it would spread through the sum into the camera's
        // position.
        mix.SetWeight(1, float.NaN);
        Step();
        Assert.Equal(new Vector3(2, 10, 3), _camera.Transform.Position); // nothing weighted: the first child
    }

    [Fact]
    public void Noise_moves_the_view_and_leaves_it_exactly_at_rest_when_off()
    {
        var v = Vcam("Game", new Vector3(0, 10, -10));
        Step();
        var rest = _camera.Transform.Position;
        v.Noise.AmplitudeGain = 3;
        float furthest = 0;
        for (int i = 0; i < 30; i++) { Step(); furthest = MathF.Max(furthest, Vector3.Distance(rest, _camera.Transform.Position)); }
        // The lower bound proves that the noise shows at all, the upper one that it stays in
        // proportion to the gain of 3.
        Assert.InRange(furthest, 0.05f, 3 * CameraNoise.BaseAmplitude * 1.75f);
        Assert.Equal(rest, v.Transform.Position); // the virtual camera itself never moved
        v.Noise.AmplitudeGain = 0;
        Step();
        // Exact equality: the shake is added to the main camera's view only, so no drift may
        // remain once it is off.
        Assert.Equal(rest, _camera.Transform.Position);
    }
}
