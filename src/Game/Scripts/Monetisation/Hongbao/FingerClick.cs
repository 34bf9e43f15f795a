/*
 * Moves a rect between two poses in unscaled time, so the tapping goes on when game time is slowed
 * or paused. Start turns the distance between the poses into speeds; Update steps towards the pose
 * picked by dirClick and flips it on arrival. Poses must be set before Start, as the speeds are
 * worked out once.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;

namespace HongbaoStarter;

/// <summary>A finger tapping back and forth between two poses, each leg taking <see cref="clickSpeed"/> real seconds.</summary>
public sealed class FingerClick : Component
{
    public RectTransform? fingerPoint;
    public Vector2 point0, scale0 = Vector2.One, point1, scale1 = Vector2.One;
    public float clickSpeed = 0.5f;
    public bool dirClick;
    public float duration, deltaDist, deltaScale;

    private const float SnapDistance = 0.00001f;

    protected override void Start()
    {
        fingerPoint ??= GetComponent<RectTransform>();
        dirClick = false;
        // A zero or broken leg time would move at an infinite rate: the finger then jumps pose to pose each frame.
        float leg = float.IsFinite(clickSpeed) && clickSpeed > 0f ? clickSpeed : 0f;
        // From (236, 46) to (250, 58) is about 18.4 units, so a 0.5 s leg moves at about 36.9
        // units a second. Scale gets its own speed, so both end together.
        deltaDist = leg > 0f ? Vector2.Distance(point0, point1) / leg : float.PositiveInfinity;
        deltaScale = leg > 0f ? Vector2.Distance(scale0, scale1) / leg : float.PositiveInfinity;
        Place(point0, scale0);
    }

    protected override void Update()
    {
        if (fingerPoint == null) return;
        float dt = World.Clock.UnscaledDeltaTime;
        var (toPoint, toScale) = dirClick ? (point0, scale0) : (point1, scale1);
        var pos = MoveTowards(fingerPoint.AnchoredPosition, toPoint, deltaDist * dt);
        var scale3 = fingerPoint.Transform.LocalScale;
        var scale = MoveTowards(new Vector2(scale3.X, scale3.Y), toScale, deltaScale * dt);
        // Both position and scale must arrive before the direction turns.
        if (Vector2.Distance(pos, toPoint) < SnapDistance && Vector2.Distance(scale, toScale) < SnapDistance)
        {
            pos = toPoint;
            scale = toScale;
            dirClick = !dirClick;
        }
        Place(pos, scale);
    }

    private void Place(Vector2 point, Vector2 scale)
    {
        if (fingerPoint == null) return;
        fingerPoint.AnchoredPosition = point;
        fingerPoint.Transform.LocalScale = new Vector3(scale.X, scale.Y, 1f);
    }

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        // An infinite speed times a zero frame time is NaN, which counts as arrival. The length
        // test avoids dividing by almost nothing.
        if (len <= maxStep || len < SnapDistance || float.IsNaN(maxStep)) return to;
        return from + d / len * maxStep;
    }
}
