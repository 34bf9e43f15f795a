using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// The door's "Open" clip: its leaves swing from shut to their open angle over <see cref="length"/> seconds of
/// game time (eased in and out), the barrier across the doorway goes when the door stands open, and
/// <see cref="onOpened"/> is raised then, once per opening played. Jumping to the end stands the door open
/// at once, without the event.
/// </summary>
public sealed class DoorAnimation : Component
{
    public const string OpenClip = "Open";

    /// <summary>The leaves, each turning about its hinge (its own origin) by its angle in <see cref="openAngles"/>.</summary>
    public Transform[] leaves = Array.Empty<Transform>();
    /// <summary>Degrees about the vertical axis, one per leaf.</summary>
    public float[] openAngles = Array.Empty<float>();
    /// <summary>What keeps the player out while the door is shut.</summary>
    public Collider? barrier;
    public float length = 1f;
    public event Action? onOpened;

    private float _time;
    private bool _playing;

    public bool IsPlaying => _playing;
    /// <summary>Whether the door stands fully open.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The clip's length in seconds; only "Open" exists.</summary>
    public float ClipLength(string clip) => clip == OpenClip ? length : 0f;

    public void Play()
    {
        if (IsOpen || _playing) return;
        _playing = true;
        _time = 0f;
        Apply(0f);
    }

    /// <summary>Stands the door open at once (a restaurant unlocked in an earlier session).</summary>
    public void JumpToEnd()
    {
        _playing = false;
        _time = length;
        Apply(1f);
        Open();
    }

    protected override void Update()
    {
        if (!_playing) return;
        _time += Clock.DeltaTime;
        float t = length > 0f ? Math.Clamp(_time / length, 0f, 1f) : 1f;
        Apply(t);
        if (t < 1f) return;
        _playing = false;
        Open();
        onOpened?.Invoke();
    }

    private void Open()
    {
        IsOpen = true;
        if (barrier != null) barrier.Enabled = false;
    }

    private void Apply(float t)
    {
        float eased = (1f - MathF.Cos(MathF.PI * t)) / 2f;
        for (int i = 0; i < leaves.Length; i++)
        {
            float angle = i < openAngles.Length ? openAngles[i] : 0f;
            leaves[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * eased * MathF.PI / 180f);
        }
    }
}
