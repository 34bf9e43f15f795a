/*
 * Runs the camera components frame by frame in a headless TestGame and compares transforms, mixing
 * weights, lens values and log text with hand-worked numbers. CameraRigScene builds the rig shared
 * by the focus and mixing tests, while the other tests put together small scenes of their own. A
 * test creates the game, then the objects, calls a component method, steps some frames and
 * asserts. The expected values work out at 60 frames a second, so a time in seconds times 60 gives
 * the frames to step. Several tests read a value before stepping, to pin what a call does at once.
 */
using System.Numerics;
using KitchenLoop.Engine.CameraRig;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Game.Cameras;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Cameras;

/// <summary>The scene's camera rig: a main camera with a brain, a mixing camera holding the game view (child 0) and the focus view (child 1).</summary>
internal sealed class CameraRigScene
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the game exists by the time the first
    /// SceneObject is made. The objects are never handed the game explicitly, so keep it created
    /// first.
    /// </summary>
    public readonly TestGame Game = new();
    public readonly Engine.Rendering.Camera Main;
    public readonly MixingCamera Mix;
    public readonly VirtualCamera GameView, FocusView;
    public readonly MixingCameraController Controller;
    public readonly CamPointFocus Focus;
    public readonly Transform PlayerBody;
    public static readonly Vector3 GameOffset = new(0, 12, -8);

    /// <summary>
    /// The order of the View calls matters: the first view made under the mixing camera is child 0
    /// and the second is child 1, and weights and camera ids refer to those indices.
    /// </summary>
    public CameraRigScene()
    {
        var cam = new SceneObject("Main Camera");
        Main = cam.AddComponent<Engine.Rendering.Camera>();
        cam.AddComponent<CameraBrain>();
        PlayerBody = new SceneObject("Player").Transform;

        var mixObj = new SceneObject("CM MixCam");
        Mix = mixObj.AddComponent<MixingCamera>();
        GameView = View(mixObj.Transform, "CM GameCam");
        GameView.Follow = PlayerBody;
        GameView.Transposer.FollowOffset = GameOffset;
        GameView.Transform.EulerAngles = new Vector3(55, 0, 0);
        FocusView = View(mixObj.Transform, "CM FocusCam");
        Focus = FocusView.SceneObject.AddComponent<CamPointFocus>();
        // Starts fully on the game view, so a blend to child 1 runs from weights 1 and 0 to 0 and
        // 1.
        Mix.SetWeight(0, 1);
        Mix.SetWeight(1, 0);

        var ctl = new SceneObject("MixingCameraController");
        Controller = ctl.AddComponent<MixingCameraController>();
        Controller.cmMixCam = Mix;
        // Half a second with linear easing makes the weight proportional to time: 0.25 s gives
        // 0.25 / 0.5 = 0.5. Another ease would break the halfway check.
        Controller.changeDuration = 0.5f;
        Controller.easeType = Ease.Linear;
        ctl.AddComponent<FocusViewSwitch>();
    }

    private static VirtualCamera View(Transform parent, string name)
    {
        var v = new SceneObject(name, parent).AddComponent<VirtualCamera>();
        // With no damping the view sits exactly at target plus offset, which lets the tests
        // compare positions for equality instead of waiting for the camera to settle.
        v.Transposer.Damping = Vector3.Zero;
        return v;
    }

    /// <summary>
    /// Converts seconds to the nearest whole frame: 0.25 s is 15 frames and 0.3 s is 18. A time
    /// shorter than half a frame steps nothing.
    /// </summary>
    public void Seconds(double s) => Game.Step((int)Math.Round(s / TestGame.Frame));
}

