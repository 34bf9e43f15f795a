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
    /// <summary>Bits of fruit whirling round each blender's blades while it cuts.</summary>
    public SceneObject?[] shreddingFXs = Array.Empty<SceneObject?>();
    /// <summary>The juice in each blender's jar; it rises as that blender's fruit is cut.</summary>
    public ShapeRenderer?[] jarJuices = Array.Empty<ShapeRenderer?>();
    /// <summary>How high the juice rises in the jar once a whole fruit is cut.</summary>
    public float jarJuiceHeight = 0.06f;
    public float fruitSpeed = 1f;
    public float helixSpeed = 720f;
    public float glassFillAmountPerCollision = 0.1f;
    public Vector3 boostCamTranslationOffset, boostCamAimingOffset;
    public bool allFruitsCompletelyShredded;
    public bool tutorialUIDone;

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
        // No gas here: the burner and its heat bar would only mislead (and peek out underneath).
        WorktopStove.Use(owner, gas: false);
        boostBlender?.SetActive(false);
        foreach (var fx in juiceLiquidFx) fx?.SetActive(false);
        foreach (var fx in shreddingFXs) fx?.SetActive(false);
    }

    public override void StartMiniGame()
    {
        base.StartMiniGame();
        if (!Cooking) _state = State.Idle;
    }

    protected override IEnumerator InitCooking()
    {
        RunSequence(ResetFruits());
        yield return ResetGlasses();
        _state = State.WaitingFruitsThrow;
        yield return null;
        if (!tutorialUIDone) Tutorial.GestureHints.Show(Tutorial.TutorialUIManager.TutorialPhases.HOLD, HoldHintText);
    }

    private IEnumerator ResetFruits()
    {
        EmptyJars();
        foreach (var f in currentFruits) BackFruit(f);
        currentFruits.Clear();
        IEnumerator? last = null;
        for (int i = 0; i < DishesToCookCount; i++)
        {
            var point = MiniGamePools.Place(boostModeActive, fruitsWaitingPosition, boostFruitsWaitingPositions, i);
            if (point == null || !MiniGamePools.TakeFromPool(this, fruits, out var fruit)) break;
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
            var point = MiniGamePools.Place(boostModeActive, noBoostPlateWaitingPoint, boostPlateWaitingPoints, i);
            if (point == null || !MiniGamePools.TakeFromPool(this, glasses, out var glass)) break;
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
            // The hint lingers a moment once the juice flows, then fades slowly.
            Tutorial.GestureHints.Hide(Tutorial.TutorialUIManager.TutorialPhases.HOLD, fadeTime: 2f, delay: 1f);
            tutorialUIDone = true;
        }
        if (blenderID >= 0 && blenderID < _juicing.Length) _juicing[blenderID] = true;
        if (blenderID < juiceLiquidFx.Length) juiceLiquidFx[blenderID]?.SetActive(true);
        if (blenderID < shreddingFXs.Length) shreddingFXs[blenderID]?.SetActive(true);
        SetJarJuice(blenderID, shred);
        foreach (var g in currentGlasses) g.Fill(shred);
    }

    /// <summary>The juice in blender <paramref name="blenderID"/>'s jar at <paramref name="level"/> 0 … 1 of its height (0: empty, not drawn).</summary>
    public void SetJarJuice(int blenderID, float level)
    {
        if (blenderID < 0 || blenderID >= jarJuices.Length || jarJuices[blenderID] is not { } r) return;
        level = float.IsFinite(level) ? Math.Clamp(level, 0f, 1f) : 0f;
        float height = Math.Max(0.002f, level * jarJuiceHeight);
        r.Size = new Vector3(r.Size.X, height, r.Size.Z);
        r.Offset = new Vector3(0, height / 2, 0);
        r.Visible = level > 0.01f;
    }

    private void EmptyJars()
    {
        for (int i = 0; i < jarJuices.Length; i++) SetJarJuice(i, 0f);
    }

    public void StopJuice(int blenderID)
    {
        if (blenderID >= 0 && blenderID < _juicing.Length) _juicing[blenderID] = false;
        if (blenderID < juiceLiquidFx.Length) juiceLiquidFx[blenderID]?.SetActive(false);
        if (blenderID < shreddingFXs.Length) shreddingFXs[blenderID]?.SetActive(false);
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
        EmptyJars();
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
        Tutorial.GestureHints.Hide(Tutorial.TutorialUIManager.TutorialPhases.HOLD);
        tutorialUIDone = true;
        _state = State.Idle;
    }

    public void ReturnAllToQueue()
    {
        EmptyJars();
        foreach (var g in currentGlasses) BackGlass(g);
        currentGlasses.Clear();
        foreach (var f in currentFruits) BackFruit(f);
        currentFruits.Clear();
    }

    private void BackGlass(Glass g)
    {
        g.Hide();
        if (!g.IsDestroyed) MiniGamePools.Return(glasses, g);
    }

    private void BackFruit(Fruit f)
    {
        f.Shredded();
        if (!f.IsDestroyed) MiniGamePools.Return(fruits, f);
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

        var t = root.Transform;
        const float scale = 1.35f, bladeHeight = BladeHeight * scale;
        float[] places = { 0f, -0.45f };
        var juiceColor = look?.Cooked ?? Glass.OrangeJuice;
        var fruitColor = look?.Raw ?? Fruit.Orange;
        BlenderModel(t, "Blender", new Vector3(places[0], 0, 0.05f), scale, juiceColor, fruitColor, out var bladesA, out var juiceA, out var jarA, out var bitsA);
        var boost = BlenderModel(t, "Boost blender", new Vector3(places[1], 0, 0.05f), scale, juiceColor, fruitColor, out var bladesB, out var juiceB, out var jarB, out var bitsB);
        game.boostBlender = boost;
        boost.SetActive(false);
        game.bladesRotations = new[] { bladesA, bladesB };
        game.juiceLiquidFx = new SceneObject?[] { juiceA, juiceB };
        game.jarJuices = new ShapeRenderer?[] { jarA, jarB };
        game.shreddingFXs = new SceneObject?[] { bitsA, bitsB };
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

    /// <summary>
    /// A blender: a motor block with its dial, a see-through jar (and handle) on the collar round the blades,
    /// the juice that rises in the jar as the fruit is cut, and the spout pouring into the glass in front.
    /// </summary>
    private static SceneObject BlenderModel(Transform parent, string name, Vector3 at, float scale, Color juiceColor, Color fruitColor, out Helix blades, out SceneObject juice, out ShapeRenderer jarJuice, out SceneObject bits)
    {
        var o = BurgerMiniGame.Child(parent, name, at).SceneObject;
        o.Transform.LocalScale = new Vector3(scale);
        var motor = new Color(0.2f, 0.55f, 0.85f);
        ShapeRenderer.Add(o, Shape.RoundedBox, new Vector3(0.26f, 0.14f, 0.26f), new Vector3(0, 0.07f, 0), motor);
        var dial = BurgerMiniGame.Child(o.Transform, "Dial", new Vector3(0, 0.07f, -0.13f));
        dial.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(90f, 0, 0));
        ShapeRenderer.Add(dial.SceneObject, Shape.Cylinder, new Vector3(0.06f, 0.02f, 0.06f), Vector3.Zero, new Color(0.92f, 0.92f, 0.94f));
        ShapeRenderer.Add(o, Shape.Cylinder, new Vector3(0.22f, 0.03f, 0.22f), new Vector3(0, 0.155f, 0), new Color(0.85f, 0.88f, 0.9f));
        var axis = BurgerMiniGame.Child(o.Transform, "Blades", new Vector3(0, BladeHeight, 0));
        ShapeRenderer.Add(axis.SceneObject, Shape.Box, new Vector3(0.17f, 0.008f, 0.03f), Vector3.Zero, new Color(0.75f, 0.75f, 0.78f));
        ShapeRenderer.Add(axis.SceneObject, Shape.Box, new Vector3(0.03f, 0.008f, 0.17f), Vector3.Zero, new Color(0.75f, 0.75f, 0.78f));
        blades = axis.SceneObject.AddComponent<Helix>();
        // The bits ride on the blades, so they whirl as fast as the blades spin.
        bits = BurgerMiniGame.Child(axis, "Shredding", Vector3.Zero).SceneObject;
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6f;
            var bit = BurgerMiniGame.Child(bits.Transform, "Bit " + (i + 1), new Vector3(MathF.Cos(a) * 0.065f, 0.012f + 0.012f * (i % 3), MathF.Sin(a) * 0.065f));
            ShapeRenderer.Add(bit.SceneObject, i % 2 == 0 ? Shape.Sphere : Shape.Box, new Vector3(0.022f), Vector3.Zero, i % 3 == 2 ? Color.Lerp(fruitColor, Color.White, 0.4f) : fruitColor);
        }
        bits.SetActive(false);
        // The juice in the jar is solid colour, drawn before the glass that tints it; frothy and paler than
        // the fruit still being cut in it.
        var level = BurgerMiniGame.Child(o.Transform, "Jar juice", new Vector3(0, 0.17f, 0));
        var froth = Color.Lerp(juiceColor, Color.White, 0.35f);
        jarJuice = ShapeRenderer.Add(level.SceneObject, Shape.Cylinder, new Vector3(0.18f, 0.002f, 0.18f), new Vector3(0, 0.001f, 0), froth);
        jarJuice.Visible = false;
        var glass = new Color(0.72f, 0.88f, 1f, 0.22f);
        var jar = BurgerMiniGame.Child(o.Transform, "Jar", new Vector3(0, 0.17f, 0));
        ShapeRenderer.Add(jar.SceneObject, Shape.Cylinder, new Vector3(0.2f, 0.26f, 0.2f), new Vector3(0, 0.13f, 0), glass);
        ShapeRenderer.Add(jar.SceneObject, Shape.Box, new Vector3(0.025f, 0.18f, 0.035f), new Vector3(0.135f, 0.14f, 0), new Color(0.75f, 0.88f, 0.98f, 0.5f));
        ShapeRenderer.Add(jar.SceneObject, Shape.Box, new Vector3(0.04f, 0.025f, 0.035f), new Vector3(0.115f, 0.225f, 0), new Color(0.75f, 0.88f, 0.98f, 0.5f));
        ShapeRenderer.Add(jar.SceneObject, Shape.Box, new Vector3(0.04f, 0.025f, 0.035f), new Vector3(0.115f, 0.055f, 0), new Color(0.75f, 0.88f, 0.98f, 0.5f));
        // The juice runs from the jar's foot down into the glass in front.
        juice = BurgerMiniGame.Child(o.Transform, "Juice stream", new Vector3(0, 0.02f, -0.2f)).SceneObject;
        ShapeRenderer.Add(juice, Shape.Cylinder, new Vector3(0.025f, 0.15f, 0.025f), new Vector3(0, 0.075f, 0), juiceColor);
        ShapeRenderer.Add(juice, Shape.Box, new Vector3(0.05f, 0.02f, 0.12f), new Vector3(0, 0.15f, 0.07f), motor);
        juice.SetActive(false);
        return o;
    }
}
