using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.MiniGames;

/// <summary>
/// The juice worktop's game: a fruit waits above the open blender and an empty glass slides in beside it.
/// Holding the mouse button (or Space) spins the blades and sinks the fruit into them; as it is cut the juice
/// pours and the glass fills. Letting go once the whole fruit is gone sends the glass as one ready plate.
/// In boost mode a second blender comes in and two glasses are filled at once.
/// </summary>
public class BlenderMiniGame : MiniGameBase
{
    public enum State { Idle = 0, WaitingFruitsThrow = 1, WaitingFruitsShredded = 2, Sending = 3 }

    public const string HoldHintText = "长按制作";
    /// <summary>The blades' height in the blender model.</summary>
    private const float BladeHeight = 0.2f;

    public State _state;
    public Queue<Glass> glasses = new();
    public List<Glass> currentGlasses = new();
    public Queue<Fruit> fruits = new();
    public List<Fruit> currentFruits = new();
    public Helix[] bladesRotations = Array.Empty<Helix>();
    public SceneObject? boostBlender;
    public Transform? fruitsHolder, glassesHolder;
    /// <summary>The height at which the blades cut.</summary>
    public Transform? shredPoint;
    public Transform? fruitsWaitingPosition, boostFruitsWaitingPositions;
    public Fruit? fruitPrefab;
    public Glass? glassPrefab;
    /// <summary>The juice pouring into each glass, per blender (shown while that blender cuts).</summary>
    public SceneObject?[] juiceLiquidFx = Array.Empty<SceneObject?>();
    public float fruitSpeed = 1f;
    public float helixSpeed = 720f;
    public float glassFillAmountPerCollision = 0.1f;
    public Vector3 boostCamTranslationOffset, boostCamAimingOffset;
    public bool allFruitsCompletelyShredded;
    public bool tutorialUIDone;
    /// <summary>The "hold" hint of the overlay.</summary>
    public SceneObject? holdHint;

    private bool[] _juicing = new bool[2];

    protected override bool HasCurrentMeals => currentGlasses.Count > 0;

    /// <summary>Whether blender <paramref name="id"/> is cutting and pouring now.</summary>
    public bool Juicing(int id) => id >= 0 && id < _juicing.Length && _juicing[id];

    protected override void CreatePools()
    {
        glasses = new Queue<Glass>();
        currentGlasses = new List<Glass>();
        fruits = new Queue<Fruit>();
        currentFruits = new List<Fruit>();
        _juicing = new bool[Math.Max(2, juiceLiquidFx.Length)];
        for (int i = 0; i < Math.Max(1, poolCount); i++)
        {
            if (glassPrefab != null)
            {
                var g = World.Instantiate(glassPrefab, glassesHolder ?? Transform);
                glasses.Enqueue(g);
                g.Init(this);
            }
            if (fruitPrefab != null)
            {
                var f = World.Instantiate(fruitPrefab, fruitsHolder ?? Transform);
                fruits.Enqueue(f);
                f.Init(this, shredPoint);
            }
        }
    }

    public override void InitByWorktop(Worktop owner, Restaurant.RestaurantData restaurant, ContainerData? container, float target)
    {
        base.InitByWorktop(owner, restaurant, container, target);
        // No gas here, so the stove's heat bar would only mislead.
        owner.useHeatBar = false;
        holdHint?.SetActive(false);
        boostBlender?.SetActive(false);
        foreach (var fx in juiceLiquidFx) fx?.SetActive(false);
    }

    public override void StartMiniGame()
    {
        base.StartMiniGame();
        if (!Cooking) _state = State.Idle;
    }

    protected override IEnumerator InitCooking()
    {
        StartSequence(ResetFruits());
        yield return ResetGlasses();
        _state = State.WaitingFruitsThrow;
        yield return null;
        if (!tutorialUIDone) holdHint?.SetActive(true);
    }

    private IEnumerator ResetFruits()
    {
        foreach (var f in currentFruits) BackFruit(f);
        currentFruits.Clear();
        IEnumerator? last = null;
        for (int i = 0; i < DishesToCookCount; i++)
        {
            var point = Place(fruitsWaitingPosition, boostFruitsWaitingPositions, i);
            if (point == null || !TakeFromPool(fruits, out var fruit)) break;
            currentFruits.Add(fruit);
            if (last != null) StartSequence(last);
            last = fruit.Taken(point);
        }
        if (last != null) yield return last;
    }