public class CameraFocusAndMixTests
{
    [Fact]
    public void A_focus_flight_goes_to_the_point_and_back_to_the_player()
    {
        var s = new CameraRigScene();
        s.PlayerBody.Position = new Vector3(1, 0, 1);
        s.Seconds(0.1);
        // The player stands at (1, 0, 1), so with the offset (0, 12, -8) the main camera must be
        // at (1, 12, -7).
        Assert.Equal(s.PlayerBody.Position + CameraRigScene.GameOffset, s.Main.Transform.Position);

        var door = new SceneObject("Door");
        door.Transform.Position = new Vector3(20, 0, 5);
        var target = door.AddComponent<CamPointTarget>();
        target.SetActiveTarget(new Vector3(0, 5, -5), new Vector3(0, 1, 0), 40f, aiming: true, forceActive: true);
        target.ActivateCamera();
        Assert.True(s.Focus.active);
        // The controller's target id changes inside ActivateCamera, before a frame has run; the
        // weights follow over the next frames.
        Assert.Equal(1, s.Controller.currentCamID);

        s.Seconds(0.25); // half way through the blend
        // One frame is 1/30 of this blend, about 0.033, so a two-decimal comparison already fails
        // if the blend is a single frame early or late.
        Assert.Equal(0.5f, s.Mix.GetWeight(1), 2);
        // Brings the total to 33 frames, past the 30 the blend takes, so the weights must have
        // landed on exactly 1 and 0.
        s.Seconds(0.3);
        Assert.Equal(1f, s.Mix.GetWeight(1));
        Assert.Equal(0f, s.Mix.GetWeight(0));
        // The door at (20, 0, 5) plus the follow offset (0, 5, -5).
        Assert.Equal(new Vector3(20, 5, 0), s.Main.Transform.Position);
        Assert.Equal(40f, s.Main.FieldOfView, 3);
        // The aim point is the door plus the look offset (0, 1, 0), that is (20, 1, 5). A dot
        // product above 0.9999 allows an error of about 0.8 degrees.
        var aim = Vector3.Normalize(new Vector3(20, 1, 5) - s.Main.Transform.Position);
        Assert.True(Vector3.Dot(aim, s.Main.Transform.Forward) > 0.9999f);

        target.DeactivateCamera();
        Assert.False(s.Focus.active);
        // 36 frames cover the 30-frame blend back, after which the game view alone decides the
        // position again.
        s.Seconds(0.6);
        Assert.Equal(0, s.Controller.currentCamID);
        Assert.Equal(s.PlayerBody.Position + CameraRigScene.GameOffset, s.Main.Transform.Position);
    }

    [Fact]
    public void While_a_focus_is_active_only_forced_requests_retarget_and_offsetless_ones_keep_the_offsets()
    {
        var s = new CameraRigScene();
        var a = new SceneObject("A").AddComponent<CamPointTarget>();
        var b = new SceneObject("B").AddComponent<CamPointTarget>();
        b.Transform.Position = new Vector3(5, 0, 0);
        a.SetActiveTarget(new Vector3(0, 3, -3), Vector3.Zero, aiming: true, forceActive: false);
        a.ActivateCamera();

        // Target a is active and this request isn't forced, so it must leave both the target and
        // the offset untouched; a half-applied request would show up in the second assert.
        b.SetActiveTarget(new Vector3(0, 9, -9), Vector3.One, aiming: false, forceActive: false);
        Assert.Same(a.Transform, s.Focus.currentTarget);
        Assert.Equal(new Vector3(0, 3, -3), s.FocusView.Transposer.FollowOffset);

        // Forced, so the target moves to b, but this overload carries no offset and the one set
        // through a stays at (0, 3, -3). Without aiming, LookAt is cleared rather than left on a.
        b.SetActiveTarget(aiming: false, forceActive: true);
        Assert.Same(b.Transform, s.Focus.currentTarget);
        Assert.Same(b.Transform, s.FocusView.Follow);
        Assert.Null(s.FocusView.LookAt);
        Assert.Equal(new Vector3(0, 3, -3), s.FocusView.Transposer.FollowOffset);
    }

    [Fact]
    public void A_request_without_offsets_made_first_finds_the_focus_camera_itself()
    {
        var s = new CameraRigScene();
        var t = new SceneObject("T").AddComponent<CamPointTarget>();
        // The first request made to this rig, with nothing having assigned virtualCam in the scene
        // setup. The component must find the camera on its own object before it can set the target
        // and the field of view of 50.
        t.SetActiveTarget(50f, aiming: true, forceActive: false);
        Assert.Same(s.FocusView, s.Focus.virtualCam);
        Assert.Same(t.Transform, s.FocusView.LookAt);
        Assert.Equal(50f, s.FocusView.FieldOfView);
    }

