using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Game.MiniGames;

/// <summary>
/// A piece of food the stove's gas cooks (the steak on the pan, the broccoli in the pot): it drops in from
/// above, takes its cooked look with the gas (never going back), and on a good release jumps onto its plate
/// with a flip.
/// </summary>
public abstract class StoveFood : Component
{
    /// <summary>Height of the jump over its course (0 … 1 of the way) and how fast the way is covered.</summary>
    public Curve parabolaCurve = Arc, parabolaSpeed = Curve.Linear01;
    public float parabolaStrength = 0.35f;
    public float dropDelay = 0.4f;
    public Vector3 initialScale = Vector3.One;
    public Transform? initialParent;
    public float lastCookingPercentage;
    public bool visuallyCooked;

    /// <summary>Up and down again: the shape of every flip and flight of the cooking games.</summary>
    public static readonly Curve Arc = new(new Keyframe(0, 0, 4, 4), new Keyframe(0.5f, 1), new Keyframe(1, 0, -4, -4));

    /// <summary>Where on its plate the piece lands; none: it stays where it is.</summary>
    protected abstract Transform? LandingPoint { get; }
    /// <summary>The piece sits on its plate.</summary>
    protected abstract void Landed();
    /// <summary>The game's marker; none: the piece never swells.</summary>
    protected abstract float? Target { get; }
    /// <summary>Shows the cooking so far, <paramref name="cooked"/> 0 … 1.</summary>
    protected abstract void ShowCooking(float cooked);
    /// <summary>The cooking just reached the marker.</summary>
    protected virtual void OnJustCooked() { }

    /// <summary>One frame of cooking at gas <paramref name="percentage"/>: the look follows the most it has had.</summary>
    public void Cooking(float percentage)
    {
        float m = CookedSoFar(percentage);
        ShowCooking(m);
        lastCookingPercentage = m;
        if (Target is { } target && JustCooked(m, target)) OnJustCooked();
    }

    /// <summary>Remembers its place in the pool and waits there, hidden.</summary>
    protected void InitInPool()
    {
        initialScale = Transform.LocalScale;
        initialParent = Transform.Parent;
        SceneObject.SetActive(false);
    }

    /// <summary>Shows the piece 2 m above <paramref name="at"/>, drops it there in <see cref="dropDelay"/>, then runs <paramref name="then"/>.</summary>
    protected void DropTo(Vector3 at, Func<IEnumerator> then)
    {
        SceneObject.SetActive(true);
        World.Tweens.Kill(SceneObject);
        Transform.SetParent(initialParent, false);
        Transform.LocalScale = initialScale;
        Transform.Rotation = Quaternion.Identity;
        Transform.Position = at + new Vector3(0, 2f, 0);
        Transform.MoveTo(at, dropDelay).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (SceneObject.ActiveInHierarchy) RunSequence(then());
        });
        lastCookingPercentage = 0f;
        visuallyCooked = false;
    }

    /// <summary>The cooking so far at gas <paramref name="percentage"/>: it never goes back.</summary>
    private float CookedSoFar(float percentage)
    {
        float p = float.IsFinite(percentage) ? Math.Clamp(percentage, 0f, 1f) : 0f;
        return MathF.Max(lastCookingPercentage, p);
    }

    /// <summary>The first time the cooking reaches the game's marker: the piece swells once.</summary>
    private bool JustCooked(float cooked, float target)
    {
        if (visuallyCooked || cooked < target) return false;
        visuallyCooked = true;
        Transform.PunchScale(new Vector3(0.2f), 0.25f, 1, 1f);
        return true;
    }

    public void Cooked()
    {
        StopAllSequences();
        World.Tweens.Kill(SceneObject, complete: false);
        Transform.LocalScale = initialScale;
        RunSequence(GoInHamburger());
    }

    /// <summary>A quarter-second jump with a flip onto the plate's landing point.</summary>
    public IEnumerator GoInHamburger()
    {
        var point = LandingPoint;
        if (point == null) yield break;
        var start = Transform.Position;
        var startAngles = MathUtil.ToEulerDegrees(Transform.Rotation);
        float t = 0;
        while (true)
        {
            t += Clock.DeltaTime * 4f;
            if (t >= 1f) break;
            float k = Math.Clamp(parabolaSpeed.Evaluate(t), 0f, 1f);
            Transform.Position = Vector3.Lerp(start, point.Position, k) + Vector3.UnitY * parabolaStrength * parabolaCurve.Evaluate(t);
            Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(startAngles.X + 180f * t, startAngles.Y + 180f * t, startAngles.Z));
            yield return null;
        }
        Transform.Position = point.Position;
        Transform.Rotation = point.Rotation;
        Transform.SetParent(point, true);
        Landed();
    }

    public void Hide()
    {
        World.Tweens.Kill(SceneObject);
        StopAllSequences();
        if (initialParent != null && !initialParent.SceneObject.IsDestroyed) Transform.SetParent(initialParent, false);
        SceneObject.SetActive(false);
    }
}
