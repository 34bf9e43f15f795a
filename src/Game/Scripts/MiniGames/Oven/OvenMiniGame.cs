using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.MiniGames;

/// <summary>
/// The pizza worktop's game: the oven door opens and a raw pizza (three in boost mode) slides in; dragging
/// up with the mouse (or the Up key) closes the door, then quick clicks (or Space taps) fill the round heat
/// gauge while the pizzas brown and the oven glows; a full gauge opens the door, each pizza comes out onto
/// a plate and leaves as one ready plate. Batches follow each other while clean plates last.
/// </summary>
public class OvenMiniGame : MiniGameBase
{
    public const string SwipeHintText = "向上滑动!";
    /// <summary>The keyboard's stand-in for an upward drag.</summary>
    public const Engine.Input.Key SwipeKey = Engine.Input.Key.Up;

    public Tween? _doorTween;
    public bool _doorOpened;
    public Queue<Pizza> _pizzas = new();
    public List<Pizza> _currentPizzas = new();
    public Queue<SceneObject> _plates = new();
    public List<SceneObject> _currentPlates = new();
    public float _heatLevel;
    public Transform? doorTransform;
    public ShapeRenderer? ovenInsideRenderer;
    /// <summary>The lamp on the controls and the heating rods inside: they glow with the inside.</summary>
    public ShapeRenderer? heatLampRenderer;
    public ShapeRenderer[] heatingRodRenderers = Array.Empty<ShapeRenderer>();
    public Transform? pizzasHolder, platesHolder;
    public Pizza? pizzaPrefab;
    public SceneObject? platePrefab;
    public Transform? noBoostPizzaWaitingPoint, boostPizzaWaitingPoints;
    /// <summary>The shortest upward drag that closes the door, as a fraction of the screen height.</summary>
    public float swipeThresholdToOpenDoor = 0.2f;
    public float openDoorDuration = 0.5f;
    public Vector3 doorClosedRotation, doorOpenedRotation = new(-95f, 0, 0);
    /// <summary>The inside's glow from cold (0) to full heat (1).</summary>
    public Color[] ovenInsideHeat = { new(0.16f, 0.13f, 0.12f), new(0.75f, 0.25f, 0.08f), new(1f, 0.62f, 0.15f) };

    // The frame of the last upward drag; it counts during that frame and the next one.
    private long _swipeFrame = -10;
    // One drag closes the door once: a press that already counted does not count again.
    private bool _pressCounted;
    private Vector2 _pressStart;

    /// <summary>An upward drag was seen in the last frame.</summary>
    public bool _justSwipedUp => Clock.FrameCount - _swipeFrame <= 1;

    /// <summary>The pizzas of the batch are in the oven and the door is waiting for the drag.</summary>
    public bool WaitingForSwipe { get; private set; }

    /// <summary>The door is closed and the gauge heats the oven.</summary>
    public bool Heating => circleGauge != null && circleGauge.ActiveSelf;

    protected override bool HasCurrentMeals => _currentPizzas.Count > 0;

    protected override void CreatePools()
    {
        // Fresh pools per copy: a template's collections would otherwise be shared by every copy.
        _pizzas = new Queue<Pizza>();
        _currentPizzas = new List<Pizza>();
        _plates = new Queue<SceneObject>();
        _currentPlates = new List<SceneObject>();
        for (int i = 0; i < Math.Max(1, poolCount); i++)
        {
            if (pizzaPrefab != null)
            {
                var pizza = World.Instantiate(pizzaPrefab, pizzasHolder ?? Transform);
                _pizzas.Enqueue(pizza);
                pizza.Init(this);
            }
            if (platePrefab != null)
            {
                var plate = World.Instantiate(platePrefab, platesHolder ?? Transform);
                plate.SetActive(false);
                _plates.Enqueue(plate);
            }
        }
    }

    public override void InitByWorktop(Worktop owner, Restaurant.RestaurantData restaurant, ContainerData? container, float target)
    {
        base.InitByWorktop(owner, restaurant, container, target);
        // The gauge must be full: the worktop's marker is for the gas of the stove games.
        targetPercentage = 1f;
        // No gas here: the burner and its heat bar would only mislead (and peek out underneath).
        WorktopStove.Use(owner, gas: false);
        SetOvenHeat(0f);
    }

