/*
 * Builds the dishwashing scene objects out of primitive shapes and wires their components
 * together. Two methods return dormant templates, a washing plate and a clean container, which
 * GiveKindsTheirPlates stores on each container kind; the other public builders place objects
 * straight into the scene. ShapeOf feeds both templates, so a kind keeps one size whether dirty or
 * clean. CreateArea does the largest job: it lays out the sink, switches it off, adds the area
 * component, fills its references with help from the tool and overlay builders, and switches it on
 * last. The class keeps no changing state of its own.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Cameras;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Dishwashing;

/// <summary>
/// Builds the washing pieces from shapes: the sink station with its tools, bubbles and overlay, the washing
/// plate of each container kind with its smears, the clean container's visual and the two piles.
/// </summary>
public static class DishwashingBuilder
{
    /// <summary>
    /// Top of the counter above the sink's origin. The basin, tap, spawn point, tool point and
    /// solid body are all measured from it, so changing it moves them together.
    /// </summary>
    public const float CounterHeight = 0.9f;
    /// <summary>Height of the washing place (the basin's floor, where the plates lie).</summary>
    public const float BasinY = CounterHeight - 0.04f;
    /// <summary>
    /// X is the width and Y the depth along Z. Both the drawn counter and its collider use it, so
    /// what is seen and what blocks stay the same size.
    /// </summary>
    public static readonly Vector2 CounterSize = new(1.2f, 0.8f);

    public static readonly Color Steel = new(0.74f, 0.77f, 0.8f);
    public static readonly Color Water = new(0.45f, 0.66f, 0.82f);
    /// <summary>
    /// Colour of the dirt spots. Water, above, serves both the basin and, at 0.8 alpha, the plate's
    /// drip.
    /// </summary>
    public static readonly Color Smear = new(0.5f, 0.34f, 0.16f);

    /// <summary>What a kind's washing plate looks like: its body's diameter and height, and where its smears are.</summary>
    private static (float Diameter, float Height, Vector2[] Smears) ShapeOf(string? icon) => icon switch
    {
        "glass" => (0.16f, 0.2f, new[] { new Vector2(0, 0), new Vector2(-0.045f, 0.03f), new Vector2(0.045f, -0.03f) }),
        "bowl" => (0.28f, 0.09f, new[] { new Vector2(0, 0), new Vector2(0.08f, 0.02f), new Vector2(-0.07f, 0.05f), new Vector2(-0.02f, -0.08f) }),
        _ => (0.32f, 0.03f, new[] { new Vector2(0, 0), new Vector2(0.09f, 0.03f), new Vector2(-0.08f, 0.06f), new Vector2(-0.04f, -0.09f), new Vector2(0.06f, -0.08f) }),
    };

    /// <summary>A dormant washing plate of a kind drawn with <paramref name="icon"/> ("plate", "glass", "bowl").</summary>
    public static ContainerDishwashing CreatePlateTemplate(string name, string? icon, World? world = null)
    {
        // A null or unknown icon falls through to the flat plate with five smears; "glass" gives
        // three and "bowl" four. Each smear's X and Y are offsets along X and Z from the plate's
        // centre.
        var (diameter, height, smears) = ShapeOf(icon);
        var root = SceneObject.CreateTemplate(name, world);
        var plate = root.AddComponent<ContainerDishwashing>();
        // The plate component has to exist first, because its cleanMat colours the body. Raising
        // the cylinder by half its height puts its underside at the template's origin, so a plate
        // rests on whatever point it is placed at.
        plate.meshRenderer = ShapeRenderer.Add(root, Shape.Cylinder, new Vector3(diameter, height, diameter), new Vector3(0, height / 2, 0), plate.cleanMat);
        // A rim, so the plate reads as a plate from above.
        ShapeRenderer.Add(root, Shape.Cylinder, new Vector3(diameter * 0.62f, 0.004f, diameter * 0.62f), new Vector3(0, height + 0.001f, 0), new Color(0.9f, 0.9f, 0.88f));
        // Half the diameter, so a radius: 0.16 for the flat plate and 0.08 for the glass.
        plate.collider = diameter / 2;
        for (int i = 0; i < smears.Length; i++)
        {
            var spot = SceneObject.CreateTemplate("Smear " + (i + 1), world);
            spot.Transform.SetParent(root.Transform, false);
            // Sits above the rim disc: the smear's top is at height + 0.007 and the rim's at
            // height + 0.003, so the dirt isn't hidden by the rim.
            spot.Transform.LocalPosition = new Vector3(smears[i].X, height + 0.004f, smears[i].Y);
            var point = spot.AddComponent<PlatesCleaningPoint>();
            // Sizes repeat every three smears: 0.065, 0.077, 0.089, then 0.065 again. Only the
            // drawing varies; the point's radius below is 0.035 for all of them.
            float size = 0.065f + 0.012f * (i % 3);
            point.debugRenderer = ShapeRenderer.Add(spot, Shape.Cylinder, new Vector3(size, 0.006f, size * 0.8f), Vector3.Zero, Smear);
            point.radius = 0.035f;
        }
        // Sits on the plate's root and needs the link back to its plate. The tag it is paired with
        // is put on the water pipe's jet in CreateWaterPipe.
        var detector = root.AddComponent<PlateDishwashingWateringFXDetector>();
        detector.plate = plate;
        var drip = SceneObject.CreateTemplate("Drip", world);
        drip.Transform.SetParent(root.Transform, false);
        plate.waterDroppingFX = WashFX.Add(drip, 10f, Water.WithAlpha(0.8f), 0.15f, 0.5f, 0.02f);
        var trail = SceneObject.CreateTemplate("Trail", world);
        trail.Transform.SetParent(root.Transform, false);
        plate.trail = WashFX.Add(trail, 40f, new Color(0.85f, 0.95f, 1f, 0.8f), 0.05f, 0.35f, 0.03f);
        return plate;
    }

    /// <summary>A dormant clean container of a kind, as stacked on its clean pile.</summary>
    public static SceneObject CreateCleanVisualTemplate(string name, string? icon, World? world = null)
    {
        // Same body and rim dimensions as the washing plate, with the smears ignored, so the
        // container doesn't change size between sink and pile.
        var (diameter, height, _) = ShapeOf(icon);
        var root = SceneObject.CreateTemplate(name, world);
        ShapeRenderer.Add(root, Shape.Cylinder, new Vector3(diameter, height, diameter), new Vector3(0, height / 2, 0), new Color(0.97f, 0.97f, 0.95f));
        ShapeRenderer.Add(root, Shape.Cylinder, new Vector3(diameter * 0.62f, 0.004f, diameter * 0.62f), new Vector3(0, height + 0.001f, 0), new Color(0.88f, 0.9f, 0.92f));
        return root;
    }

    /// <summary>Gives every container kind its washing plate and its clean visual, drawn after its icon.</summary>
    public static void GiveKindsTheirPlates(IEnumerable<ContainerData> kinds, World? world = null)
    {
        foreach (var kind in kinds)
        {
            // Fills only what is null: a kind that already has a prefab keeps it, and a second
            // call builds nothing new. Both templates are checked separately, so a kind may supply
            // just one of them.
            kind.containerDishwashingPrefab ??= CreatePlateTemplate(kind.name + " washing plate", kind.icon, world);
            kind.containerVisuPrefab ??= CreateCleanVisualTemplate(kind.name + " clean", kind.icon, world);
        }
    }

    /// <summary>
    /// A sink at <paramref name="position"/>, turned <paramref name="facing"/> degrees (0: the washer stands on
    /// its −Z side): the counter with its basin and tap, the zone in front, the bubbles above, the sponge and the
    /// water pipe, the washing places, the dishwasher's point and the game's overlay.
    /// </summary>
    public static DishwashingArea CreateArea(Transform? parent, string name, Vector3 position, int facing = 0, bool solid = true)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        // Degrees become radians for a turn about the vertical axis. With facing 90, the washer's
        // side goes from −Z to −X. The children below use local positions, so they turn along with
        // the sink.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, facing * MathF.PI / 180f);
        o.Transform.Rotation = rotation;
        ShapeRenderer.Add(o, Shape.RoundedBox, new Vector3(CounterSize.X, CounterHeight, CounterSize.Y), new Vector3(0, CounterHeight / 2, 0), Steel, castShadow: true);
        // The basin: a water-blue well with a steel rim, the tap behind it.
        ShapeRenderer.Add(o, Shape.Box, new Vector3(1.0f, 0.012f, 0.62f), new Vector3(0, CounterHeight + 0.002f, 0.0f), new Color(0.58f, 0.62f, 0.66f));
        // Smaller than the steel slab by 0.08 each way, leaving a rim of 0.04 all round, and 0.004
        // higher so the water isn't covered by the steel.
        ShapeRenderer.Add(o, Shape.Box, new Vector3(0.92f, 0.012f, 0.54f), new Vector3(0, CounterHeight + 0.006f, 0.0f), Water);
        var tap = new SceneObject("Tap", o.Transform);
        tap.Transform.LocalPosition = new Vector3(0, CounterHeight, 0.34f);
        ShapeRenderer.Add(tap, Shape.Cylinder, new Vector3(0.05f, 0.34f, 0.05f), new Vector3(0, 0.17f, 0), new Color(0.82f, 0.84f, 0.86f));
        // The spout reaches from the tap's post at z 0.34 forward to z 0.13, which is over the
        // water.
        ShapeRenderer.Add(tap, Shape.Box, new Vector3(0.045f, 0.045f, 0.22f), new Vector3(0, 0.33f, -0.1f), new Color(0.82f, 0.84f, 0.86f));

        var washing = new SceneObject("Washing", o.Transform);
        // Parent of the washing places, the plane, the camera target and the work foam, at 0.88
        // above the floor. Their heights are measured from here, not from the counter.
        washing.Transform.LocalPosition = new Vector3(0, BasinY + 0.02f, 0);
        var cleaningPoint = new SceneObject("Washing place", washing.Transform);
        var boost = new SceneObject("Boost places", washing.Transform);
        for (int i = 0; i < 3; i++)
        {
            var place = new SceneObject("Boost place " + (i + 1), boost.Transform);
            // Places at x −0.32, 0 and 0.32. The step equals the flat plate's diameter, so three
            // of them lie side by side without overlapping; a wider plate would need a wider step.
            place.Transform.LocalPosition = new Vector3((i - 1) * 0.32f, 0, 0.02f);
        }
        var spawn = new SceneObject("Plate spawn", o.Transform);
        // The counter ends at x −0.6, so plates start 0.15 beyond its left edge and a little above
        // its top.
        spawn.Transform.LocalPosition = new Vector3(-0.75f, CounterHeight + 0.1f, 0);
        var plane = new SceneObject("Washing plane", washing.Transform);
        plane.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        var interactive = plane.AddComponent<InteractivePlane>();
        // Reaches 0.05 past the counter on every side, at 0.02 above its top.
        interactive.Size = new Vector2(1.3f, 0.9f);
        var toolPoint = new SceneObject("Tool point", o.Transform);
        toolPoint.Transform.LocalPosition = new Vector3(0.32f, CounterHeight + 0.1f, -0.22f);
        var camTarget = new SceneObject("Camera target", washing.Transform);

        var iaPoint = new SceneObject("Dishwasher point", o.Transform);
        // On the floor, 0.35 in front of the counter's edge at z −0.4.
        iaPoint.Transform.LocalPosition = new Vector3(0, 0, -0.75f);

        var bubbles = new SceneObject("Bubbles", o.Transform);
        bubbles.Transform.LocalPosition = new Vector3(0, 2.3f, 0);

        // Switched off while the area component is added and its references are set, so that it
        // isn't running with half of them missing. Keep new assignments between here and the final
        // SetActive(true).
        o.SetActive(false);
        var area = o.AddComponent<DishwashingArea>();
        area.plateCleaningPoint = cleaningPoint.Transform;
        area.boostPlateCleaningPoints = boost.Transform;
        area.plateSpawnPoint = spawn.Transform;
        area.interactivePlaneCollider = interactive;
        area.initialToolPoint = toolPoint.Transform;
        area.camPointTarget = camTarget.AddComponent<CamPointTarget>();
        // The offset is a plain vector rather than a child transform, so it doesn't turn with the
        // sink by itself. Rotating the component's own default keeps the camera on the same side
        // of the sink for any facing.
        area.camOffset = Vector3.Transform(area.camOffset, rotation);
        area.iaPoint = iaPoint.Transform;
        var work = new SceneObject("Work foam", washing.Transform);
        work.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        area.IAWorkFX = WashFX.Add(work, 14f, new Color(1f, 1f, 1f, 0.9f), 0.25f, 1.2f, 0.06f);
        area.IAWorkFX.floating = true;
        area.IAWorkFX.spread = 0.25f;
        // Each tool switches itself off and on while it is built, but as a child of the sink it
        // becomes active only when the sink does.
        area.sponge = CreateSponge(o.Transform);
        area.waterPipe = CreateWaterPipe(o.Transform);

        // The three bubbles share one spot above the sink, so they would overlap if shown
        // together; all start hidden.
        area.actionIconBubble = DiegeticBubble.Create<DiegeticBubble>(bubbles.Transform, "Sink bubble", Vector3.Zero, sprite: "plate");
        area.connectionBubble = DiegeticBubble.Create<DiegeticBubble_Filling>(bubbles.Transform, "Connection bubble", Vector3.Zero, sprite: "plate");
        var notEnough = DiegeticBubble.Create<DiegeticBubble_Filling_State>(bubbles.Transform, "Nothing to wash bubble", Vector3.Zero, sprite: "plate");
        notEnough.startColor = new Color(1f, 0.45f, 0.35f);
        notEnough.endColor = new Color(1f, 0.3f, 0.25f);
        notEnough.statePercentage = 0.95f;
        area.connectionBubbleNotEnough = notEnough;
        // Nothing shows over a sink until its restaurant sets washing up.
        area.actionIconBubble.Hide(true);
        area.connectionBubble.Hide(true);
        notEnough.Hide(true);
        BuildOverlay(area, o.Transform);

        var zone = new SceneObject("Zone", o.Transform);
        // The trigger is 1.0 deep, so it runs from the counter's front edge at z −0.4 out to z
        // −1.4.
        zone.Transform.LocalPosition = new Vector3(0, 0, -0.9f);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.3f, 1f, 1.0f);
        var listener = zone.AddComponent<TriggerListener>();
        // Hooked up here because the area must already exist; the listener sits on the same object
        // as the trigger.
        listener.onEnter.Add(area.ZoneEnter);
        listener.onExit.Add(area.ZoneExit);

        // Without this the sink can be walked through and isn't registered as a navigation
        // obstacle, but its zone still works.
        if (solid)
        {
            var body = new SceneObject("Body", o.Transform);
            var size = new Vector3(CounterSize.X, CounterHeight, CounterSize.Y);
            var collider = body.AddComponent<BoxCollider>();
            collider.Size = size;
            // Lifts the box by half its height so that it runs from the floor to the counter's
            // top, like the drawn counter.
            collider.Center = new Vector3(0, size.Y / 2, 0);
            body.AddComponent<NavObstacle>().Size = size;
        }
        o.SetActive(true);
        return area;
    }

    /// <summary>
    /// The foam and splash are siblings of the visual, not its children, so hiding the visual
    /// leaves the effects alone. The sponge is set up while switched off, as the area is.
    /// </summary>
    private static Sponge CreateSponge(Transform parent)
    {
        var o = new SceneObject("Sponge", parent);
        var visual = new SceneObject("Sponge visual", o.Transform);
        visual.Tag = DishwashingTool.ToolTag;
        ShapeRenderer.Add(visual, Shape.RoundedBox, new Vector3(0.13f, 0.05f, 0.09f), new Vector3(0, 0.025f, 0), new Color(1f, 0.85f, 0.2f));
        ShapeRenderer.Add(visual, Shape.RoundedBox, new Vector3(0.13f, 0.018f, 0.09f), new Vector3(0, 0.058f, 0), new Color(0.25f, 0.65f, 0.3f));
        var foam = new SceneObject("Foam", o.Transform);
        var splash = new SceneObject("Splash", o.Transform);
        o.SetActive(false);
        var sponge = o.AddComponent<Sponge>();
        sponge.visualGO = visual;
        sponge.offset = new Vector3(0, 0.01f, 0);
        sponge.foamFX = WashFX.Add(foam, 30f, new Color(1f, 1f, 1f, 0.95f), 0.25f, 0.9f, 0.04f);
        sponge.foamFX.floating = true;
        sponge.foamFX.spread = 0.08f;
        sponge.cleaningFX = WashFX.Add(splash, 8f, new Color(0.8f, 0.92f, 1f, 0.85f), 0.45f, 0.4f, 0.025f);
        o.SetActive(true);
        return sponge;
    }

    /// <summary>
    /// The jet sits at the tip of the nozzle, 0.04 above the pipe's origin, and does three jobs: it
    /// carries the tag, it is the cleaning trigger and it holds the water effect. Moving it moves
    /// all three.
    /// </summary>
    private static WaterPipe CreateWaterPipe(Transform parent)
    {
        var o = new SceneObject("Water pipe", parent);
        var visual = new SceneObject("Water pipe visual", o.Transform);
        ShapeRenderer.Add(visual, Shape.Cylinder, new Vector3(0.05f, 0.22f, 0.05f), new Vector3(0, 0.2f, 0), new Color(0.2f, 0.45f, 0.8f));
        ShapeRenderer.Add(visual, Shape.Cone, new Vector3(0.07f, 0.08f, 0.07f), new Vector3(0, 0.08f, 0), new Color(0.75f, 0.78f, 0.8f));
        var jet = new SceneObject("Jet", o.Transform);
        // Taken from the detector class that every washing plate built here carries, so both sides
        // use the same constant.
        jet.Tag = PlateDishwashingWateringFXDetector.WateringFXTag;
        jet.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        o.SetActive(false);
        var pipe = o.AddComponent<WaterPipe>();
        pipe.visualGO = visual;
        pipe.offset = new Vector3(0, 0.12f, 0);
        pipe.cleaningTrigger = jet.Transform;
        var fx = WashFX.Add(jet, 90f, new Color(0.6f, 0.85f, 1f, 0.9f), 0.35f, 0.35f, 0.03f);
        // Points the water downwards, towards the plates.
        fx.direction = new Vector3(0, -0.5f, 0);
        pipe.wateringFX = fx;
        o.SetActive(true);
        return pipe;
    }

    /// <summary>The game's overlay: the exit button bottom left, the boost button and its indicator bottom right, the tutorial hand.</summary>
    private static void BuildOverlay(DishwashingArea area, Transform root)
    {
        var canvas = UIFactory.CreateCanvas("Washing overlay", 20, root);
        area.exitCanvas = canvas.SceneObject;
        var (exit, rv, indicator, fill) = MiniGames.MiniGameOverlay.ExitAndBoost(canvas.Transform, "Water pipe on", new Color(0.35f, 0.7f, 1f));
        area.exitButton = exit;
        area.rvButton = rv;
        area.rvDurationDisplay = indicator.Transform;
        area.rvDurationDisplayFill = fill;
        var pill = UIFactory.CreateImage(canvas.Transform, "Hint", UIAnchor.Top, new Vector2(0, 64), new Vector2(460, 52), new Color(0.1f, 0.12f, 0.16f, 0.6f), null, 26f);
        // Lets clicks and touches over the hint reach what lies beneath it.
        pill.RaycastTarget = false;
        area.hint = pill.SceneObject;
        area.hintText = UIFactory.CreateText(pill.Transform, "Text", DishwashingArea.SpongeHintText, 26f, UIAnchor.Center, Vector2.Zero, new Vector2(440, 44), Color.White);
        // The guided wash's hand is drawn by the hint manager; this only marks that the guide is on.
        area.handTuto = new SceneObject("Tutorial hand", canvas.Transform);
        // Off separately from the canvas, so opening the overlay doesn't turn the guide on by
        // itself.
        area.handTuto.SetActive(false);
        // The overlay starts hidden; the area holds this same object as exitCanvas and can show it
        // from there.
        canvas.SceneObject.SetActive(false);
    }

    /// <summary>A pile's tray at <paramref name="position"/> (its top at the position's height) and the count above it.</summary>
    private static (Transform Pile, WorldText Label) Tray(SceneObject o, Color rim, string? icon)
    {
        ShapeRenderer.Add(o, Shape.Box, new Vector3(0.46f, 0.03f, 0.46f), new Vector3(0, 0.015f, 0), rim);
        var pile = new SceneObject("Pile", o.Transform);
        // The tray is 0.03 thick with its underside at the object's origin, so the pile starts
        // exactly on its top.
        pile.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        var label = new SceneObject("Count", o.Transform);
        label.Transform.LocalPosition = new Vector3(0, 0.35f, 0);
        var text = label.AddComponent<WorldText>();
        text.FontSize = 30f;
        text.Icon = icon;
        return (pile.Transform, text);
    }

    /// <summary>
    /// Tray makes the pile point and the count label, and the component is then given both. The
    /// label gets a warm tint here; the clean support leaves its label's colour as it is.
    /// </summary>
    public static DirtySupport CreateDirtySupport(Transform? parent, string name, Vector3 position, string? icon)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        var (pile, label) = Tray(o, new Color(0.55f, 0.4f, 0.25f), icon);
        label.Color = new Color(1f, 0.9f, 0.75f);
        var s = o.AddComponent<DirtySupport>();
        s.pilePoint = pile;
        s.dirtyPlatesText = label;
        return s;
    }

    /// <summary>
    /// Differs from the dirty support in its blue tray and in the component that receives the pile
    /// point and label.
    /// </summary>
    public static CleanSupport CreateCleanSupport(Transform? parent, string name, Vector3 position, string? icon)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        var (pile, label) = Tray(o, new Color(0.3f, 0.6f, 0.85f), icon);
        var s = o.AddComponent<CleanSupport>();
        s.pilePoint = pile;
        s.cleanPlatesText = label;
        return s;
    }
}
