using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Dishwashing;

/// <summary>
/// A plate (glass, bowl…) of the washing scene, pooled by the dishwashing manager. It glides from the spawn
/// point to its washing place, is rubbed clean spot by spot with the sponge (or sprayed four times with the
/// water pipe), then is thrown in an arc onto its clean pile.
/// </summary>
public class ContainerDishwashing : Component
{
    /// <summary>Seconds to reach the washing place.</summary>
    public const float PlaceTime = 0.2f;
    /// <summary>Seconds between the last spot rubbed and the throw (the sponge only).</summary>
    public const float CleanedPause = 0.5f;
    /// <summary>What one hit of the jet washes.</summary>
    public const float WateringPipeStep = 0.25f;

    public Color cleanMat = new(0.97f, 0.97f, 0.95f);
    public Color dirtyMat = new(0.82f, 0.76f, 0.62f);
    public ShapeRenderer? meshRenderer;
    public PlatesCleaningPoint[] myCleaningPoint = Array.Empty<PlatesCleaningPoint>();
    public WashFX? trail;
    public WashFX? waterDroppingFX;
    /// <summary>Radius of the plate's body on the washing plane (what the foam and the jet aim at).</summary>
    public float collider = 0.25f;
    public Curve parabolaCurve = new(new Keyframe(0, 0, 4, 4), new Keyframe(0.5f, 1, 0, 0), new Keyframe(1, 0, -4, -4));
    public Curve parabolaSpeed = Curve.EaseInOut01;
    public float parabolaStrength = 1.1f;
    public float parabolaSpeedFactor = 1.6f;
    public float waterDroppingFX_emission = 25f;
    public DishwashingArea? myDishwashingArea;
    public bool onCleaningPlace;
    public bool cleaned;
    public float wateringPipeCleaningPercentage;
    public Tween? wateringPipeCleaningScaleTween;
    public ContainerData? containerData;
    public RestaurantData? restaurantData;
    public int cleanPlaceID;
    /// <summary>The plate is flying to its pile (it lands whatever the player does meanwhile).</summary>
    public bool flying;

    private Sequence? _move, _completion, _flight, _drip;

    public int CleanPlaceID => cleanPlaceID;

    protected override void Awake()
    {
        if (myCleaningPoint.Length == 0) myCleaningPoint = SceneObject.GetComponentsInChildren<PlatesCleaningPoint>(includeInactive: true).ToArray();
        foreach (var p in myCleaningPoint) p.InitByPlatesOwner(this);
        if (waterDroppingFX != null) waterDroppingFX_emission = waterDroppingFX.rate;
    }

    public void Init(ContainerData kind, RestaurantData? restaurant)
    {
        containerData = kind;
        restaurantData = restaurant;
    }

    public void SetDirtyVisu()
    {
        if (meshRenderer != null) meshRenderer.Color = dirtyMat;
    }

    private void SetCleanVisu()
    {
        if (meshRenderer != null) meshRenderer.Color = cleanMat;
    }

    /// <summary>
    /// The start of a wash at <paramref name="area"/>: every spot dirty again, the glide to
    /// <paramref name="place"/>, then <paramref name="onPlaceReached"/> and the plate counts as in place.
    /// </summary>
    public void Taken(DishwashingArea area, Transform place, Action? onPlaceReached, int cleanPlaceID)
    {
        this.cleanPlaceID = cleanPlaceID;
        foreach (var p in myCleaningPoint) p.ResetCleanBool();
        wateringPipeCleaningPercentage = 0;
        myDishwashingArea = area;
        SetDirtyVisu();
        trail?.Stop();
        onCleaningPlace = false;
        cleaned = false;
        flying = false;
        StopRoutines();
        wateringPipeCleaningScaleTween?.Kill();
        wateringPipeCleaningScaleTween = null;
        Transform.KillTweens();
        Transform.LocalScale = Vector3.One;
        var kindOffset = containerData?.dishwashingMinigameContainerRotationOffset ?? Vector3.Zero;
        var to = place.Rotation * MathUtil.FromEulerDegrees(kindOffset);
        _move = StartSequence(MoveToPlace(place.Position, to, onPlaceReached));
        if (waterDroppingFX != null)
        {
            waterDroppingFX.rate = waterDroppingFX_emission;
            waterDroppingFX.Play();
            _drip = StartSequence(DripOut());
        }
    }

    private IEnumerator MoveToPlace(Vector3 target, Quaternion rotation, Action? onPlaceReached)
    {
        var from = Transform.Position;
        var fromRotation = Transform.Rotation;
        double t = 0;
        while (t < PlaceTime)
        {
            float k = (float)(t / PlaceTime);
            Transform.Position = Vector3.Lerp(from, target, k);
            Transform.Rotation = Quaternion.Slerp(fromRotation, rotation, k);
            yield return null;
            t += Clock.DeltaTime;
        }
        Transform.Position = target;
        Transform.Rotation = rotation;
        _move = null;
        onPlaceReached?.Invoke();
        onCleaningPlace = !cleaned;
    }

    // The drip eases off over two seconds.
    private IEnumerator DripOut()
    {
        double t = 0;
        while (t < 2 && waterDroppingFX != null)
        {
            waterDroppingFX.rate = waterDroppingFX_emission * (1f - (float)(t / 2));
            yield return null;
            t += Clock.DeltaTime;
        }
        waterDroppingFX?.Stop();
        _drip = null;
    }