    public override void StartMiniGame()
    {
        _pressCounted = true; // the click that may still be down from walking in is not a drag
        _swipeFrame = -10;
        CircleGaugeOver -= OnCircleGaugeOver;
        CircleGaugeOver += OnCircleGaugeOver;
        CircleGaugeFilling -= OnCircleGaugeFilling;
        CircleGaugeFilling += OnCircleGaugeFilling;
        base.StartMiniGame();
    }

    protected override IEnumerator InitCooking()
    {
        SetOvenHeat(0f);
        WaitingForSwipe = false;
        if (!_doorOpened) yield return OpenDoor(null);
        ResetPizzas();
        ResetPlates();
        yield return PutPizzasInOven();
        WaitingForSwipe = true;
        RunSequence(ShowSwipeUpMessage());
    }

    public void ResetPizzas()
    {
        ReturnAllPizzasToQueue();
        for (int i = 0; i < DishesToCookCount; i++)
        {
            var point = MiniGamePools.Place(boostModeActive, noBoostPizzaWaitingPoint, boostPizzaWaitingPoints, i);
            if (point == null || !MiniGamePools.TakeFromPool(this, _pizzas, out var pizza)) break;
            pizza.Transform.Position = point.Position;
            pizza.Transform.Rotation = point.Rotation;
            pizza.Cooking(0f, targetPercentage);
            _currentPizzas.Add(pizza);
        }
    }

    public void ResetPlates()
    {
        ReturnAllPlatesToQueue();
        for (int i = 0; i < _currentPizzas.Count; i++)
        {
            var point = MiniGamePools.Place(boostModeActive, noBoostPlateWaitingPoint, boostPlateWaitingPoints, i);
            if (point == null || !MiniGamePools.TakeFromPool(this, _plates, out var plate)) break;
            plate.Transform.Position = point.Position;
            _currentPlates.Add(plate);
        }
    }

    /// <summary>Every pizza slides in at once; the routine waits for the last one.</summary>
    private IEnumerator PutPizzasInOven()
    {
        IEnumerator? last = null;
        for (int i = 0; i < _currentPizzas.Count; i++)
        {
            var target = MiniGamePools.Place(boostModeActive, noBoostCookingPoint, boostCookingPoints, i);
            if (target == null) continue;
            if (i < _currentPizzas.Count - 1) _currentPizzas[i].StartSequence(_currentPizzas[i].Taken(target));
            else last = _currentPizzas[i].Taken(target);
        }
        if (last != null) yield return last;
    }

    private IEnumerator ShowSwipeUpMessage()
    {
        // Without a text the hint reads its own "swipe up".
        Tutorial.GestureHints.Show(Tutorial.TutorialUIManager.TutorialPhases.SWIPE_UP);
        while (!_justSwipedUp && _doorOpened && playing) yield return null;
        Tutorial.GestureHints.Hide(Tutorial.TutorialUIManager.TutorialPhases.SWIPE_UP);
    }

    /// <summary>Counts an upward drag of at least the threshold (a press that began on a button of the overlay is the button's).</summary>
    private void ReadSwipe()
    {
        var input = World.Input;
        if (input.GetKeyDown(SwipeKey))
        {
            OnSwipe(1f);
            return;
        }
        if (input.PointerPressed)
        {
            _pressCounted = false;
            _pressStart = input.PointerPressPosition;
        }
        if (_pressCounted || (!input.PointerHeld && !input.PointerReleased)) return;
        if (World.GetService<UISystem>()?.PressStartedOverUI ?? false) return;
        var now = input.PointerHeld ? input.PointerPosition : input.PointerReleasePosition;
        float height = input.ScreenSize.Y;
        if (!(height > 0)) return;
        // Screen rows grow downwards: an upward drag ends above where it began.
        float up = (_pressStart.Y - now.Y) / height;
        if (up >= swipeThresholdToOpenDoor)
        {
            _pressCounted = true;
            OnSwipe(up);
        }
    }