    [Fact]
    public void A_new_request_mid_blend_continues_every_weight_from_where_it_stands()
    {
        var s = new CameraRigScene();
        new SceneObject("Extra", s.Mix.Transform).AddComponent<VirtualCamera>();
        s.Game.Step();
        // A one-second blend, so half a second later children 0 and 1 both stand at 0.5.
        s.Controller.SetCamera(1, 1f);
        s.Seconds(0.5);
        Assert.Equal(0.5f, s.Mix.GetWeight(0), 3);
        Assert.Equal(0.5f, s.Mix.GetWeight(1), 3);

        // The second blend has to start from 0.5, 0.5 and 0. Halfway through, the first two have
        // dropped to 0.25 and the third has risen to 0.5, and the sum is still 1. Restarting from
        // 1 and 0 would make the picture jump and give other numbers here.
        s.Controller.SetCamera(2, 1f);
        s.Seconds(0.5);
        Assert.Equal(0.25f, s.Mix.GetWeight(0), 3);
        Assert.Equal(0.25f, s.Mix.GetWeight(1), 3);
        Assert.Equal(0.5f, s.Mix.GetWeight(2), 3);
        s.Seconds(0.5);
        Assert.Equal(new[] { 0f, 0f, 1f }, new[] { s.Mix.GetWeight(0), s.Mix.GetWeight(1), s.Mix.GetWeight(2) });
        Assert.Equal(2, s.Controller.currentCamID);
    }

    [Fact]
    public void Camera_zero_means_the_game_view_wherever_it_sits()
    {
        var s = new CameraRigScene();
        new SceneObject("Extra", s.Mix.Transform).AddComponent<VirtualCamera>();
        // Id 0 is an alias for the child at gameCameraIndex. With that index at 2, asking for
        // camera 0 raises child 2 and leaves child 0 at zero, while currentCamID still reports 0.
        s.Controller.gameCameraIndex = 2;
        s.Controller.SetCamera(0, 0.2f);
        s.Seconds(0.3);
        Assert.Equal(0, s.Controller.currentCamID);
        Assert.Equal(1f, s.Mix.GetWeight(2));
        Assert.Equal(0f, s.Mix.GetWeight(0));

        s.Controller.Enabled = false;
        s.Controller.SetCamera(1, 0.2f);
        s.Seconds(0.3);
        Assert.Equal(0, s.Controller.currentCamID); // a switched-off controller does nothing
        Assert.Equal(0f, s.Mix.GetWeight(1));
    }
}

public class CameraFollowerTests
{
    private readonly TestGame _game = new();

    [Fact]
    public void Each_frame_closes_frame_time_times_speed_of_the_gap_and_converges_on_the_offset()
    {
        var rig = new SceneObject("Rig");
        var follower = rig.AddComponent<CameraFollower>();
        var target = new SceneObject("Player").Transform;
        target.Position = new Vector3(6, 0, 6);
        follower.SetTargets(target);
        follower.offset = new Vector3(0, 10, -10);
        follower.smoothSpeed = 6f;
        follower.StartFollow(0);
        _game.Step(); // following starts at the end of this frame's sequences, before the late update
        var goal = new Vector3(6, 10, -4);
        // The share closed per frame is 6 / 60 = 0.1, so from X = 0 towards 6 the rig reaches 0.6
        // after one frame.
        Assert.Equal(goal.X * 0.1f, rig.Transform.Position.X, 4);
        // Each frame leaves 0.9 of the gap. After 240 frames a start distance of about 12 has
        // shrunk far below the tolerance, though it never jumps to the goal in one go.
        _game.Step(240);
        Assert.True(Vector3.Distance(goal, rig.Transform.Position) < 1e-3f);
        Assert.Same(follower, CameraFollower.I);
    }