    /// <summary>A spot was rubbed: with the last one the plate is washed and, half a second later, handed back to its area.</summary>
    public void OnPointClean()
    {
        if (cleaned || !IsPlateFullCleaned()) return;
        Haptics.Of(World).Pulse(HapticPulse.Light);
        Cleaned();
        _completion = StartSequence(Completion());
    }

    private IEnumerator Completion()
    {
        double t = 0;
        while (t < CleanedPause - Engine.Sequences.SequenceRunner.TimeEpsilon)
        {
            yield return null;
            t += Clock.DeltaTime;
        }
        _completion = null;
        myDishwashingArea?.NextPlateToClean(this);
    }

    /// <summary>The area took the washed plate over before its pause ran out (the player left): the pause ends here.</summary>
    public void CancelCompletion()
    {
        _completion?.Stop();
        _completion = null;
    }

    /// <summary>Whether the pause after the last spot is still running.</summary>
    public bool CompletionPending => _completion != null;

    public bool IsPlateFullCleaned()
    {
        if (myCleaningPoint.Length == 0) return false;
        foreach (var p in myCleaningPoint) if (!p.IsCleaned()) return false;
        return true;
    }

    /// <summary>The plate is washed: a pop, the clean look, the trail on, the drip off; it counts for the washing missions.</summary>
    public void Cleaned()
    {
        if (cleaned) return;
        cleaned = true;
        Transform.KillTweens();
        Transform.LocalScale = Vector3.One;
        Transform.PunchScale(new Vector3(0.2f), 0.25f, 1, 1f);
        SetCleanVisu();
        foreach (var p in myCleaningPoint) if (!p.isCleaned) { p.isCleaned = true; if (p.debugRenderer != null) p.debugRenderer.Visible = false; }
        trail?.Play();
        _drip?.Stop();
        _drip = null;
        waterDroppingFX?.Stop();
        onCleaningPlace = false;
        ParticleSystem.For(World).Burst(Transform.Position + new Vector3(0, 0.05f, 0), 10, new Color(1f, 0.95f, 0.6f), 0.6f, 0.5f, 0.04f);
        if (restaurantData != null)
            (restaurantData.missionManager ?? MissionManager.Of(restaurantData))?.IncreaseMissionCompletionValue(MissionManager.MissionType.Wash_X_Dishes, 1);
    }

    /// <summary>Starts the throw onto the clean pile: it ends at <paramref name="target"/>, turned to <paramref name="angles"/> (degrees).</summary>
    public void GoToCleanPile(Vector3 target, Vector3 angles)
    {
        _flight?.Stop();
        flying = true;
        _flight = StartSequence(Flight(target, MathUtil.FromEulerDegrees(angles)));
    }

    private IEnumerator Flight(Vector3 target, Quaternion rotation)
    {
        var start = Transform.Position;
        var startRotation = Transform.Rotation;
        float t = 0;
        while (t < 1f)
        {
            float k = Math.Clamp(parabolaSpeed.Evaluate(t), 0f, 1f);
            Transform.Position = start + (target - start) * k + Vector3.UnitY * (parabolaCurve.Evaluate(t) * parabolaStrength);
            Transform.Rotation = Quaternion.Slerp(startRotation, rotation, k);
            yield return null;
            float speed = float.IsFinite(parabolaSpeedFactor) && parabolaSpeedFactor > 0 ? parabolaSpeedFactor : 1f;
            t += Clock.DeltaTime * speed;
        }
        Transform.Position = target;
        _flight = null;
        flying = false;
        var area = myDishwashingArea;
        Hide();
        area?.CleanPlateRowed(this);
    }

    /// <summary>Stops the plate's tweens and routines and hides it (back in the pool).</summary>
    public void Hide()
    {
        StopRoutines();
        flying = false;
        onCleaningPlace = false;
        wateringPipeCleaningScaleTween?.Kill();
        wateringPipeCleaningScaleTween = null;
        Transform.KillTweens();
        Transform.LocalScale = Vector3.One;
        trail?.Stop();
        waterDroppingFX?.Stop();
        SceneObject.SetActive(false);
    }

    private void StopRoutines()
    {
        _move?.Stop();
        _completion?.Stop();
        _flight?.Stop();
        _drip?.Stop();
        _move = _completion = _flight = _drip = null;
    }

    /// <summary>One hit of the water pipe's jet: four wash the plate, and it is handed back at once.</summary>
    public void CleaningByWateringPipe()
    {
        if (!onCleaningPlace || cleaned) return;
        wateringPipeCleaningPercentage += WateringPipeStep;
        Transform.LocalScale = Vector3.One;
        wateringPipeCleaningScaleTween?.Kill();
        wateringPipeCleaningScaleTween = Transform.PunchScale(new Vector3(0.1f), 0.25f, 1, 1f);
        Haptics.Of(World).Pulse(HapticPulse.Light);
        // The smears wash off one by one as the jet works.
        int washed = (int)MathF.Round(wateringPipeCleaningPercentage * myCleaningPoint.Length);
        for (int i = 0; i < myCleaningPoint.Length && i < washed; i++)
            if (myCleaningPoint[i].debugRenderer is { } smear) smear.Visible = false;
        if (wateringPipeCleaningPercentage >= 1f - 1e-4f)
        {
            Cleaned();
            myDishwashingArea?.NextPlateToClean(this);
        }
    }

    public override string ToString() => "ContainerDishwashing " + Name + (containerData != null ? " (" + containerData.name + ")" : "");
}