    private IEnumerator ResetGlasses()
    {
        foreach (var g in currentGlasses) BackGlass(g);
        currentGlasses.Clear();
        IEnumerator? last = null;
        for (int i = 0; i < DishesToCookCount; i++)
        {
            var point = Place(noBoostPlateWaitingPoint, boostPlateWaitingPoints, i);
            if (point == null || !TakeFromPool(glasses, out var glass)) break;
            currentGlasses.Add(glass);
            if (last != null) StartSequence(last);
            last = glass.Taken(point);
        }
        if (last != null) yield return last;
    }

    protected override IEnumerator CookingLoop()
    {
        if (_state == State.WaitingFruitsThrow)
        {
            if (HoldInput.Held(World))
            {
                for (int i = 0; i < currentFruits.Count; i++)
                {
                    var fruit = currentFruits[i];
                    fruit.Move(fruitSpeed);
                    if (fruit.onShred) MakingJuice(fruit.shredPercentage, i);
                    else StopJuice(i);
                }
                allFruitsCompletelyShredded = currentFruits.Count > 0 && currentFruits.All(f => f.completelyShredded);
                // The last cut fills the glass to the brim.
                if (allFruitsCompletelyShredded) foreach (var g in currentGlasses) g.Fill(1f);
            }
            else
            {
                for (int i = 0; i < currentFruits.Count; i++)
                    if (currentFruits[i].onShred || Juicing(i)) StopJuice(i);
            }
            if (HoldInput.Released(World) && allFruitsCompletelyShredded)
            {
                allFruitsCompletelyShredded = false;
                Shredded();
                CookedDone();
                yield break;
            }
        }
        yield return null;
    }

    public void MakingJuice(float shred, int blenderID)
    {
        if (!tutorialUIDone)
        {
            holdHint?.SetActive(false);
            tutorialUIDone = true;
        }
        if (blenderID >= 0 && blenderID < _juicing.Length) _juicing[blenderID] = true;
        if (blenderID < juiceLiquidFx.Length) juiceLiquidFx[blenderID]?.SetActive(true);
        foreach (var g in currentGlasses) g.Fill(shred);
    }

    public void StopJuice(int blenderID)
    {
        if (blenderID >= 0 && blenderID < _juicing.Length) _juicing[blenderID] = false;
        if (blenderID < juiceLiquidFx.Length) juiceLiquidFx[blenderID]?.SetActive(false);
    }

    /// <summary>Every fruit of the batch is gone: back to the pool.</summary>
    public void Shredded()
    {
        foreach (var f in currentFruits) BackFruit(f);
        currentFruits.Clear();
    }

    /// <summary>The batch is made: the glasses leave for the slot.</summary>
    protected new void CookedDone()
    {
        base.CookedDone();
        _state = State.Sending;
        for (int i = 0; i < _juicing.Length; i++) StopJuice(i);
        var send = plateSentPoint != null ? plateSentPoint.Position : Transform.Position;
        foreach (var g in currentGlasses.ToList()) g.Filled(send);
    }

    /// <summary>A glass reached the slot: one ready plate, and the next batch may start.</summary>
    public void MealSent(Glass glass)
    {
        // A glass no longer part of the game (the batch was given back meanwhile) counts nothing.
        if (!currentGlasses.Remove(glass))
        {
            glass.Hide();
            return;
        }
        BackGlass(glass);
        MealSent();
    }

    public override void ExitMiniGame()
    {
        if (!playing) return;
        base.ExitMiniGame();
        ReturnAllToQueue();
        boostBlender?.SetActive(false);
        for (int i = 0; i < _juicing.Length; i++) StopJuice(i);
        foreach (var blade in bladesRotations) blade.DeactivateRotation();
        holdHint?.SetActive(false);
        tutorialUIDone = true;
        _state = State.Idle;
    }

    public void ReturnAllToQueue()
    {
        foreach (var g in currentGlasses) BackGlass(g);
        currentGlasses.Clear();
        foreach (var f in currentFruits) BackFruit(f);
        currentFruits.Clear();
    }

    private void BackGlass(Glass g)
    {
        g.Hide();
        if (!g.IsDestroyed && !glasses.Contains(g)) glasses.Enqueue(g);
    }

    private void BackFruit(Fruit f)
    {
        f.Shredded();
        if (!f.IsDestroyed && !fruits.Contains(f)) fruits.Enqueue(f);
    }

