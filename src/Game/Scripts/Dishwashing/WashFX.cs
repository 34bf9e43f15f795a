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
    /// <summary>
    /// Foam: the bubbles are drawn by the emitter itself and float where they are made (drifting up a little,
    /// swelling then shrinking away) instead of falling like drops.
    /// </summary>
    public bool floating;
    /// <summary>How far from the emitter (on the ground plane) foam bubbles appear.</summary>
    public float spread = 0.06f;
    private float _owed;
    private ShapeRenderer[] _bubbles = Array.Empty<ShapeRenderer>();
    private float[] _age = Array.Empty<float>();
    private Vector3[] _at = Array.Empty<Vector3>();
    private int _next;
    private Random? _random;

    public void Play() => isPlaying = true;

    public void Stop()
    {
        isPlaying = false;
        _owed = 0;
    }

    protected override void Update()
    {
        if (floating) StepBubbles(Clock.DeltaTime);
        if (!isPlaying || !(rate > 0)) return;
        _owed += rate * Clock.DeltaTime;
        int n = (int)_owed;
        if (n <= 0) return;
        _owed -= n;
        if (floating)
        {
            for (int i = 0; i < n; i++) Bubble();
            return;
        }
        var particles = ParticleSystem.For(World);
        if (direction == Vector3.Zero) particles.Burst(Transform.Position, n, color, speed, lifetime, size);
        else
            for (int i = 0; i < n; i++)
                particles.Burst(Transform.Position + direction * (0.15f * i / n), 1, color, speed, lifetime, size);
    }

    protected override void OnDisable()
    {
        Stop();
        for (int i = 0; i < _bubbles.Length; i++) { _age[i] = float.MaxValue; _bubbles[i].Visible = false; }
    }

    // The pool of bubbles is made on first use: enough for one lifetime of emission.
    private void Bubble()
    {
        if (_bubbles.Length == 0)
        {
            int count = Math.Clamp((int)MathF.Ceiling(rate * lifetime) + 2, 4, 48);
            _bubbles = new ShapeRenderer[count];
            _age = new float[count];
            _at = new Vector3[count];
            var holder = new SceneObject("Bubbles", Transform);
            for (int i = 0; i < count; i++)
            {
                _bubbles[i] = ShapeRenderer.Add(holder, Shape.Sphere, Vector3.Zero, Vector3.Zero, color);
                _bubbles[i].Visible = false;
                _age[i] = float.MaxValue;
            }
            _random = new Random(SceneObject.Name.Length * 7919 + count);
        }
        int k = _next;
        _next = (_next + 1) % _bubbles.Length;
        float angle = (float)(_random!.NextDouble() * Math.PI * 2), r = spread * MathF.Sqrt((float)_random.NextDouble());
        _at[k] = Transform.Position + new Vector3(MathF.Cos(angle) * r, (float)_random.NextDouble() * size * 0.5f, MathF.Sin(angle) * r);
        _age[k] = 0;
    }

    private void StepBubbles(float dt)
    {
        for (int i = 0; i < _bubbles.Length; i++)
        {
            if (_age[i] >= lifetime) { if (_bubbles[i].Visible) _bubbles[i].Visible = false; continue; }
            _age[i] += dt;
            float life = lifetime > 0 ? Math.Clamp(_age[i] / lifetime, 0f, 1f) : 1f;
            float d = size * (life < 0.25f ? 0.6f + 1.6f * life : 1f - (life - 0.25f) / 0.75f * 0.8f);
            var b = _bubbles[i];
            b.Visible = _age[i] < lifetime;
            // The holder follows the emitter; the bubble stays where it was made.
            b.Offset = Vector3.Transform(_at[i] + new Vector3(0, speed * 0.15f * _age[i], 0) - Transform.Position, Quaternion.Inverse(Transform.Rotation));
            b.Size = new Vector3(d);
        }
    }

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
