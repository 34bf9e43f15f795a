using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Game.MiniGames;

/// <summary>A glass of the blender game: slides in empty, fills with the juice, leaves as one ready plate.</summary>
public class Glass : Component
{
    /// <summary>The liquid's fill value when full (x) and empty (y).</summary>
    public Vector2 liquidFillLimits = new(1f, 0f);
    /// <summary>The juice: its height follows the fill.</summary>
    public ShapeRenderer? liquidRenderer;
    public BlenderMiniGame? _miniGame;
    public float liquidHeight = 0.16f;

    /// <summary>The liquid's fill value now (between the two limits).</summary>
    public float FillAmount { get; private set; }
    /// <summary>On its way to the slot; its flight ends in <see cref="Sent"/>.</summary>
    public bool Sending { get; private set; }

    /// <summary>The juice of the first blender's dish.</summary>
    public static readonly Color OrangeJuice = new(1f, 0.58f, 0.1f);

    public void Init(BlenderMiniGame game)
    {
        _miniGame = game;
        Fill(0f);
        SceneObject.SetActive(false);
    }

    public void Fill(float f)
    {
        f = float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 0f;
        FillAmount = MathUtil.Lerp(liquidFillLimits.Y, liquidFillLimits.X, f);
        if (liquidRenderer == null) return;
        float range = liquidFillLimits.X - liquidFillLimits.Y;
        float level = range != 0 ? Math.Clamp((FillAmount - liquidFillLimits.Y) / range, 0f, 1f) : 0f;
        var size = liquidRenderer.Size;
        liquidRenderer.Size = new Vector3(size.X, Math.Max(0.002f, level * liquidHeight), size.Z);
        liquidRenderer.Offset = new Vector3(0, liquidRenderer.Size.Y / 2 + 0.012f, 0);
        liquidRenderer.Visible = level > 0.01f;
    }

    public void Hide()
    {
        World.Tweens.Kill(SceneObject);
        StopAllSequences();
        Sending = false;
        Fill(0f);
        SceneObject.SetActive(false);
    }

    public IEnumerator Taken(Transform point)
    {
        Sending = false;
        SceneObject.SetActive(true);
        World.Tweens.Kill(SceneObject);
        Transform.LocalScale = point.LocalScale;
        var tween = Transform.MoveTo(point.Position, 0.5f).SetEase(Ease.OutCirc);
        while (tween.IsActive) yield return null;
    }

    public void Filled(Vector3 point)
    {
        Sending = true;
        World.Tweens.Kill(SceneObject);
        Transform.MoveTo(point, 0.2f).OnComplete(Sent);
    }

    public void Sent()
    {
        // A glass no longer part of the game (given back at the exit or a boost switch) delivers nothing.
        if (_miniGame != null && Sending) _miniGame.MealSent(this);
        else Hide();
    }

    /// <summary>A glass template: a clear glass on a thick foot, its juice rising inside as it fills.</summary>
    public static Glass CreateTemplate(World? world = null, Color? juiceColor = null)
    {
        var o = SceneObject.CreateTemplate("Glass", world);
        var glass = o.AddComponent<Glass>();
        ShapeRenderer.Add(o, Shape.Cylinder, new Vector3(0.1f, 0.012f, 0.1f), new Vector3(0, 0.006f, 0), new Color(0.8f, 0.9f, 0.96f));
        // The juice is solid, drawn before the see-through glass round it.
        var juice = new SceneObject("Juice", o.Transform);
        glass.liquidRenderer = ShapeRenderer.Add(juice, Shape.Cylinder, new Vector3(0.09f, 0.002f, 0.09f), new Vector3(0, 0.013f, 0), juiceColor ?? OrangeJuice);
        ShapeRenderer.Add(o, Shape.Cylinder, new Vector3(0.1f, 0.18f, 0.1f), new Vector3(0, 0.09f, 0), new Color(0.85f, 0.94f, 1f, 0.3f));
        return glass;
    }
}
