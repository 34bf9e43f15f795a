using System.Numerics;
using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Workers;

/// <summary>
/// The drawn dishwashers: the cook's body in the scullery's own uniform (a teal shirt under a long
/// grey-blue waterproof apron, yellow rubber gloves to the elbow, a teal headscarf over dark hair) with a
/// progress bubble above the head. At work both arms scrub in front of the chest.
/// </summary>
public static class DishwasherLook
{
    public static readonly Color Shirt = Color.FromHex("#2F7F86");
    public static readonly Color Apron = Color.FromHex("#C9D8E2");
    public static readonly Color Gloves = Color.FromHex("#F2C230");
    public static readonly Color Hair = Color.FromHex("#2B1D14");
    /// <summary>Height of the progress bubble above the dishwasher's feet.</summary>
    public const float BubbleHeight = 2.35f;

    /// <summary>One dishwasher under the workers manager for each record, hidden until hired.</summary>
    public static DishwasherIA[] BuildDishwashers(WorkersManager manager, IReadOnlyList<DishwasherIAData> records)
    {
        var all = new DishwasherIA[records.Count];
        var start = manager.dishwashersPoint ?? manager.hiredKitchenPoint;
        for (int i = 0; i < records.Count; i++)
        {
            var d = Build(manager.Transform, "Dishwasher " + records[i].playerPrefName);
            d.workerData = records[i];
            if (start != null) d.Transform.Position = start.Position;
            d.meshGO?.SetActive(false);
            all[i] = d;
        }
        return all;
    }

    public static DishwasherIA Build(Transform? parent, string name)
    {
        var o = new SceneObject(name, parent);
        // Built asleep: the body remembers its parts' rest heights when it wakes.
        o.SetActive(false);
        var agent = o.AddComponent<NavAgent>();
        agent.radius = 0.3f;
        agent.Enabled = false;
        var animator = o.AddComponent<Animator>();
        var body = new SceneObject("Body", o.Transform);
        var model = CharacterModel.Build(body, Shirt, Apron, Shirt, rolling: false);
        model.animator = animator;
        Restyle(model);
        var bubble = DiegeticBubble.Create<DiegeticBubble_Filling>(o.Transform, "Progress bubble", new Vector3(0, BubbleHeight, 0), 0.7f, "plate");
        var worker = o.AddComponent<DishwasherIA>();
        worker.agent = agent;
        worker.animator = animator;
        worker.meshGO = body;
        worker.loadingBubble = bubble;
        var pose = body.AddComponent<DishwasherPose>();
        pose.model = model;
        pose.dishwasher = worker;
        o.SetActive(true);
        return worker;
    }

    // The cook's hat becomes hair under a headscarf; the apron runs long; the hands wear rubber gloves.
    private static void Restyle(CharacterModel model)
    {
        if (model.head != null)
            CookHat.ToHair(model.head, 0.3f, Hair, (puff, r) =>
                CookHat.Reshape(puff, r, "Headscarf", Shape.Sphere, new Vector3(0.54f, 0.26f, 0.54f), new Vector3(0, 0.2f, -0.03f), Shirt));
        if (model.torso?.Find("Apron") is { } apron)
        {
            apron.LocalPosition = new Vector3(0, -0.2f, 0.24f);
            if (apron.SceneObject.GetComponent<ShapeRenderer>() is { } r) r.Size = new Vector3(0.5f, 0.72f, 0.06f);
        }
        foreach (var arm in new[] { model.leftArm, model.rightArm })
        {
            if (arm == null) continue;
            if (arm.Find("Hand") is { } hand && hand.SceneObject.GetComponent<ShapeRenderer>() is { } h) h.Color = Gloves;
            var cuff = new SceneObject("Glove", arm);
            cuff.Transform.LocalPosition = new Vector3(0, -0.36f, 0);
            ShapeRenderer.Add(cuff, Shape.Capsule, new Vector3(0.18f, 0.26f, 0.18f), Vector3.Zero, Gloves);
        }
    }
}

/// <summary>While the dishwasher washes, its gloved hands scrub in small circles in front of it.</summary>
public sealed class DishwasherPose : Component
{
    public CharacterModel? model;
    public DishwasherIA? dishwasher;
    private float _phase;

    protected override void LateUpdate()
    {
        if (model == null || dishwasher == null || !dishwasher.IsCleaning) return;
        _phase += Clock.DeltaTime * 8f;
        float s = MathF.Sin(_phase), c = MathF.Cos(_phase);
        if (model.leftArm != null) model.leftArm.LocalEulerAngles = new Vector3(-62f - 12f * s, 10f * c, -10f);
        if (model.rightArm != null) model.rightArm.LocalEulerAngles = new Vector3(-62f + 12f * s, -10f * c, 10f);
        if (model.torso != null) model.torso.LocalEulerAngles = new Vector3(10f, 0, 0);
    }
}