    protected override void OnBoostModeActivated()
    {
        ReturnAllToQueue();
        boostBlender?.SetActive(true);
        if (playing && camPointTarget != null)
        {
            camPointTarget.SetActiveTarget(boostCamTranslationOffset, boostCamAimingOffset, true, true);
            camPointTarget.ActivateCamera();
        }
    }

    protected override void OnBoostModeDeactivated()
    {
        ReturnAllToQueue();
        boostBlender?.SetActive(false);
        for (int i = 0; i < _juicing.Length; i++) StopJuice(i);
        if (playing && camPointTarget != null)
        {
            camPointTarget.SetActiveTarget(camTranslationOffset, camAimingOffset, true, true);
            camPointTarget.ActivateCamera();
        }
    }

    public override void DeactivateBoostMode()
    {
        base.DeactivateBoostMode();
        // Left during the boost: the second blender goes with it.
        if (!boostModeActive) boostBlender?.SetActive(false);
    }

    protected override void Update()
    {
        base.Update();
        if (!playing) return;
        if (HoldInput.Pressed(World)) foreach (var blade in bladesRotations) blade.ActivateRotation(helixSpeed);
        if (HoldInput.Released(World)) foreach (var blade in bladesRotations) blade.DeactivateRotation();
    }

    private Transform? Place(Transform? single, Transform? parent, int i)
    {
        if (boostModeActive && parent != null && i < parent.Children.Count) return parent.Children[i];
        return i == 0 ? single : null;
    }

    private bool TakeFromPool<T>(Queue<T> pool, out T item) where T : Component
    {
        while (pool.Count > 0)
        {
            item = pool.Dequeue();
            if (!item.IsDestroyed) return true;
        }
        World.Log.Warning($"{this}: the pool of {typeof(T).Name} is empty");
        item = null!;
        return false;
    }

    // ---- building ----

    /// <summary>
    /// The blender game as a template for a dish's <see cref="FoodPlateData.miniGamePrefab"/>: a blender with
    /// an open jar and its blades, a second one for the boost, fruit waiting above the blades, glasses in front.
    /// </summary>
    public static BlenderMiniGame CreateTemplate(World? world = null) => CreateTemplate(world, null);

    /// <summary>The same game cooking a dish of <paramref name="look"/> (none: the kind's own food).</summary>
    public static BlenderMiniGame CreateTemplate(World? world, DishLook? look)
    {
        var root = SceneObject.CreateTemplate("Blender mini-game", world);
        var game = root.AddComponent<BlenderMiniGame>();
        game.minigame_Name = "Blender";
        // The camera looks at the blender on the stove; in boost it draws back to take in the second one on the left.
        game.camTranslationOffset = new Vector3(0.05f, 1.0f, -1.15f);
        game.camAimingOffset = new Vector3(0.05f, 0, 0);
        game.boostCamTranslationOffset = new Vector3(-0.2f, 1.2f, -1.45f);
        game.boostCamAimingOffset = new Vector3(-0.2f, 0, 0);
        BuildOverlay(game, new Vector3(0, 0.25f, -0.1f));
        var canvas = game.exitCanvas!.Transform;
        var hint = UIFactory.CreateImage(canvas, "Hold hint", UIAnchor.Bottom, new Vector2(0, -150), new Vector2(240, 64), new Color(0, 0, 0, 0.45f), null, 32f);
        hint.RaycastTarget = false;
        UIFactory.CreateText(hint.Transform, "Label", HoldHintText, 32f, UIAnchor.Center, Vector2.Zero, new Vector2(240, 64), Color.White, TextAlignment.Center, true).RaycastTarget = false;
        game.holdHint = hint.SceneObject;
        hint.SceneObject.SetActive(false);

        var t = root.Transform;
        const float scale = 1.35f, bladeHeight = BladeHeight * scale;
        float[] places = { 0f, -0.45f };
        var juiceColor = look?.Cooked ?? Glass.OrangeJuice;
        BlenderModel(t, "Blender", new Vector3(places[0], 0, 0.05f), scale, juiceColor, out var bladesA, out var juiceA);
        var boost = BlenderModel(t, "Boost blender", new Vector3(places[1], 0, 0.05f), scale, juiceColor, out var bladesB, out var juiceB);
        game.boostBlender = boost;
        boost.SetActive(false);
        game.bladesRotations = new[] { bladesA, bladesB };
        game.juiceLiquidFx = new SceneObject?[] { juiceA, juiceB };
        game.shredPoint = BurgerMiniGame.Child(t, "Shred point", new Vector3(0, bladeHeight, 0));
        game.noBoostCookingPoint = BurgerMiniGame.Child(t, "Blender point", new Vector3(places[0], 0, 0.05f));
        game.fruitsWaitingPosition = BurgerMiniGame.Child(t, "Fruit waiting point", new Vector3(places[0], bladeHeight + 0.3f, 0.05f));
        game.noBoostPlateWaitingPoint = BurgerMiniGame.Child(t, "Glass point", new Vector3(places[0], 0, -0.33f));
        game.boostCookingPoints = BurgerMiniGame.Child(t, "Boost blender points", Vector3.Zero);
        game.boostFruitsWaitingPositions = BurgerMiniGame.Child(t, "Boost fruit points", Vector3.Zero);
        game.boostPlateWaitingPoints = BurgerMiniGame.Child(t, "Boost glass points", Vector3.Zero);
        foreach (float x in places)
        {
            BurgerMiniGame.Child(game.boostCookingPoints, "Place", new Vector3(x, 0, 0.05f));
            BurgerMiniGame.Child(game.boostFruitsWaitingPositions, "Place", new Vector3(x, bladeHeight + 0.3f, 0.05f));
            BurgerMiniGame.Child(game.boostPlateWaitingPoints, "Place", new Vector3(x, 0, -0.33f));
        }
        game.plateSentPoint = BurgerMiniGame.Child(t, "Glass sent point", new Vector3(1.4f, 0.05f, -0.4f));
        game.fruitsHolder = BurgerMiniGame.Child(t, "Fruits", new Vector3(0, 0.6f, 0));
        game.glassesHolder = BurgerMiniGame.Child(t, "Glasses", new Vector3(0.9f, 0, -0.33f));
        game.fruitPrefab = Fruit.CreateTemplate(world, look);
        game.glassPrefab = Glass.CreateTemplate(world, juiceColor);
        return game;
    }

