using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Service;

public partial class Worktop
{
    /// <summary>Height of the counter top, where the mini-game stands.</summary>
    public const float CounterHeight = 0.9f;

    /// <summary>
    /// A worktop at <paramref name="position"/> facing −z (the cook stands in front, on the −z side): a
    /// counter with a stove ringed with flames, the entry zone in front, the bubbles above, the heat bar at the
    /// bottom of the screen, and its picker slot (<paramref name="slot"/>, or a new one 1.6 m to the right).
    /// </summary>
    public static Worktop Create(Transform? parent, string name, Vector3 position, FoodPickerSlot? slot = null, float zoneSize = 1.4f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        ShapeRenderer.Add(o, Shape.RoundedBox, new Vector3(1.3f, CounterHeight, 0.8f), new Vector3(0, CounterHeight / 2, 0), new Color(0.72f, 0.74f, 0.78f), castShadow: true);
        var stove = new SceneObject("Stove", o.Transform);
        stove.Transform.LocalPosition = new Vector3(0, CounterHeight, 0.1f);
        ShapeRenderer.Add(stove, Shape.Cylinder, new Vector3(0.5f, 0.03f, 0.5f), new Vector3(0, 0.015f, 0), new Color(0.2f, 0.2f, 0.22f));
        var flames = new List<ShapeRenderer>();
        // A ring of flames licking up round the pan.
        for (int i = 0; i < 8; i++)
        {
            var f = new SceneObject("Flame " + (i + 1), stove.Transform);
            float angle = i * MathF.PI / 4f;
            f.Transform.LocalPosition = new Vector3(MathF.Cos(angle) * 0.25f, 0.03f, MathF.Sin(angle) * 0.25f);
            flames.Add(ShapeRenderer.Add(f, Shape.Cone, new Vector3(0.07f, 0.16f, 0.07f), Vector3.Zero, new Color(1f, 0.6f, 0.2f)));
        }

        var holder = new SceneObject("Mini-game", o.Transform);
        holder.Transform.LocalPosition = new Vector3(0, CounterHeight + 0.03f, 0.1f);
        var plates = new SceneObject("Shelf plates", o.Transform);
        plates.Transform.LocalPosition = new Vector3(0, CounterHeight, 0.3f);
        var chiefPlates = new SceneObject("Cook plates", o.Transform);
        var a = new SceneObject("Treadmill A", o.Transform);
        a.Transform.LocalPosition = new Vector3(-0.5f, CounterHeight, 0.3f);
        var b = new SceneObject("Treadmill B", o.Transform);
        b.Transform.LocalPosition = new Vector3(0.5f, CounterHeight, 0.3f);
        var chiefPoint = new SceneObject("Cook point", o.Transform);
        chiefPoint.Transform.LocalPosition = new Vector3(0, 0, -0.9f);

        var bubbles = new SceneObject("Bubbles", o.Transform);
        bubbles.Transform.LocalPosition = new Vector3(0, 2.3f, 0);

        // Adding the worktop wakes it: every link it reads at creation exists by now.
        o.SetActive(false);
        var w = o.AddComponent<Worktop>();
        w.flames = flames.ToArray();
        w.miniGameHolder = holder.Transform;
        w.platesHolder = plates.Transform;
        w.platesForChiefHolder = chiefPlates.Transform;
        chiefPlates.SetActive(false);
        w.treadmillPointA = a.Transform;
        w.treadmillPointB = b.Transform;
        w.chiefPoint = chiefPoint.Transform;
        w.diegeticCanvas = bubbles;
        w.mealBubble = DiegeticBubble.Create<DiegeticBubble>(bubbles.Transform, "Meal bubble", Vector3.Zero);
        w.connectionBubble = DiegeticBubble.Create<DiegeticBubble_Filling>(bubbles.Transform, "Connection bubble", Vector3.Zero);
        w.connectionBubbleNotEnough = DiegeticBubble.Create<DiegeticBubble_Filling_State>(bubbles.Transform, "Not enough bubble", Vector3.Zero);
        w.connectionBubbleFull = DiegeticBubble.Create<DiegeticBubble_Filling_State>(bubbles.Transform, "Full bubble", Vector3.Zero);
        foreach (var failure in new[] { w.connectionBubbleNotEnough, w.connectionBubbleFull })
        {
            failure.startColor = new Color(1f, 0.45f, 0.35f);
            failure.endColor = new Color(1f, 0.3f, 0.25f);
            // The dish's icon shows as the wait runs out (a float sum of frame times may end a hair under 1).
            failure.statePercentage = 0.95f;
        }
        w.BuildHeatBar();

        var zone = new SceneObject("Zone", o.Transform);
        zone.Transform.LocalPosition = new Vector3(0, 0, -0.9f);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(zoneSize, 1f, zoneSize * 0.8f);
        var listener = zone.AddComponent<TriggerListener>();
        listener.onEnter.Add(w.ZoneEnter);
        listener.onExit.Add(w.ZoneExit);

        w.foodPickerSlot = slot ?? FoodPickerSlot.Create(parent, name + " slot", position + new Vector3(1.6f, 0, 0));
        var slotPoint = new SceneObject("Slot cook point", o.Transform);
        slotPoint.Transform.Position = w.foodPickerSlot.Transform.Position + new Vector3(0, 0, -0.6f);
        w.pickerSlotChiefPoint = slotPoint.Transform;
        o.SetActive(true);
        return w;
    }

    /// <summary>The heat bar along the bottom of the screen: a gradient strip, its two ends, the marker and the arrow.</summary>
    private void BuildHeatBar()
    {
        var canvas = UIFactory.CreateCanvas("Heat bar", 15, Transform);
        heatBarCanvas = canvas.SceneObject;
        var bar = UIFactory.CreateImage(canvas.Transform, "Bar", UIAnchor.Bottom, new Vector2(0, -70), new Vector2(440, 34), new Color(0.15f, 0.15f, 0.18f, 0.85f), null, 17f);
        bar.RaycastTarget = false;
        var cold = UIFactory.CreateImage(bar.Transform, "Cold", UIAnchor.Left, new Vector2(10, 0), new Vector2(210, 18), new Color(1f, 0.7f, 0.2f), null, 9f);
        var hot = UIFactory.CreateImage(bar.Transform, "Hot", UIAnchor.Right, new Vector2(-10, 0), new Vector2(210, 18), new Color(0.3f, 0.55f, 1f), null, 9f);
        cold.RaycastTarget = hot.RaycastTarget = false;
        heatBarLeftPoint = new SceneObject("Left end", bar.Transform).AddComponent<RectTransform>().SetPoint(UIAnchor.Center, new Vector2(-200, 0), new Vector2(2, 2));
        heatBarRightPoint = new SceneObject("Right end", bar.Transform).AddComponent<RectTransform>().SetPoint(UIAnchor.Center, new Vector2(200, 0), new Vector2(2, 2));
        var marker = UIFactory.CreateImage(bar.Transform, "Marker", UIAnchor.Center, new Vector2(40, 0), new Vector2(8, 50), new Color(0.3f, 0.95f, 0.4f), null, 3f);
        marker.RaycastTarget = false;
        heatBarPointToReach = marker.RectTransform;
        var arrow = UIFactory.CreateImage(bar.Transform, "Arrow", UIAnchor.Center, new Vector2(-200, -34), new Vector2(24, 24), Color.White, "star");
        arrow.RaycastTarget = false;
        heatBarArrow = arrow.RectTransform;
        heatBarCanvas.SetActive(false);
    }
}
