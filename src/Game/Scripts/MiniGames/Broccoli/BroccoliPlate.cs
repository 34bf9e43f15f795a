using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Game.MiniGames;

/// <summary>A plate of the broccoli game: slides in, receives the broccoli with a squash, and leaves as one ready plate.</summary>
public class BroccoliPlate : StovePlate
{
    public Transform? broccoliPoint;
    public BroccoliMiniGame? broccoliMiniGame;
    public Broccoli? broccoli;

    public void Init(BroccoliMiniGame game)
    {
        broccoliMiniGame = game;
        initialPos = Transform.Position;
        SceneObject.SetActive(false);
    }

    public override void Taken(Transform point)
    {
        broccoli = null;
        SlideIn(point);
    }

    public void BroccoliIn(Broccoli b)
    {
        broccoli = b;
        b.Transform.PunchScale(new Vector3(0.2f, -0.4f, 0.2f), 0.2f, 1, 1f).OnComplete(SendingPlate);
    }

    public void SendingPlate()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        SlideToSlot();
    }

    public override void Sent()
    {
        // The game hides the plate it counts; a plate no longer part of the game is only put away.
        var game = broccoliMiniGame;
        if (game != null && game.currentBroccolisPlates.Contains(this)) game.MealSent(this, broccoli);
        else Hide();
    }

    public override void Hide()
    {
        World.Tweens.Kill(SceneObject);
        if (broccoli != null) World.Tweens.Kill(broccoli.SceneObject);
        StopAllSequences();
        SceneObject.SetActive(false);
    }

    /// <summary>A broccoli plate template: a white plate with the broccoli's place on it.</summary>
    public static BroccoliPlate CreateTemplate(World? world = null)
    {
        var o = SceneObject.CreateTemplate("Broccoli plate", world);
        var plate = o.AddComponent<BroccoliPlate>();
        ShapeRenderer.Add(o, Shape.Cylinder, new Vector3(0.3f, 0.03f, 0.3f), new Vector3(0, 0.015f, 0), Color.White);
        plate.broccoliPoint = BurgerMiniGame.Child(o.Transform, "Broccoli point", new Vector3(0, 0.03f, 0));
        return plate;
    }
}