    /// <summary>An upward drag of <paramref name="fraction"/> of the screen height.</summary>
    public void OnSwipe(float fraction)
    {
        if (!(fraction >= swipeThresholdToOpenDoor)) return;
        _swipeFrame = Clock.FrameCount;
    }

    protected override IEnumerator CookingLoop()
    {
        if (_doorOpened && WaitingForSwipe && _justSwipedUp)
        {
            WaitingForSwipe = false;
            yield return CloseDoor();
            BeginCircleGauge();
        }
        float fill = CircleGaugeFill;
        foreach (var pizza in _currentPizzas) pizza.Cooking(fill, targetPercentage);
        SetOvenHeat(fill);
        yield return null;
    }

    public void SetOvenHeat(float h)
    {
        h = float.IsFinite(h) ? Math.Clamp(h, 0f, 1f) : 0f;
        _heatLevel = h;
        var glow = HeatColor(h);
        if (ovenInsideRenderer != null) ovenInsideRenderer.Color = glow;
        if (heatLampRenderer != null) heatLampRenderer.Color = glow;
        foreach (var rod in heatingRodRenderers) rod.Color = glow;
    }

    /// <summary>The glow at heat <paramref name="h"/>, through the stops of <see cref="ovenInsideHeat"/>.</summary>
    public Color HeatColor(float h)
    {
        var stops = ovenInsideHeat;
        if (stops.Length == 0) return Color.Black;
        if (stops.Length == 1) return stops[0];
        float x = Math.Clamp(h, 0f, 1f) * (stops.Length - 1);
        int i = Math.Min((int)x, stops.Length - 2);
        return Color.Lerp(stops[i], stops[i + 1], x - i);
    }

    private void OnCircleGaugeFilling()
    {
        foreach (var pizza in _currentPizzas) pizza.Pop();
    }

    private void OnCircleGaugeOver(bool success)
    {
        if (!success || !Cooking) return;
        // The gain that filled the gauge shows on the pizzas before the bake ends.
        foreach (var pizza in _currentPizzas) pizza.Cooking(CircleGaugeFill, targetPercentage);
        CookedDone();
    }

    /// <summary>The batch is baked: the glow fades, the door opens and each pizza comes out onto its plate.</summary>
    protected new void CookedDone()
    {
        base.CookedDone();
        World.Tweens.To(() => _heatLevel, SetOvenHeat, 0f, openDoorDuration).SetTarget(this);
        RunSequence(OpenDoor(Deliver));
    }

    private void Deliver()
    {
        var send = plateSentPoint != null ? plateSentPoint.Position : Transform.Position;
        for (int i = 0; i < _currentPizzas.Count; i++)
        {
            var pizza = _currentPizzas[i];
            var point = MiniGamePools.Place(boostModeActive, noBoostPizzaWaitingPoint, boostPizzaWaitingPoints, i);
            // A pizza without a plate (the plate pool ran dry) still leaves, on its own.
            var plate = i < _currentPlates.Count ? _currentPlates[i] : null;
            plate?.SetActive(true);
            pizza.Cooked(point?.Position ?? pizza.Transform.Position, plate, send);
        }
    }

    private IEnumerator OpenDoor(Action? onOver)
    {
        var tween = TurnDoor(doorOpenedRotation, () =>
        {
            _doorOpened = true;
            onOver?.Invoke();
        });
        while (tween is { IsActive: true }) yield return null;
    }

    private IEnumerator CloseDoor()
    {
        var tween = TurnDoor(doorClosedRotation, () => _doorOpened = false);
        while (tween is { IsActive: true }) yield return null;
    }

    private Tween? TurnDoor(Vector3 angles, Action done)
    {
        _doorTween?.Kill();
        _doorTween = null;
        if (doorTransform == null)
        {
            done();
            return null;
        }
        var tween = doorTransform.LocalRotateTo(angles, openDoorDuration);
        _doorTween = tween;
        tween.OnComplete(() =>
        {
            if (ReferenceEquals(_doorTween, tween)) _doorTween = null;
            done();
        });
        return tween;
    }

