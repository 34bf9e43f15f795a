using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Tweens;

// What a tween can drive besides transforms. UI pieces implement the ones that fit them.

/// <summary>Something with a tint.</summary>
public interface IColorTarget { Color Color { get; set; } }

/// <summary>Something that fades (a group's alpha, an image's or a text's alpha).</summary>
public interface IFadeTarget { float Alpha { get; set; } }

/// <summary>An image that fills from 0 to 1.</summary>
public interface IFillTarget { float FillAmount { get; set; } }

/// <summary>A UI rectangle placed relative to its anchors.</summary>
public interface IAnchoredTarget { Vector2 AnchoredPosition { get; set; } }
