using System.Numerics;
using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Workers;

/// <summary>
/// The drawn cooks: the player's body and walk in the kitchen's own uniform (a charcoal jacket with a
/// mustard apron and scarf under the white hat, where the player wears whites with blue), a progress
/// bubble above the head and a point in front of the chest where the finished plate sits.
/// </summary>
public static class ChiefLook
{
    public static readonly Color Jacket = Color.FromHex("#34404E");
    public static readonly Color Apron = Color.FromHex("#F2B64C");
    public static readonly Color Hat = Color.White;
    /// <summary>Height of the progress bubble above the cook's feet.</summary>
    public const float BubbleHeight = 2.45f;

    /// <summary>One cook under the restaurant's workers manager for each cook record, hidden until hired.</summary>
    public static Chief[] BuildCooks(WorkersManager manager, IReadOnlyList<ChiefData> records)
    {
        var cooks = new Chief[records.Count];
        for (int i = 0; i < records.Count; i++)
        {
            var cook = Build<Chief>(manager.Transform, "Cook " + records[i].playerPrefName);
            cook.workerData = records[i];
            if (manager.hiredKitchenPoint != null) cook.Transform.Position = manager.hiredKitchenPoint.Position;
            // Hidden until the restaurant sets its workers up and finds him hired.
            cook.meshGO?.SetActive(false);
            cooks[i] = cook;
        }
        return cooks;
    }

    /// <summary>A cook of type <typeparamref name="T"/> under <paramref name="parent"/>: body, walking agent, pose, bubble and hands.</summary>
    public static T Build<T>(Transform? parent, string name) where T : Chief, new()
    {
        var o = new SceneObject(name, parent);
        // Built asleep: the body remembers its parts' rest heights when it wakes, so they must exist first.
        o.SetActive(false);
        var agent = o.AddComponent<NavAgent>();
        agent.radius = 0.3f;
        agent.Enabled = false;
        var animator = o.AddComponent<Animator>();
        var body = new SceneObject("Body", o.Transform);
        var model = CharacterModel.Build(body, Jacket, Apron, Hat, rolling: false);
        model.animator = animator;
        var hands = new SceneObject("Hands", o.Transform);
        hands.Transform.LocalPosition = new Vector3(0, 1.0f, 0.5f);
        var bubble = DiegeticBubble.Create<DiegeticBubble_Filling>(o.Transform, "Progress bubble", new Vector3(0, BubbleHeight, 0), 0.7f);
        var chief = o.AddComponent<T>();
        chief.agent = agent;
        chief.animator = animator;
        chief.meshGO = body;
        chief.inHandPoint = hands.Transform;
        chief.loadingBubble = bubble;
        var pose = body.AddComponent<ChiefPose>();
        pose.model = model;
        pose.chief = chief;
        o.SetActive(true);
        return chief;
    }
}

/// <summary>
/// The cook's working pose: while he prepares a meal his arms work over the stove in turn, as if
/// flipping and stirring; otherwise the body's own walk and carrying pose show.
/// </summary>
public sealed class ChiefPose : Component
{
    public CharacterModel? model;
    public Chief? chief;
    private float _phase;

    protected override void LateUpdate()
    {
        if (model == null || chief == null || chief.state != Chief.ChiefState.Preparing) return;
        _phase += Clock.DeltaTime * 9f;
        float s = MathF.Sin(_phase);
        if (model.leftArm != null) model.leftArm.LocalEulerAngles = new Vector3(-70f - 20f * s, 0, -8f);
        if (model.rightArm != null) model.rightArm.LocalEulerAngles = new Vector3(-70f + 20f * s, 0, 8f);
        if (model.torso != null) model.torso.LocalEulerAngles = new Vector3(6f, 0, 0);
    }
}