    /// <summary>A pizza and its plate left the oven: one ready plate, and the next batch may start.</summary>
    public void MealSent(Pizza pizza, SceneObject? plate)
    {
        // A pizza no longer part of the game (the batch was given back meanwhile) counts nothing.
        if (!_currentPizzas.Remove(pizza))
        {
            pizza.Hide();
            return;
        }
        BackPizza(pizza);
        if (plate != null && _currentPlates.Remove(plate)) BackPlate(plate);
        MealSent();
    }

    public override void ExitMiniGame()
    {
        if (!playing) return;
        base.ExitMiniGame();
        WaitingForSwipe = false;
        CircleGaugeOver -= OnCircleGaugeOver;
        CircleGaugeFilling -= OnCircleGaugeFilling;
        ReturnAllPizzasToQueue();
        ReturnAllPlatesToQueue();
        World.Tweens.Kill(this);
        SetOvenHeat(0f);
        RunSequence(CloseDoor());
        Tutorial.GestureHints.Hide(Tutorial.TutorialUIManager.TutorialPhases.SWIPE_UP);
    }

    public void ReturnAllPizzasToQueue()
    {
        foreach (var p in _currentPizzas) BackPizza(p);
        _currentPizzas.Clear();
    }

    public void ReturnAllPlatesToQueue()
    {
        foreach (var p in _currentPlates) BackPlate(p);
        _currentPlates.Clear();
    }

    private void BackPizza(Pizza pizza)
    {
        // A plate riding on the pizza comes off first, or it would go away with it.
        pizza.Hide();
        if (!pizza.IsDestroyed) MiniGamePools.Return(_pizzas, pizza);
    }

    private void BackPlate(SceneObject plate)
    {
        if (plate.IsDestroyed) return;
        World.Tweens.Kill(plate);
        if (platesHolder != null) plate.Transform.SetParent(platesHolder, false);
        plate.SetActive(false);
        MiniGamePools.Return(_plates, plate);
    }

    protected override void OnBoostModeActivated() => GiveBatchBack();

    protected override void OnBoostModeDeactivated() => GiveBatchBack();

    // A boost switch starts a new batch: the gauge closes and the pizzas and plates go back. A door caught
    // half way is opened again by the next batch, or its pizza would wait behind it.
    private void GiveBatchBack()
    {
        EndCircleGauge();
        _doorTween?.Kill();
        _doorTween = null;
        _doorOpened = false;
        WaitingForSwipe = false;
        ReturnAllPizzasToQueue();
        ReturnAllPlatesToQueue();
    }

    protected override void Update()
    {
        base.Update();
        if (playing) ReadSwipe();
    }


    // ---- building ----

    /// <summary>
    /// The oven game as a template for a dish's <see cref="FoodPlateData.miniGamePrefab"/>: an oven with a
    /// drop-down door (its window shows the pizzas inside), three places inside for the boost, plates
    /// waiting to the right, pizzas and plates pooled, and the round heat gauge in the overlay.
    /// </summary>
    public static OvenMiniGame CreateTemplate(World? world = null) => CreateTemplate(world, null);

