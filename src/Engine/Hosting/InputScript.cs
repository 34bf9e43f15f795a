using System.Numerics;
using KitchenLoop.Engine.Input;

namespace KitchenLoop.Engine.Hosting;

/// <summary>
/// Scripted hands for the headless host: each step names the frame it is applied before, counted as the
/// world counts frames (the first frame is 1), so the step's effect is visible during that frame. Steps of
/// one frame apply in the order they were added; a press and a release in the same frame make a quick
/// click (the frame sees both). Steps for frames already run apply before the next one.
/// </summary>
public sealed class InputScript
{
    private readonly List<InputStep> _steps = new();

    public IReadOnlyList<InputStep> Steps => _steps;

    /// <summary>Puts the finger down at (x, y).</summary>
    public InputScript PointerDown(long frame, float x, float y) => Add(new InputStep(frame, InputStepKind.PointerDown, new Vector2(x, y)));
    /// <summary>Moves the pointer, held or not.</summary>
    public InputScript PointerMove(long frame, float x, float y) => Add(new InputStep(frame, InputStepKind.PointerMove, new Vector2(x, y)));
    /// <summary>Lifts the finger where it is.</summary>
    public InputScript PointerUp(long frame) => Add(new InputStep(frame, InputStepKind.PointerUp, default));
    public InputScript KeyDown(long frame, Key key) => Add(new InputStep(frame, InputStepKind.KeyDown, default, key));
    public InputScript KeyUp(long frame, Key key) => Add(new InputStep(frame, InputStepKind.KeyUp, default, key));
    public InputScript Wheel(long frame, float delta) => Add(new InputStep(frame, InputStepKind.Wheel, new Vector2(0, delta)));

    /// <summary>Down at <paramref name="frame"/>, up the frame after.</summary>
    public InputScript Tap(long frame, float x, float y) => PointerDown(frame, x, y).PointerUp(frame + 1);

    /// <summary>Down at <paramref name="from"/> on <paramref name="frame"/>, moving in equal steps to reach
    /// <paramref name="to"/> after <paramref name="frames"/> frames, up the frame after that.</summary>
    public InputScript Drag(long frame, Vector2 from, Vector2 to, int frames)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "a drag lasts at least one frame");
        PointerDown(frame, from.X, from.Y);
        for (int i = 1; i <= frames; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)frames);
            PointerMove(frame + i, p.X, p.Y);
        }
        return PointerUp(frame + frames + 1);
    }

    private InputScript Add(InputStep step)
    {
        if (step.Frame < 1) throw new ArgumentOutOfRangeException(nameof(step), step.Frame, "frames are counted from 1");
        // Stable insert keeps steps of one frame in the order given.
        int i = _steps.Count;
        while (i > 0 && _steps[i - 1].Frame > step.Frame) i--;
        _steps.Insert(i, step);
        return this;
    }
}

public enum InputStepKind { PointerDown, PointerMove, PointerUp, KeyDown, KeyUp, Wheel }

/// <summary>One scripted change of the input, applied before frame <see cref="Frame"/>.</summary>
public readonly record struct InputStep(long Frame, InputStepKind Kind, Vector2 Position, Key Key = Key.None);
