/*
 * Assembles a playable character in code and wires by hand the references its components need. The
 * joystick and the controller are linked only through one shared JoystickRef, and the player
 * reaches its skins, body settings and spawn through the fields set here. Nothing advances until a
 * test calls Step or Seconds, so a test can still change the setup after construction. The
 * player's own start waits for the restaurants' initiated flag.
 */
using System.Numerics;
using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Player;

/// <summary>
/// A player as the game scene holds it: physics on, a main camera, a joystick on a HUD canvas, two skins,
/// and a restaurant set (its start held back) whose one restaurant has a spawn point.
/// </summary>
internal sealed class PlayerRig
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the game exists when the body
    /// stores a preference or creates scene objects.
    /// </summary>
    public readonly TestGame Game = new();
    public readonly Camera Camera;
    public readonly RestaurantTransitionManager Restaurants;
    public readonly Transform Spawn;
    public readonly CustomJoystick Joystick;
    public readonly Service.Player Player;
    public readonly Rigidbody Body;
    public readonly JoystickController Controller;
    public readonly PlayerSkin DefaultSkin;
    public readonly PlayerSkin_IAP RollerSkin;
    public readonly Canvas Hud;

    public PlayerRig(int? storedSkin = null, bool restaurantsReady = true)
    {
        // Null leaves the key absent, which is a different case from a stored 0. The value must be
        // in place before the first frame, when the player starts up.
        if (storedSkin is { } s) Game.Prefs.SetInt(Service.Player.PlayerSkinKey, s);
        PhysicsWorld.Install(Game.World);
        Camera = new SceneObject("Main Camera").AddComponent<Camera>();

        var rtm = new SceneObject("Restaurants");
        Restaurants = rtm.AddComponent<RestaurantTransitionManager>();
        Restaurants.Enabled = false; // the restaurants' own start is not under test here
        var manager = new SceneObject("Restaurant0").AddComponent<RestaurantManager>();
        Spawn = new SceneObject("PlayerSpawn").Transform;
        // The position and the half turn both differ from a new object's pose, so a player that
        // was never moved to the spawn is noticed.
        Spawn.Position = new Vector3(3, 0, 4);
        Spawn.Rotation = MathUtil.FromEulerDegrees(new Vector3(0, 180, 0));
        manager.data.playerSpawn = Spawn;
        Restaurants.restaurantManagers = new[] { manager };

        Hud = UIFactory.CreateCanvas("HUD");
        var joystickRef = new JoystickRef();
        Joystick = new SceneObject("Joystick", Hud.Transform).AddComponent<CustomJoystick>();
        Joystick.joysticRef = joystickRef;
        Joystick.BackgroundSize = 200;

        var p = new SceneObject("Player");
        Body = p.AddComponent<Rigidbody>();
        Body.Drag = 20;
        p.AddComponent<CapsuleCollider>();
        Controller = p.AddComponent<JoystickController>();
        Controller.joystickRef = joystickRef;
        var holder = new SceneObject("Skins", p.Transform);
        DefaultSkin = Skin<PlayerSkin>(holder.Transform, "Default");
        RollerSkin = Skin<PlayerSkin_IAP>(holder.Transform, "Roller");
        // Drag and speed both differ from the ordinary body, giving 150 / 10 = 15 instead of 200 /
        // 20 = 10, so the top speed tells which skin is in force.
        RollerSkin.rbDrag = 10;
        RollerSkin.speed = 150;
        Player = p.AddComponent<Service.Player>();
        Player.skinsHolder = holder;
        Player.defaultSkin = DefaultSkin;
        Player.iapSkin = RollerSkin;
        Player.playerRef = new PlayerRef();
        // Passing false keeps the player waiting until the test sets this flag itself.
        Restaurants.initiated = restaurantsReady;
    }

    /// <summary>
    /// The mesh sits on a child object, so it can be hidden while the skin and its animator stay on
    /// an active object.
    /// </summary>
    private static T Skin<T>(Transform parent, string name) where T : PlayerSkin, new()
    {
        var o = new SceneObject(name, parent);
        var skin = o.AddComponent<T>();
        skin.animator = o.AddComponent<Animator>();
        skin.needTurnParameter = true;
        var mesh = new SceneObject("Mesh", o.Transform).AddComponent<ShapeRenderer>();
        skin.skinnedMeshRenderer = mesh;
        return skin;
    }

    public float Speed => Body.Velocity.Length();
    /// <summary>
    /// Meaningful only while the body moves: normalizing a zero velocity gives NaN, and comparisons
    /// with NaN are false.
    /// </summary>
    public Vector3 Heading => Vector3.Normalize(Body.Velocity);

    public void Step(int frames = 1) => Game.Step(frames);
    /// <summary>
    /// Rounds to a whole number of frames, so less than half a frame advances nothing.
    /// </summary>
    public void Seconds(double s) => Game.Step((int)Math.Round(s / TestGame.Frame));
}
