using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Tutorial;

/// <summary>
/// Works out the way the path guide shows: among the pointers switched on, the one nearest the player,
/// and the walkable path to it over the restaurant's navigation surface, as points one metre apart.
/// The autoplay bot reads the same target and corners to follow the tutorial.
/// </summary>
public sealed class TrackerSystemManager : Singleton<TrackerSystemManager>
{
    /// <summary>Spacing of the points of a way, in metres.</summary>
    public const float WayStep = 1f;

    public PointerTargetsRuntimeRef? pointerTargets;
    /// <summary>Stands where the last query started; the guide works only once the player has switched it on.</summary>
    public NavAgent? agent;
    public NavSurface? navMeshSurface;
    public NavPath path = new();
    public bool reloadingAgent;
    public Transform? currentTarget;
    public bool currentTargetPathState;

    private readonly List<Vector3> _way = new();

    public PointerTargetsRuntimeRef Targets => pointerTargets ??= PointerTargetsRuntimeRef.For(World);
    private NavSurface? Surface => navMeshSurface ??= NavSurface.Current(World);

    /// <summary>Whether there is a walkable surface to find paths on (the player waits for it).</summary>
    public bool NavigationReady => Surface is { HasData: true };

    protected override void Awake()
    {
        if (agent == null)
        {
            var o = new SceneObject("Tracker agent", Transform);
            agent = o.AddComponent<NavAgent>();
            // Only asked for paths: it never walks.
            agent.updatePosition = false;
            agent.updateRotation = false;
        }
        agent.Enabled = false;
        path.Clear();
    }

    public void BuildNavigation() => Surface?.Build(World);

    public void ActivateAgent(Vector3 pos)
    {
        if (agent == null) return;
        agent.Transform.Position = pos;
        agent.Enabled = true;
    }

    public bool AgentActive => agent is { IsActiveAndEnabled: true };

    /// <summary>
    /// Moves the agent to <paramref name="startPos"/>, picks the nearest current target (on the floor plane;
    /// the first of equal distances) and computes the path to it. Returns the points every metre along the
    /// last path, from its start; empty when there is none. The list is reused by the next call.
    /// </summary>
    public IReadOnlyList<Vector3> GetClosestPath(Vector3 startPos)
    {
        if (AgentActive)
        {
            var from = Flat(startPos);
            agent!.Transform.Position = from;
            var targets = Targets;
            targets.RemoveDestroyed();
            int best = Nearest(targets.currentTargets, from);
            if (best >= 0)
            {
                currentTarget = targets.currentTargets[best];
                currentTargetPathState = targets.WantsPath(best);
                if (Surface is { } surface) surface.CalculatePath(from, Flat(currentTarget.Position), path);
                else path.Clear();
            }
            else
            {
                currentTarget = null;
                path.Clear();
            }
        }
        Sample(path.corners, WayStep, _way);
        return _way;
    }

    /// <summary>The corners of the last path (empty when there is none).</summary>
    public IReadOnlyList<Vector3> GetPathCorners() => path.corners;

    /// <summary>The index of the target nearest <paramref name="from"/> on the floor plane (the first of equal
    /// distances); -1 when none is left.</summary>
    public static int Nearest(IReadOnlyList<Transform> targets, Vector3 from)
    {
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < targets.Count; i++)
        {
            var t = targets[i];
            if (t == null || t.SceneObject.IsDestroyed) continue;
            float d = Vector3.DistanceSquared(Flat(t.Position), Flat(from));
            if (d < bestDistance || best < 0) { best = i; bestDistance = d; }
        }
        return best;
    }

    /// <summary>Points every <paramref name="step"/> along the polyline, from its start (its end is not added).</summary>
    public static void Sample(IReadOnlyList<Vector3> corners, float step, List<Vector3> into)
    {
        into.Clear();
        if (corners.Count == 0 || !(step > 0f)) return;
        into.Add(Flat(corners[0]));
        float carried = 0f; // how far along the current spacing the last corner already was
        for (int i = 1; i < corners.Count; i++)
        {
            var a = Flat(corners[i - 1]);
            var b = Flat(corners[i]);
            float length = Vector3.Distance(a, b);
            if (!(length > 0f)) continue;
            var along = (b - a) / length;
            float s = step - carried;
            while (s <= length + 1e-4f)
            {
                into.Add(a + along * MathF.Min(s, length));
                s += step;
            }
            carried = length - (s - step);
            if (carried < 0f) carried = 0f;
        }
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
