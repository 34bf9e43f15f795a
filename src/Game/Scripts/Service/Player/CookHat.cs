using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;

namespace KitchenLoop.Game.Service;

/// <summary>
/// The cook's tall hat on a body built by <see cref="CharacterModel.Build"/>, for the looks that wear
/// none (waiters, customers): its band becomes hair and its puff something of the look's own.
/// </summary>
public static class CookHat
{
    public const string Band = "Hat band", Puff = "Hat puff";

    /// <summary>
    /// Turns the hat on <paramref name="head"/> into hair <paramref name="hairHeight"/> high in
    /// <paramref name="hair"/>, and hands the puff (its place and its shape) to <paramref name="restylePuff"/>.
    /// </summary>
    public static void ToHair(Transform head, float hairHeight, Color hair, Action<Transform, ShapeRenderer> restylePuff)
    {
        foreach (var child in head.Children)
        {
            var r = child.SceneObject.GetComponent<ShapeRenderer>();
            if (r == null) continue;
            if (child.SceneObject.Name == Band) Reshape(child, r, "Hair", Shape.Sphere, new Vector3(0.54f, hairHeight, 0.54f), new Vector3(0, 0.1f, -0.04f), hair);
            else if (child.SceneObject.Name == Puff) restylePuff(child, r);
        }
    }

    /// <summary>Renames a part of the hat and gives it a new shape, size, place on the head and colour.</summary>
    public static void Reshape(Transform part, ShapeRenderer r, string name, Shape shape, Vector3 size, Vector3 local, Color color)
    {
        part.SceneObject.Name = name;
        r.Shape = shape;
        r.Size = size;
        part.LocalPosition = local;
        r.Color = color;
    }
}
