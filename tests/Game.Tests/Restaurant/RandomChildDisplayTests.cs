/*
 * Checks that a copy made from a template with RandomChildDisplay has one active child, the one
 * its Shown property names, and that the choice varies with the random source.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Restaurant;

public class RandomChildDisplayTests
{
    [Fact]
    public void Shows_exactly_one_child_and_every_child_can_be_the_one()
    {
        var game = new TestGame();
        var seen = new HashSet<string>();
        // Fixed seeds 0 to 39 make the run repeatable while giving all three variants a chance to
        // appear.
        for (int seed = 0; seed < 40; seed++)
        {
            var holder = SceneObject.CreateTemplate("Decor", game.World);
            for (int i = 0; i < 3; i++) new SceneObject("Variant" + i, holder.Transform);
            holder.AddComponent<RandomChildDisplay>().random = new Random(seed);
            var copy = game.World.Instantiate(holder);
            var shown = copy.Transform.Children.Where(c => c.SceneObject.ActiveSelf).ToList();
            Assert.Single(shown);
            Assert.Same(shown[0].SceneObject, copy.GetComponent<RandomChildDisplay>()!.Shown);
            seen.Add(shown[0].SceneObject.Name);
        }
        Assert.Equal(3, seen.Count);
    }
}