    [Fact]
    public void Following_on_X_and_Z_keeps_the_height_and_the_centre_of_a_group_is_its_box_centre()
    {
        var rig = new SceneObject("Rig");
        rig.Transform.Position = new Vector3(0, 7, 0);
        var follower = rig.AddComponent<CameraFollower>();
        follower.movingAxes = CameraFollower.Axes.X | CameraFollower.Axes.Z;
        // 100 / 60 is more than 1, so the share closed in a frame has to be capped at the whole
        // gap. Uncapped, the rig would overshoot and swing around the goal, and the exact
        // comparison after five frames would fail.
        follower.smoothSpeed = 100f;
        var a = new SceneObject("A").Transform; a.Position = new Vector3(0, 3, 0);
        var b = new SceneObject("B").Transform; b.Position = new Vector3(4, 0, 2);
        var c = new SceneObject("C").Transform; c.Position = new Vector3(1, 0, 10);
        follower.AddTargets(new[] { a, b, c }, overrideSame: true);
        // Adding a target that is already listed must not store it twice, hence the count of 3.
        follower.AddTargets(a, overrideSame: true);
        Assert.Equal(3, follower.targets.Count);
        follower.follow = true;
        _game.Step(5);
        // X spans 0 to 4 and Z spans 0 to 10, so the box centre is (2, 5); the average of the
        // three points would be about (1.67, 4). Y is not a moving axis, so the rig keeps its
        // height of 7.
        Assert.Equal(new Vector3(2, 7, 5), rig.Transform.Position);
    }

    [Fact]
    public void Current_offset_is_taken_from_where_the_rig_stands()
    {
        var rig = new SceneObject("Rig");
        rig.Transform.Position = new Vector3(1, 9, -5);
        var follower = rig.AddComponent<CameraFollower>();
        var t = new SceneObject("T").Transform; t.Position = new Vector3(1, 0, 1);
        follower.SetTargets(t);
        // Offset is rig minus target: (1, 9, -5) - (1, 0, 1) = (0, 9, -6). SetInstantPoint then
        // adds it to the given point, (10, 0, 10), and moves the rig without a frame being
        // stepped.
        follower.GetCurrentOffset();
        Assert.Equal(new Vector3(0, 9, -6), follower.offset);
        follower.SetInstantPoint(new Vector3(10, 0, 10));
        Assert.Equal(new Vector3(10, 9, 4), rig.Transform.Position);
    }
}

public class CameraShakingTests
{
    private readonly TestGame _game = new();

    [Fact]
    public void Shake_lasts_duration_over_decrease_factor_and_ends_exactly_at_rest()
    {
        // A fixed seed makes the shake the same on every run.
        _game.World.Tweens.Random = new Random(7);
        var cam = new SceneObject("Cam");
        cam.Transform.LocalPosition = new Vector3(0, 10, -6);
        var shaking = cam.AddComponent<CameraShaking>();
        shaking.decreaseFactor = 2f;
        shaking.Shake(1f);
        bool moved = false;
        int frames = 0;
        // The camera is still at rest before the first frame, so the frame count check forces the
        // loop to start. It then ends on the first frame at rest, and the limit of 100 inside
        // turns a shake that never ends into a failure instead of a hang.
        while (cam.Transform.LocalPosition != shaking.originalPos || frames == 0)
        {
            _game.Step();
            frames++;
            moved |= cam.Transform.LocalPosition != shaking.originalPos;
            Assert.True(frames < 100);
        }
        Assert.True(moved);
        // A duration of 1 used up at twice the pace lasts 0.5 s, or 30 frames, with one frame of
        // slack either way.
        Assert.InRange(frames, 29, 31); // about 0.5 s
        Assert.Equal(new Vector3(0, 10, -6), cam.Transform.LocalPosition);
        _game.Step(10);
        Assert.Equal(new Vector3(0, 10, -6), cam.Transform.LocalPosition);
    }

