using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;

namespace KitchenLoop.Game.Service;

/// <summary>
/// Plain plate visuals built from shapes: a white plate with the dish on it in the dish's colour. The
/// template is what a dish's <see cref="FoodPlateData.platePrefab"/> points at; the pool copies it.
/// </summary>
public static class PlateVisuals
{
    public const float PlateDiameter = 0.42f, PlateHeight = 0.05f;

    /// <summary>A dormant template (never drawn itself) of one plate of a dish.</summary>
    public static Plate CreateTemplate(string name, ContainerData? container, Color foodColor, World? world = null)
    {
        var root = SceneObject.CreateTemplate(name, world);
        var plate = root.AddComponent<Plate>();
        plate.containerData = container;
        ShapeRenderer.Add(root, Shape.Cylinder, new Vector3(PlateDiameter, PlateHeight, PlateDiameter), new Vector3(0, PlateHeight / 2, 0), Color.White);
        var food = SceneObject.CreateTemplate("Food", world);
        food.Transform.SetParent(root.Transform, false);
        ShapeRenderer.Add(food, Shape.Sphere, new Vector3(0.26f, 0.12f, 0.26f), new Vector3(0, PlateHeight + 0.05f, 0), foodColor);
        return plate;
    }
}
