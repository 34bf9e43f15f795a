using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// The terrace gate's two clips: "Open" swings its leaves out to their open angle, "Close" swings them back,
/// each over <see cref="length"/> seconds of game time. The barrier across the doorway keeps the cook in the
/// hall while the gate is shut: it goes as soon as the gate starts opening and comes back as it starts closing.
/// </summary>
public sealed class TerraceDoorAnimation : Component
{
    public const string OpenClip = "Open", CloseClip = "Close";

    /// <summary>The leaves, each turning about its hinge (its own origin) by its angle in <see cref="openAngles"/>.</summary>
    public Transform[] leaves = Array.Empty<Transform>();
    /// <summary>Degrees about the vertical axis, one per leaf.</summary>
    public float[] openAngles = Array.Empty<float>();
    public Collider? barrier;
    public float length = 0.6f;

    private float _from, _to = 0f, _time;
    private bool _playing;

    /// <summary>0 shut … 1 open, as the leaves stand now.</summary>
    public float Openness { get; private set; }
    public bool IsOpen => Openness >= 1f && !_playing;
    public bool IsPlaying => _playing;

    /// <summary>Plays "Open" or "Close" from where the leaves stand now.</summary>
    public void Play(string clip)
    {
        _from = Openness;
        _to = clip == OpenClip ? 1f : 0f;
        _time = 0f;
        _playing = true;
        if (barrier != null) barrier.Enabled = _to < 1f;
    }

    /// <summary>Jumps to the end of "Open" or "Close" at once.</summary>
    public void JumpToEnd(string clip)
    {
        _playing = false;
        _to = clip == OpenClip ? 1f : 0f;
        Apply(_to);
        if (barrier != null) barrier.Enabled = _to < 1f;
    }

    protected override void Update()
    {
        if (!_playing) return;
        _time += Clock.DeltaTime;
        float t = length > 0f ? Math.Clamp(_time / length, 0f, 1f) : 1f;
        float eased = (1f - MathF.Cos(MathF.PI * t)) / 2f;
        Apply(_from + (_to - _from) * eased);
        if (t >= 1f) _playing = false;
    }

    private void Apply(float openness)
    {
        Openness = openness;
        for (int i = 0; i < leaves.Length; i++)
        {
            float angle = i < openAngles.Length ? openAngles[i] : 0f;
            leaves[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * openness * MathF.PI / 180f);
        }
    }
}

/// <summary>A puff of white smoke where the terrace opens or closes.</summary>
public sealed class TerracePouf : Component
{
    public int count = 36;
    public int playCount;

    public void Play()
    {
        playCount++;
        var particles = ParticleSystem.For(World);
        particles.Burst(Transform.Position, count, Color.White.WithAlpha(0.85f), 3.2f, 0.9f, 0.45f);
        particles.Confetti(Transform.Position, count / 2, 4f, 1f, 0.15f);
    }
}