    [Fact]
    public void Endless_shaking_stops_at_rest_on_request()
    {
        var cam = new SceneObject("Cam");
        cam.Transform.LocalPosition = new Vector3(3, 4, 5);
        var shaking = cam.AddComponent<CameraShaking>();
        shaking.EnableShaking();
        _game.Step(20);
        Assert.NotEqual(new Vector3(3, 4, 5), cam.Transform.LocalPosition);
        shaking.DisableShaking();
        // Gives the stop a few frames to take effect; the comparison is exact, so the camera must
        // be put back and not merely left near its rest.
        _game.Step(5);
        Assert.Equal(new Vector3(3, 4, 5), cam.Transform.LocalPosition);
    }

    [Fact]
    public void Virtual_camera_shake_holds_its_amplitude_for_the_time_then_stops_and_the_view_rests()
    {
        var camObj = new SceneObject("Main Camera");
        var main = camObj.AddComponent<Engine.Rendering.Camera>();
        camObj.AddComponent<CameraBrain>();
        var vcamObj = new SceneObject("CM GameCam");
        vcamObj.Transform.Position = new Vector3(0, 10, -10);
        var vcam = vcamObj.AddComponent<VirtualCamera>();
        var shaker = vcamObj.AddComponent<VirtualCamShaking>();
        Assert.Equal(0f, vcam.Noise.AmplitudeGain);
        // The rest position is read after a frame has run, so that it is the view as driven, not
        // the spot where the camera object was created.
        _game.Step();
        var rest = main.Transform.Position;

        shaker.ShakeCamera(3f, 0.5f);
        // Halfway through the 30 frames the amplitude must still be the full 3, so it is held and
        // does not fade. The 16 frames that follow make 31, just past the end.
        _game.Step(15);
        Assert.Equal(3f, vcam.Noise.AmplitudeGain);
        Assert.NotEqual(rest, main.Transform.Position);
        _game.Step(16);
        Assert.Equal(0f, vcam.Noise.AmplitudeGain);
        Assert.Equal(rest, main.Transform.Position);

        shaker.intensity = 2f;
        // This overload takes the time alone and uses the intensity field as amplitude, applied
        // before the next frame. 0.2 s is 12 frames, so 13 steps see it end.
        shaker.ShakeCamera(0.2f);
        Assert.Equal(2f, vcam.Noise.AmplitudeGain);
        _game.Step(13);
        Assert.Equal(0f, vcam.Noise.AmplitudeGain);
    }
}

/// <summary>Shakes that would never end, or end away from the camera's rest.</summary>
public class CameraShakeEndingTests
{
    private readonly TestGame _game = new();

    /// <summary>
    /// NaN needs its own case because comparisons such as delay &lt;= 0 are false for it, and
    /// infinity because it is positive yet never runs out. Both ShakeCamera overloads are tried
    /// with each value.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_virtual_camera_shake_without_a_proper_time_leaves_the_noise_at_rest(float delay)
    {
        var vcamObj = new SceneObject("CM GameCam");
        var vcam = vcamObj.AddComponent<VirtualCamera>();
        var shaker = vcamObj.AddComponent<VirtualCamShaking>();
        shaker.ShakeCamera(3f, delay);
        _game.Step(5);
        Assert.Equal(0f, vcam.Noise.AmplitudeGain);
        shaker.intensity = 2f;
        shaker.ShakeCamera(delay);
        _game.Step(5);
        Assert.Equal(0f, vcam.Noise.AmplitudeGain);
    }

    [Fact]
    public void A_virtual_camera_shake_switched_off_midway_stops()
    {
        var vcamObj = new SceneObject("CM GameCam");
        var vcam = vcamObj.AddComponent<VirtualCamera>();
        var shaker = vcamObj.AddComponent<VirtualCamShaking>();
        shaker.ShakeCamera(3f, 1f);
        _game.Step(10);
        // Switched off after 10 of 60 frames. The noise must drop to zero although the shake had
        // time left, and switching the component back on must not resume it.
        shaker.Enabled = false;
        _game.Step(100);
        Assert.Equal(0f, vcam.Noise.AmplitudeGain);
        shaker.Enabled = true;
        _game.Step(5);
        Assert.Equal(0f, vcam.Noise.AmplitudeGain);
    }

