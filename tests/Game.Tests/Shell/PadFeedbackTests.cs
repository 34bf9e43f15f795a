/*
 * Checks the purchase pad of a locked chunk in the running game: where it notices the cook, and
 * what it shows while he steps on, waits, pays and steps off. Both tests boot with
 * BootIntoRestaurant, move the cook by writing his Rigidbody position instead of playing input,
 * then run host frames so that physics and the view can follow. They finish with App.Shutdown,
 * before the base class deletes the data folder.
 */
using System.Numerics;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Tests.Shell;

/// <summary>What a cook stepping onto a pad sees, in the whole game booted headless.</summary>
public sealed class PadFeedbackTests : SavedGameFolder
{
    [Fact]
    public void Feet_anywhere_on_the_drawn_pad_count_as_standing_on_it()
    {
        var run = BootIntoRestaurant();
        var chunk = run.Restaurants.ActiveRestaurant.data.chunks.First(c => !c.unlocked);
        var pad = chunk.unlocker!;
        var body = run.Player.GetComponent<Rigidbody>()!;
        var centre = pad.Transform.Position;
        // Half the pad's width is the reach from its centre; taking off 0.02 keeps the sampled
        // points just inside the drawn border.
        float half = ChunkContent.PadSize / 2 - 0.02f;
        var edge = new List<Vector2>();
        // Steps of a quarter from -1 to 1 give nine values of t, so 36 points along the four sides
        // with the corners taken twice. The limit of 1.001 leaves room for the last step at 1.
        for (float t = -1; t <= 1.001f; t += 0.25f)
        {
            edge.Add(new Vector2(t * half, -half)); edge.Add(new Vector2(t * half, half));
            edge.Add(new Vector2(-half, t * half)); edge.Add(new Vector2(half, t * half));
        }
        var missed = new List<Vector2>();
        foreach (var p in edge)
        {
            // Leaving the pad between samples makes each point prove a fresh entry; otherwise
            // PlayerInside could still be true from the point before.
            body.Position = new Vector3(centre.X + 5, 0, centre.Z - 5);
            run.Host.RunFrames(3);
            body.Position = new Vector3(centre.X + p.X, 0, centre.Z + p.Y);
            run.Host.RunFrames(2);
            if (!pad.PlayerInside) missed.Add(p);
        }
        Assert.True(missed.Count == 0, "not on the pad at " + string.Join(" ", missed));
        run.App.Shutdown();
    }

    [Fact]
    public void The_pad_lights_up_on_the_first_frame_the_cook_stands_on_it_and_all_through_the_wait()
    {
        var run = BootIntoRestaurant();
        var chunk = run.Restaurants.ActiveRestaurant.data.chunks.Where(c => !c.unlocked).OrderBy(c => c.FullPrice).First();
        var pad = chunk.unlocker!;
        var view = chunk.SceneObject.GetComponentsInChildren<ChunkPadView>(includeInactive: true).Single();
        var fill = view.fill!;
        Assert.Equal(0f, fill.BackgroundColor.A);
        int price = chunk.priceRemaining;

        var centre = pad.Transform.Position;
        run.Player.GetComponent<Rigidbody>()!.Position = new Vector3(centre.X, 0, centre.Z);
        Assert.True(run.Host.RunUntil(() => pad.PlayerInside, 10));
        // The very frame he is on it, before a coin has moved: the pad answers.
        Assert.Equal(price, chunk.priceRemaining);
        Assert.True(fill.BackgroundColor.A > 0.3f, $"light {fill.BackgroundColor.A} on the first frame");
        Assert.True(view.priceLabel!.FontSize > 33f);
        Assert.True(view.wait!.Visible && view.wait.FillAmount > 0f, "the sweep of the wait has started");

        // All through the second of waiting it keeps showing; then the fill grows with the money paid.
        float dimmest = 1f, swept = 0f;
        while (chunk.priceRemaining == price)
        {
            run.Host.RunFrames(1);
            // The frame that takes the first money also ends the wait, so its sweep and light must
            // not enter the figures gathered for the waiting time.
            if (chunk.priceRemaining != price) break;
            dimmest = MathF.Min(dimmest, fill.BackgroundColor.A);
            Assert.True(view.wait.FillAmount >= swept, "the sweep only goes on");
            swept = view.wait.FillAmount;
        }
        Assert.True(swept > 0.9f, $"the sweep reached {swept} when paying started");
        Assert.False(view.wait.Visible);
        Assert.True(dimmest > 0.15f, $"the light fell to {dimmest} while waiting");
        // The first payment must be a partial one: a fill of 0 would mean nothing shown, and 1 a
        // chunk already paid for.
        Assert.True(fill.FillAmount > 0f && fill.FillAmount < 1f);

        // Stepping off puts the light out.
        run.Player.GetComponent<Rigidbody>()!.Position = new Vector3(centre.X + 4, 0, centre.Z - 3);
        Assert.True(run.Host.RunUntil(() => !pad.PlayerInside, 10));
        run.Host.RunFrames(1);
        Assert.Equal(0f, fill.BackgroundColor.A);
        run.App.Shutdown();
    }
}
