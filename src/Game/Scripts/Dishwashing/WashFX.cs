using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;

namespace KitchenLoop.Game.Dishwashing;

/// <summary>
/// A small emitter of the washing scene (foam, splashes, drips, the water jet): while playing it sends
/// <see cref="rate"/> particles a second from its object, drifting by <see cref="direction"/>.
/// </summary>
public sealed class WashFX : Component
{
    public float rate = 20f;
    public Color color = Color.White;
    public float speed = 0.3f;
    public float lifetime = 0.6f;
    public float size = 0.04f;
    /// <summary>A push given to every particle (a jet's aim), on top of the random spread.</summary>
    public Vector3 direction;
    public bool isPlaying;
    private float _owed;

    public void Play() => isPlaying = true;

    public void Stop()
    {
        isPlaying = false;
        _owed = 0;
    }

    protected override void Update()
    {
        if (!isPlaying || !(rate > 0)) return;
        _owed += rate * Clock.DeltaTime;
        int n = (int)_owed;
        if (n <= 0) return;
        _owed -= n;
        var particles = ParticleSystem.For(World);
        if (direction == Vector3.Zero) particles.Burst(Transform.Position, n, color, speed, lifetime, size);
        else
            for (int i = 0; i < n; i++)
                particles.Burst(Transform.Position + direction * (0.15f * i / n), 1, color, speed, lifetime, size);
    }

    protected override void OnDisable() => Stop();

    public static WashFX Add(SceneObject o, float rate, Color color, float speed, float lifetime, float size)
    {
        var fx = o.AddComponent<WashFX>();
        fx.rate = rate;
        fx.color = color;
        fx.speed = speed;
        fx.lifetime = lifetime;
        fx.size = size;
        return fx;
    }
}
