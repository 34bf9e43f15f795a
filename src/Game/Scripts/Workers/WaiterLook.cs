using System.Numerics;
using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Workers;

/// <summary>
/// The drawn waiters: the cook's body and walk in the waiter's uniform (a burgundy waistcoat over a cream
/// apron, a black bow tie and a small burgundy cap on dark hair), carrying their plates in front of them.
/// </summary>
public static class WaiterLook
{
    public static readonly Color Waistcoat = Color.FromHex("#8E2A3B");
    public static readonly Color Apron = Color.FromHex("#F5EEDC");
    public static readonly Color Hair = Color.FromHex("#2B1D14");
    public static readonly Color BowTie = Color.FromHex("#1C1C22");

    /// <summary>
    /// A waiter for <paramref name="data"/> at <paramref name="position"/>: body (hidden until hired, and
    /// carrying the "Waiter" collider the slots, tables and cash machine react to), walking agent, hands.
    /// </summary>
    public static Waiter Build(Transform parent, string name, WaiterData data, Vector3 position)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        var agent = o.AddComponent<NavAgent>();
        agent.radius = 0.3f;
        agent.speed = data.currentWalkSpeed > 0 ? data.currentWalkSpeed : 3f;
        agent.Enabled = false;
        var animator = o.AddComponent<Animator>();

        // The body is built asleep: the model remembers its parts' rest heights when it wakes.
        var body = new SceneObject("Body", o.Transform) { Tag = Waiter.WaiterTag };
        body.SetActive(false);
        var model = CharacterModel.Build(body, Waistcoat, Apron, Waistcoat, rolling: false);
        model.animator = animator;
        Restyle(model);
        var trigger = body.AddComponent<CapsuleCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.35f;

        var hands = ServingComponent.AddTo(o, isPlayer: false, stackAt: new Vector3(0, 1.0f, 0.5f));
        var waiter = o.AddComponent<Waiter>();
        waiter.workerData = data;
        waiter.meshGO = body;
        waiter.servingComponent = hands;
        hands.Init(animator, data);
        return waiter;
    }

    // The cook's tall hat becomes hair and a small cap; a bow tie sits at the collar.
    private static void Restyle(CharacterModel model)
    {
        if (model.head == null) return;
        CookHat.ToHair(model.head, 0.3f, Hair, (puff, r) =>
            CookHat.Reshape(puff, r, "Cap", Shape.Cylinder, new Vector3(0.34f, 0.1f, 0.34f), new Vector3(0, 0.25f, -0.02f), Waistcoat));
        if (model.torso != null)
        {
            var bow = new SceneObject("Bow tie", model.torso);
            bow.Transform.LocalPosition = new Vector3(0, 0.3f, 0.25f);
            ShapeRenderer.Add(bow, Shape.RoundedBox, new Vector3(0.2f, 0.08f, 0.05f), Vector3.Zero, BowTie);
        }
    }
}
