using System.Numerics;

namespace KitchenLoop.Engine.CameraRig;

/// <summary>
/// Shows a weighted mix of its child virtual cameras (the virtual cameras on its direct children, in child
/// order; index i is the i-th of them). Position, rotation and field of view are averaged by weight over
/// the enabled children; with every weight at 0 it shows the first enabled child. New children start at
/// weight 0, except child 0 at 1.
/// </summary>
public sealed class MixingCamera : VirtualCameraBase
{
    private readonly List<float> _weights = new();
    private readonly List<VirtualCameraBase> _children = new();

    /// <summary>The child virtual cameras, enabled or not, in child order.</summary>
    public IReadOnlyList<VirtualCameraBase> ChildCameras
    {
        get
        {
            _children.Clear();
            foreach (var t in Transform.Children)
            {
                var c = t.SceneObject.GetComponent<VirtualCameraBase>();
                if (c != null) _children.Add(c);
            }
            return _children;
        }
    }

    public float GetWeight(int index)
    {
        Grow(index);
        return _weights[index];
    }

    /// <summary>Sets a child's weight; negative and non-finite weights count as 0.</summary>
    public void SetWeight(int index, float weight)
    {
        if (index < 0) return;
        Grow(index);
        _weights[index] = float.IsFinite(weight) && weight > 0 ? weight : 0f;
    }

    private void Grow(int index)
    {
        while (_weights.Count <= index) _weights.Add(_weights.Count == 0 ? 1f : 0f);
    }

    protected override CameraState Compute(float dt)
    {
        var children = ChildCameras;
        float total = 0;
        Vector3 pos = Vector3.Zero;
        Vector4 rot = Vector4.Zero;
        float fov = 0;
        Quaternion? first = null;
        CameraState? fallback = null;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.IsActiveAndEnabled) continue;
            c.UpdateState(dt);
            var s = c.ViewState;
            fallback ??= s;
            float w = GetWeight(i);
            if (w <= 0) continue;
            var q = s.Rotation;
            first ??= q;
            if (Quaternion.Dot(first.Value, q) < 0) q = Quaternion.Negate(q);
            pos += s.Position * w;
            rot += new Vector4(q.X, q.Y, q.Z, q.W) * w;
            fov += s.FieldOfView * w;
            total += w;
        }
        if (total <= 0) return fallback ?? new CameraState(Transform.Position, Transform.Rotation, 60f);
        return new CameraState(pos / total, Quaternion.Normalize(new Quaternion(rot.X, rot.Y, rot.Z, rot.W)), fov / total);
    }
}
