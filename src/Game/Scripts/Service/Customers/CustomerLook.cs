using System.Numerics;
using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Rendering;

namespace KitchenLoop.Game.Service;

/// <summary>
/// The drawn customers: the cook's body (same proportions and walk) in everyday clothes, with hair in
/// place of the hat, colours drawn from small palettes so a crowd looks varied (a restaurant may dress them
/// in its theme's colours). VIPs wear black with gold.
/// </summary>
public static class CustomerLook
{
    private static readonly string[] Shirts = { "#E45B5B", "#4F8FD9", "#5DBB63", "#F2B64C", "#9B6BD3", "#3FC1C0", "#F07FB0", "#7F8C99", "#E8804A" };
    private static readonly string[] Trims = { "#FFFFFF", "#2F3B4C", "#F4E3C1", "#3C6E47", "#6B3F2A" };
    private static readonly string[] Hair = { "#2B1D14", "#5A3A22", "#A8702F", "#E2C16B", "#1A1A1A", "#8E8E8E", "#B5452F" };
    private static readonly string[] Skin = { "#F6C9A0", "#E8B48A", "#C68C5D", "#8D5A3B", "#F3D6BD" };

    /// <summary>
    /// A pooled customer of type <typeparamref name="T"/> under <paramref name="parent"/>: body, walking
    /// agent and pose. It comes inactive, as the pool keeps it until it is spawned.
    /// </summary>
    public static T Build<T>(Transform parent, string name, Random random, bool vip, CustomerClothes? clothes = null) where T : Customer, new()
    {
        var o = new SceneObject(name, parent);
        // Built asleep: the body remembers its parts' rest heights when it wakes, so they must exist first.
        o.SetActive(false);
        var agent = o.AddComponent<NavAgent>();
        agent.speed = 2.6f + (float)random.NextDouble() * 0.8f;
        agent.radius = 0.3f;
        agent.Enabled = false;
        var animator = o.AddComponent<Animator>();
        var outfit = vip ? Color.FromHex("#1E1E24") : clothes is { Shirts.Count: > 0 } ? Pick(random, clothes.Shirts) : Pick(random, Shirts);
        var trim = vip ? Color.FromHex("#E8C14A") : clothes is { Trims.Count: > 0 } ? Pick(random, clothes.Trims) : Pick(random, Trims);
        var hair = Pick(random, Hair);
        var model = CharacterModel.Build(o, outfit, trim, hair, rolling: false);
        model.animator = animator;
        Restyle(model, hair, Pick(random, Skin), random.Next(3));
        var pose = o.AddComponent<CustomerPose>();
        pose.model = model;
        pose.animator = animator;
        var customer = o.AddComponent<T>();
        customer.myAgent = agent;
        customer.animator = animator;
        return customer;
    }

    private static Color Pick(Random random, string[] palette) => Color.FromHex(palette[random.Next(palette.Length)]);
    private static Color Pick(Random random, IReadOnlyList<Color> palette) => palette[random.Next(palette.Count)];

    // The cook's hat becomes hair (short, a bun or a cap of curls) and the skin tone varies.
    private static void Restyle(CharacterModel model, Color hair, Color skin, int style)
    {
        if (model.head == null) return;
        model.head.SceneObject.GetComponent<ShapeRenderer>()!.Color = skin;
        foreach (var arm in new[] { model.leftArm, model.rightArm })
            if (arm?.SceneObject.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == "Hand")?.SceneObject.GetComponent<ShapeRenderer>() is { } hand)
                hand.Color = skin;
        CookHat.ToHair(model.head, style == 2 ? 0.4f : 0.32f, hair, (puff, r) =>
        {
            CookHat.Reshape(puff, r, "Bun", Shape.Sphere, new Vector3(0.2f, 0.2f, 0.2f), new Vector3(0, 0.22f, -0.2f), hair);
            puff.SceneObject.SetActive(style == 1);
        });
    }
}

/// <summary>A theme's clothes: the shirt and trim colours its customers' outfits are drawn from (an empty list keeps the everyday ones).</summary>
public sealed record CustomerClothes(IReadOnlyList<Color> Shirts, IReadOnlyList<Color> Trims);

/// <summary>
/// The customer's poses: walking is the cook's walk; "sit" folds the legs forward onto the chair, "eat"
/// brings the hands to the mouth in turn, "up" stands up again.
/// </summary>
public sealed class CustomerPose : Component
{
    public enum PoseState { Standing, Seated, Eating }

    public CharacterModel? model;
    public Animator? animator;
    public PoseState state;
    private float _phase;

    protected override void LateUpdate()
    {
        if (animator != null)
        {
            if (animator.ConsumeTrigger(Customer.UpTrigger)) state = PoseState.Standing;
            if (animator.ConsumeTrigger(Customer.SitTrigger)) state = PoseState.Seated;
            if (animator.ConsumeTrigger(Customer.EatTrigger)) state = PoseState.Eating;
        }
        if (model == null) return;
        model.Enabled = state == PoseState.Standing;
        if (state == PoseState.Standing) { _posed = null; return; }
        _phase += Clock.DeltaTime * 6f;
        float left = -30f, right = -30f;
        if (state == PoseState.Eating)
        {
            float s = MathF.Sin(_phase);
            left = -60f - 60f * MathF.Max(0, s);
            right = -60f - 60f * MathF.Max(0, -s);
        }
        // A seated room is mostly still: the limbs are written when the pose changes, not every frame (each
        // write turns angles into a rotation and marks the limb and all below it as moved).
        if (_posed != state || !ReferenceEquals(_posedModel, model))
        {
            _posed = state;
            _posedModel = model;
            _left = _right = float.NaN;
            if (model.leftLeg != null) model.leftLeg.LocalEulerAngles = new Vector3(-85f, 0, 0);
            if (model.rightLeg != null) model.rightLeg.LocalEulerAngles = new Vector3(-85f, 0, 0);
            if (model.torso != null) model.torso.LocalEulerAngles = new Vector3(state == PoseState.Eating ? 8f : 0f, 0, 0);
        }
        if (left != _left && model.leftArm != null) model.leftArm.LocalEulerAngles = new Vector3(left, 0, -6f);
        if (right != _right && model.rightArm != null) model.rightArm.LocalEulerAngles = new Vector3(right, 0, 6f);
        _left = left;
        _right = right;
    }

    // The pose last written to the limbs; none while standing (the walk moves them) or after being put away.
    private PoseState? _posed;
    private CharacterModel? _posedModel;
    private float _left = float.NaN, _right = float.NaN;

    protected override void OnDisable() => _posed = null;

    /// <summary>Back on its feet, for a customer starting a new visit.</summary>
    public void Stand()
    {
        state = PoseState.Standing;
        _posed = null;
    }
}