    /// <summary>The same game cooking a dish of <paramref name="look"/> (none: the kind's own food).</summary>
    public static OvenMiniGame CreateTemplate(World? world, DishLook? look)
    {
        var root = SceneObject.CreateTemplate("Oven mini-game", world);
        var game = root.AddComponent<OvenMiniGame>();
        game.minigame_Name = "Oven";
        game.camTranslationOffset = new Vector3(0, 1.25f, -1.75f);
        BuildOverlay(game, new Vector3(0, 0.12f, -0.15f));
        BuildGauge(game);

        var t = root.Transform;
        var body = new Color(0.78f, 0.3f, 0.2f);
        var metal = new Color(0.28f, 0.28f, 0.3f);
        const float w = 0.98f, h = 0.4f, d = 0.5f, wall = 0.04f, front = -0.2f;
        float cz = front + d / 2;
        var oven = BurgerMiniGame.Child(t, "Oven", Vector3.Zero).SceneObject;
        Box(oven.Transform, "Floor", new Vector3(0, 0, cz), new Vector3(w, wall, d), metal);
        Box(oven.Transform, "Roof", new Vector3(0, h - wall, cz), new Vector3(w, wall, d), body);
        Box(oven.Transform, "Left wall", new Vector3(-(w - wall) / 2, 0, cz), new Vector3(wall, h, d), body);
        Box(oven.Transform, "Right wall", new Vector3((w - wall) / 2, 0, cz), new Vector3(wall, h, d), body);
        var inside = Box(oven.Transform, "Inside", new Vector3(0, wall, front + d - wall), new Vector3(w - 2 * wall, h - 2 * wall, wall), game.ovenInsideHeat[0]);
        game.ovenInsideRenderer = inside;
        Box(oven.Transform, "Chimney", new Vector3(0.3f, h, cz + 0.1f), new Vector3(0.12f, 0.16f, 0.12f), metal);
        // Heating rods across the floor, in front of and behind the pizzas, where the window shows them.
        var rods = new List<ShapeRenderer>();
        foreach (var (rodName, ry, rz) in new[] { ("Front rod", wall + 0.002f, cz - 0.16f), ("Back rod", wall + 0.002f, cz + 0.15f) })
        {
            var rod = BurgerMiniGame.Child(oven.Transform, rodName, new Vector3(0, ry, rz));
            rod.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, 0, 90f));
            rods.Add(ShapeRenderer.Add(rod.SceneObject, Shape.Cylinder, new Vector3(0.018f, w - 2 * wall - 0.04f, 0.018f), Vector3.Zero, game.ovenInsideHeat[0]));
        }
        game.heatingRodRenderers = rods.ToArray();
        // The controls beside the mouth: two knobs facing the cook, and a lamp that glows with the oven.
        const float panel = 0.18f;
        Box(oven.Transform, "Control panel", new Vector3(-(w + panel) / 2, 0, cz), new Vector3(panel, h, d), new Color(0.66f, 0.24f, 0.16f));
        foreach (var (knob, ky) in new[] { ("Knob 1", 0.27f), ("Knob 2", 0.13f) })
        {
            var k = BurgerMiniGame.Child(oven.Transform, knob, new Vector3(-(w + panel) / 2, ky, front - 0.012f));
            k.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(90f, 0, 0));
            ShapeRenderer.Add(k.SceneObject, Shape.Cylinder, new Vector3(0.085f, 0.025f, 0.085f), Vector3.Zero, new Color(0.92f, 0.92f, 0.94f));
            var mark = BurgerMiniGame.Child(k, "Mark", new Vector3(0, -0.014f, 0.022f));
            ShapeRenderer.Add(mark.SceneObject, Shape.Box, new Vector3(0.012f, 0.006f, 0.035f), Vector3.Zero, new Color(0.2f, 0.2f, 0.22f));
        }
        var lamp = BurgerMiniGame.Child(oven.Transform, "Heat lamp", new Vector3(-(w + panel) / 2, h - 0.06f, front - 0.006f));
        game.heatLampRenderer = ShapeRenderer.Add(lamp.SceneObject, Shape.Sphere, new Vector3(0.035f), Vector3.Zero, game.ovenInsideHeat[0]);

        // The door hangs on its bottom edge at the oven's mouth and drops towards the cook.
        var door = BurgerMiniGame.Child(t, "Door", new Vector3(0, wall, front - 0.015f));
        game.doorTransform = door;
        var frame = new Color(0.2f, 0.2f, 0.22f);
        Box(door, "Door bottom", new Vector3(0, 0, 0), new Vector3(w, 0.07f, 0.025f), frame);
        Box(door, "Door top", new Vector3(0, h - wall - 0.07f, 0), new Vector3(w, 0.07f, 0.025f), frame);
        Box(door, "Door left", new Vector3(-(w - 0.08f) / 2, 0, 0), new Vector3(0.08f, h - wall, 0.025f), frame);
        Box(door, "Door right", new Vector3((w - 0.08f) / 2, 0, 0), new Vector3(0.08f, h - wall, 0.025f), frame);
        // The window lets the player watch the pizzas brown with the door shut.
        Box(door, "Window", new Vector3(0, 0.07f, -0.002f), new Vector3(w - 0.16f, h - wall - 0.14f, 0.012f), new Color(0.3f, 0.22f, 0.18f, 0.25f));
        Box(door, "Handle", new Vector3(0, h - wall - 0.05f, -0.035f), new Vector3(w * 0.6f, 0.025f, 0.03f), new Color(0.85f, 0.85f, 0.88f));
        door.LocalRotation = MathUtil.FromEulerDegrees(game.doorClosedRotation);

        float y = wall;
        game.noBoostCookingPoint = BurgerMiniGame.Child(t, "Cooking point", new Vector3(0, y, cz));
        game.noBoostPizzaWaitingPoint = BurgerMiniGame.Child(t, "Pizza waiting point", new Vector3(0, 0.06f, front - 0.3f));
        game.noBoostPlateWaitingPoint = BurgerMiniGame.Child(t, "Plate point", new Vector3(0.6f, 0.0f, -0.3f));
        game.boostCookingPoints = BurgerMiniGame.Child(t, "Boost cooking points", Vector3.Zero);
        game.boostPizzaWaitingPoints = BurgerMiniGame.Child(t, "Boost pizza waiting points", Vector3.Zero);
        game.boostPlateWaitingPoints = BurgerMiniGame.Child(t, "Boost plate points", Vector3.Zero);
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 0.3f;
            BurgerMiniGame.Child(game.boostCookingPoints, "Place " + (i + 1), new Vector3(x, y, cz));
            BurgerMiniGame.Child(game.boostPizzaWaitingPoints, "Place " + (i + 1), new Vector3(x, 0.06f, front - 0.3f));
            BurgerMiniGame.Child(game.boostPlateWaitingPoints, "Place " + (i + 1), new Vector3(0.6f, 0.02f * i, -0.3f));
        }
        game.plateSentPoint = BurgerMiniGame.Child(t, "Plate sent point", new Vector3(1.4f, 0.05f, -0.45f));
        game.pizzasHolder = BurgerMiniGame.Child(t, "Pizzas", Vector3.Zero);
        game.platesHolder = BurgerMiniGame.Child(t, "Pizza plates", Vector3.Zero);
        game.pizzaPrefab = Pizza.CreateTemplate(world, look);
        var plate = SceneObject.CreateTemplate("Pizza plate", world);
        ShapeRenderer.Add(plate, Shape.Cylinder, new Vector3(0.3f, 0.02f, 0.3f), new Vector3(0, 0.01f, 0), Color.White);
        game.platePrefab = plate;
        return game;
    }

    /// <summary>The round heat gauge in the overlay, right of the oven, with its "tap" hint; and the "drag up" hint.</summary>
    internal static void BuildGauge(WorktopMiniGame game)
    {
        var canvas = game.exitCanvas!.Transform;
        var gauge = UIFactory.CreateImage(canvas, "Heat gauge", UIAnchor.Right, new Vector2(-150, -20), new Vector2(170, 170), new Color(0.12f, 0.1f, 0.1f, 0.75f), null, 85f);
        gauge.RaycastTarget = false;
        var fill = UIFactory.CreateImage(gauge.Transform, "Fill", UIAnchor.Center, Vector2.Zero, new Vector2(146, 146), new Color(1f, 0.45f, 0.12f), null, 73f);
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        var hole = UIFactory.CreateImage(gauge.Transform, "Centre", UIAnchor.Center, Vector2.Zero, new Vector2(96, 96), new Color(0.2f, 0.16f, 0.15f), null, 48f);
        hole.RaycastTarget = false;
        game.circleGauge = gauge.SceneObject;
        game.circleGaugeFill = fill;
        gauge.SceneObject.SetActive(false);

    }

    private static ShapeRenderer Box(Transform parent, string name, Vector3 local, Vector3 size, Color color)
    {
        var o = BurgerMiniGame.Child(parent, name, local);
        return ShapeRenderer.Add(o.SceneObject, Shape.Box, size, new Vector3(0, size.Y / 2, 0), color);
    }
}
