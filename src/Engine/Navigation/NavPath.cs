using System.Numerics;

namespace KitchenLoop.Engine.Navigation;

public enum NavPathStatus
{
    /// <summary>The path ends at the walkable point nearest the requested end.</summary>
    Complete,
    /// <summary>The requested end cannot be reached; the path ends as close to it as the start's area allows.</summary>
    Partial,
    /// <summary>No path: no surface, or the start is not on it.</summary>
    Invalid,
}

/// <summary>
/// A walk on the surface as straight segments between <see cref="corners"/> (on the floor, Y = 0), from the
/// start to the end. One path is meant to be reused query after query; its list keeps its capacity.
/// </summary>
public sealed class NavPath
{
    public List<Vector3> corners { get; } = new();
    public NavPathStatus status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>Sum of the segment lengths on the floor plane.</summary>
    public float Length
    {
        get
        {
            float total = 0;
            for (int i = 1; i < corners.Count; i++) total += FlatDistance(corners[i - 1], corners[i]);
            return total;
        }
    }

    public void Clear()
    {
        corners.Clear();
        status = NavPathStatus.Invalid;
    }

    internal static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