    [Fact]
    public void A_shake_cut_short_by_switching_the_object_off_keeps_the_rest_position()
    {
        _game.World.Tweens.Random = new Random(3);
        var rig = new SceneObject("Rig");
        var cam = new SceneObject("Cam", rig.Transform);
        cam.Transform.LocalPosition = new Vector3(0, 10, -6);
        var shaking = rig.AddComponent<CameraShaking>();
        shaking.camTransform = cam.Transform;
        shaking.Enabled = false;
        shaking.Enabled = true; // remembers the rest with the camera set
        shaking.Shake(1f);
        _game.Step(10);
        Assert.NotEqual(new Vector3(0, 10, -6), cam.Transform.LocalPosition);
        // The position is compared without stepping a frame, so deactivation itself must put the
        // camera back. Otherwise reactivation would take the displaced position as the new rest,
        // and the camera would drift with every interrupted shake.
        rig.SetActive(false);
        Assert.Equal(new Vector3(0, 10, -6), cam.Transform.LocalPosition);
        rig.SetActive(true);
        Assert.Equal(new Vector3(0, 10, -6), shaking.originalPos);
        shaking.Shake(0.2f);
        _game.Step(30);
        Assert.Equal(new Vector3(0, 10, -6), cam.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_decrease_factor_that_would_never_end_the_shake_counts_as_1(float factor)
    {
        var cam = new SceneObject("Cam");
        cam.Transform.LocalPosition = new Vector3(1, 2, 3);
        var shaking = cam.AddComponent<CameraShaking>();
        shaking.decreaseFactor = factor;
        // At the substituted pace of 1 the shake lasts 0.5 s, 30 frames, so 32 are enough. A
        // factor of 0 would never use up the time, a negative one would add to it, and NaN would
        // spoil the arithmetic.
        shaking.Shake(0.5f);
        _game.Step(32); // about half a second at the default pace
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.LocalPosition);
        _game.Step(10);
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.LocalPosition);
        Assert.True(_game.World.Log.Contains("decrease factor"));
    }

    [Fact]
    public void A_shake_that_could_never_end_is_refused()
    {
        var cam = new SceneObject("Cam");
        cam.Transform.LocalPosition = new Vector3(1, 2, 3);
        var shaking = cam.AddComponent<CameraShaking>();
        // Subtracting frame time from infinity leaves infinity, so the request is turned down and
        // logged. EnableShaking is the call for a shake without an end.
        shaking.Shake(float.PositiveInfinity);
        _game.Step(5);
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.LocalPosition);
        Assert.True(_game.World.Log.Contains("refused"));
    }
}

public class CameraLimiterTests
{
    [Fact]
    public void Corners_looking_at_the_water_are_marked_and_those_above_the_horizon_stay()
    {
        var game = new TestGame();
        var cam = new SceneObject("Main Camera");
        cam.AddComponent<Engine.Rendering.Camera>().FieldOfView = 60;
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.EulerAngles = new Vector3(90, 0, 0); // straight down
        var limiter = new SceneObject("Limiter").AddComponent<CameraLimiter>();
        limiter.frustumToWorld = Enumerable.Range(0, 4).Select(i => (Transform?)new SceneObject("Corner" + i).Transform).ToArray();
        game.Step();
        // ToArray copies the positions as values, so they can be compared with the corners after
        // the camera has turned.
        var marks = limiter.frustumToWorld.Select(t => t!.Position).ToArray();
        Assert.All(marks, p => Assert.Equal(0f, p.Y, 3));
        Assert.True(marks[0].X < 0 && marks[1].X > 0); // bottom left, bottom right
        Assert.True(marks[0].Z < marks[2].Z);          // bottom below top

        // The view now points 10 degrees below the horizontal, so corner rays rising more than
        // that from its axis never meet the water. Those corners keep their last mark, while the
        // bottom ones still hit and move.
        cam.Transform.EulerAngles = new Vector3(10, 0, 0); // top corners now look over the horizon
        game.Step();
        Assert.Equal(marks[2], limiter.frustumToWorld[2]!.Position);
        Assert.NotEqual(marks[0], limiter.frustumToWorld[0]!.Position);
    }
}
