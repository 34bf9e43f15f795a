using System.Numerics;
using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.CameraRig;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Cameras;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Scenes;

/// <summary>The player character with its two bodies and its joystick, and the camera rig that follows it.</summary>
public static class PlayerAndCamera
{
    /// <summary>Where the game view sits relative to the player, and how it looks down.</summary>
    public static readonly Vector3 GameViewOffset = new(0, 13f, -6.5f); // the view centres a few metres ahead of the player
    public const float GameViewPitch = 54f;
    public const float GameViewFieldOfView = 42f;

    public static Player BuildPlayer(Transform? hudRoot)
    {
        var joystickRef = new JoystickRef();
        if (hudRoot != null)
        {
            var joystick = new SceneObject("Joystick", hudRoot).AddComponent<CustomJoystick>();
            joystick.joysticRef = joystickRef;
            joystick.BackgroundSize = 190;
        }

        var p = new SceneObject("Player") { Tag = Player.PlayerTag };
        var body = p.AddComponent<Rigidbody>();
        body.Drag = 20;
        var capsule = p.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var controller = p.AddComponent<JoystickController>();
        controller.joystickRef = joystickRef;

        var holder = new SceneObject("Skins", p.Transform);
        var cook = Skin<PlayerSkin>(holder.Transform, "Cook", Color.White, Color.FromHex("#8FD3F4"), Color.White, rolling: false);
        var roller = Skin<PlayerSkin_IAP>(holder.Transform, "Roller", Color.FromHex("#FF8A3D"), Color.FromHex("#FFC83D"), Color.FromHex("#E84A3C"), rolling: true);

        var player = p.AddComponent<Player>();
        player.skinsHolder = holder;
        player.defaultSkin = cook;
        player.iapSkin = roller;
        player.playerRef = new PlayerRef();
        player.joystickController = controller;
        return player;
    }

    private static T Skin<T>(Transform parent, string name, Color outfit, Color trim, Color hat, bool rolling) where T : PlayerSkin, new()
    {
        var o = new SceneObject(name, parent);
        var skin = o.AddComponent<T>();
        skin.animator = o.AddComponent<Animator>();
        skin.needTurnParameter = true;
        var model = CharacterModel.Build(o, outfit, trim, hat, rolling);
        model.animator = skin.animator;
        model.velocityFactor = skin.animVelocityFactor;
        skin.skinnedMeshRenderer = model.torso?.SceneObject.GetComponent<ShapeRenderer>();
        return skin;
    }

    /// <summary>
    /// The main camera with its brain, the mixing camera (child 0 the game view following the player,
    /// child 1 the focus view for flights) and the controller that blends between them.
    /// </summary>
    public static Camera BuildCameraRig(Transform follow)
    {
        var cam = new SceneObject("Main Camera");
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = GameViewFieldOfView;
        camera.ClearColor = Palette.Backdrop;
        camera.Far = 300f;
        var brain = cam.AddComponent<CameraBrain>();
        brain.DefaultBlendTime = 0.5f;

        var mixObject = new SceneObject("CM MixCam");
        var mix = mixObject.AddComponent<MixingCamera>();
        var gameView = new SceneObject("CM GameCam", mixObject.Transform).AddComponent<VirtualCamera>();
        gameView.Follow = follow;
        gameView.FieldOfView = GameViewFieldOfView;
        gameView.Transposer.FollowOffset = GameViewOffset;
        gameView.Transposer.Damping = new Vector3(0.35f, 0.35f, 0.35f);
        gameView.Transform.EulerAngles = new Vector3(GameViewPitch, 0, 0);
        var focusView = new SceneObject("CM FocusCam", mixObject.Transform).AddComponent<VirtualCamera>();
        focusView.FieldOfView = GameViewFieldOfView;
        focusView.SceneObject.AddComponent<CamPointFocus>();
        mix.SetWeight(0, 1);
        mix.SetWeight(1, 0);
        // After the brain on the same object, so it slides the view the brain has just placed.
        var limiter = cam.AddComponent<CameraLimiter>();
        limiter.gameView = mix;
        limiter.gameViewIndex = 0;

        var controllerObject = new SceneObject("MixingCameraController");
        var controller = controllerObject.AddComponent<MixingCameraController>();
        controller.cmMixCam = mix;
        controller.changeDuration = 0.5f;
        controller.easeType = Ease.InOutSine;
        controllerObject.AddComponent<FocusViewSwitch>();
        return camera;
    }
}