    /// <summary>A blender: a motor block, an open jar of glass rods round the blades, and the juice spout.</summary>
    private static SceneObject BlenderModel(Transform parent, string name, Vector3 at, float scale, Color juiceColor, out Helix blades, out SceneObject juice)
    {
        var o = BurgerMiniGame.Child(parent, name, at).SceneObject;
        o.Transform.LocalScale = new Vector3(scale);
        ShapeRenderer.Add(o, Shape.RoundedBox, new Vector3(0.26f, 0.14f, 0.26f), new Vector3(0, 0.07f, 0), new Color(0.2f, 0.55f, 0.85f));
        ShapeRenderer.Add(o, Shape.Cylinder, new Vector3(0.22f, 0.03f, 0.22f), new Vector3(0, 0.155f, 0), new Color(0.85f, 0.88f, 0.9f));
        var rods = new Color(0.78f, 0.88f, 0.95f);
        for (int i = 0; i < 8; i++)
        {
            float ang = i * MathF.Tau / 8f;
            var rod = BurgerMiniGame.Child(o.Transform, "Jar " + (i + 1), new Vector3(MathF.Cos(ang) * 0.1f, 0.17f, MathF.Sin(ang) * 0.1f));
            ShapeRenderer.Add(rod.SceneObject, Shape.Box, new Vector3(0.012f, 0.26f, 0.012f), new Vector3(0, 0.13f, 0), rods);
        }
        var axis = BurgerMiniGame.Child(o.Transform, "Blades", new Vector3(0, BladeHeight, 0));
        ShapeRenderer.Add(axis.SceneObject, Shape.Box, new Vector3(0.17f, 0.008f, 0.03f), Vector3.Zero, new Color(0.75f, 0.75f, 0.78f));
        ShapeRenderer.Add(axis.SceneObject, Shape.Box, new Vector3(0.03f, 0.008f, 0.17f), Vector3.Zero, new Color(0.75f, 0.75f, 0.78f));
        blades = axis.SceneObject.AddComponent<Helix>();
        // The juice runs from the jar's foot down into the glass in front.
        juice = BurgerMiniGame.Child(o.Transform, "Juice stream", new Vector3(0, 0.02f, -0.2f)).SceneObject;
        ShapeRenderer.Add(juice, Shape.Cylinder, new Vector3(0.025f, 0.15f, 0.025f), new Vector3(0, 0.075f, 0), juiceColor);
        ShapeRenderer.Add(juice, Shape.Box, new Vector3(0.05f, 0.02f, 0.12f), new Vector3(0, 0.15f, 0.07f), new Color(0.2f, 0.55f, 0.85f));
        juice.SetActive(false);
        return o;
    }
}
