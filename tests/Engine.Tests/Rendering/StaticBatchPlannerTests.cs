/*
 * Tests how the batch planner decides which shapes are merged into grid cells and which are drawn
 * one by one. Each test adds shapes to a world, then calls Update with the registered shapes and a
 * time it picks itself, so the world is never ticked. A static shape has to stay unchanged for 0.5
 * s before it is merged, and a change takes it out on the next update. After each update the tests
 * read the merged state, the individual list and the cells reported dirty, which describe that one
 * update.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Time;

namespace KitchenLoop.Engine.Tests.Rendering;

public class StaticBatchPlannerTests
{
    private readonly World _world = new(new FakeTimeSource());
    /// <summary>
    /// The half second and the 10 unit cells are what the times and positions in the tests are
    /// chosen around.
    /// </summary>
    private readonly StaticBatchPlanner _planner = new(settleSeconds: 0.5f, cellSize: 10f);

    private ShapeRenderer Add(Vector3 at, bool isStatic = true)
    {
        var o = new SceneObject("shape");
        o.Transform.Position = at;
        var r = new ShapeRenderer { Static = isStatic };
        o.AddComponent(r);
        return r;
    }

    /// <summary>
    /// Shapes are fetched from the registry anew on each call, so ones added or switched off since
    /// the last frame are taken into account.
    /// </summary>
    private void Frame(double now) => _planner.Update(RenderRegistry.For(_world).Shapes, now);

    [Fact]
    public void A_static_shape_added_later_draws_alone_until_it_has_been_still_then_joins_and_rebuilds_its_cell_once()
    {
        var floor = Add(Vector3.Zero);
        // The first call starts the floor's still time and the second, exactly 0.5 s later, is
        // enough to merge it.
        Frame(0); Frame(0.5);
        Assert.True(_planner.IsBatched(floor));

        var chair = Add(new Vector3(1, 0, 1));
        // The chair is first seen at 0.6, so it is due at 1.1; at 1.0 it has been still for 0.4 s.
        // Until then the floor's cell must not be rebuilt.
        Frame(0.6);
        Assert.Contains(chair, _planner.Individual);
        Assert.Empty(_planner.DirtyCells);
        Frame(1.0);
        Assert.Contains(chair, _planner.Individual);
        Frame(1.1);
        Assert.True(_planner.IsBatched(chair));
        Assert.DoesNotContain(chair, _planner.Individual);
        var cell = Assert.Single(_planner.DirtyCells);
        Assert.Equal(2, cell.Count);
        // Dirty cells are not carried over: the rebuild reported at 1.1 is gone from the next
        // update.
        Frame(1.2);
        Assert.Empty(_planner.DirtyCells);
    }

    [Fact]
    public void A_merged_shape_that_moves_leaves_at_once_and_rejoins_only_after_it_stops()
    {
        var s = Add(new Vector3(2, 0, 2));
        Frame(0); Frame(1);
        Assert.True(_planner.IsBatched(s));

        // A pop-in punch: the scale changes every frame for a while.
        for (int i = 1; i <= 10; i++)
        {
            // Each change restarts the still time. The last one is seen at 2.0, so the shape is
            // still alone at 2.4 and merged at 2.5.
            s.Transform.LocalScale = new Vector3(1 + 0.05f * i);
            Frame(1 + 0.1 * i);
            Assert.False(_planner.IsBatched(s));
            Assert.Contains(s, _planner.Individual);
        }
        Frame(2.4);
        Assert.False(_planner.IsBatched(s));
        Frame(2.5);
        Assert.True(_planner.IsBatched(s));
        // With no rotation the matrix diagonal is the scale, so this shows the merged copy was
        // taken at the final 1 + 0.05 * 10 = 1.5 and not at an earlier one.
        Assert.Equal(new Vector3(1.5f), new Vector3(_planner.DirtyCells[0][0].ShapeToWorld.M11, _planner.DirtyCells[0][0].ShapeToWorld.M22, _planner.DirtyCells[0][0].ShapeToWorld.M33));
    }

    [Fact]
    public void Two_planners_over_the_same_shapes_keep_their_own_records_and_a_shape_gone_and_back_settles_afresh()
    {
        // The window starts a new planner when it lays the scenery out anew; the old one may still be asked.
        var other = new StaticBatchPlanner(settleSeconds: 0.5f, cellSize: 4f);
        var a = Add(new Vector3(1, 0, 1));
        var b = Add(new Vector3(30, 0, 30));
        // The order matters for the end of the test: the second planner is the last to look at the
        // shapes in each round.
        void Both(double now) { Frame(now); other.Update(RenderRegistry.For(_world).Shapes, now); }
        Both(0); Both(0.5);
        Assert.True(_planner.IsBatched(a) && other.IsBatched(a) && _planner.IsBatched(b) && other.IsBatched(b));
        Assert.Equal(2, _planner.BatchedCount);
        Assert.Equal(2, other.BatchedCount);

        // Both planners have to notice the move; the first one to see it must not use up the
        // change for the other.
        a.Transform.Position = new Vector3(2, 0, 1);
        Both(0.6);
        Assert.False(_planner.IsBatched(a));
        Assert.False(other.IsBatched(a));

        b.SceneObject.SetActive(false);
        Both(0.7);
        Assert.False(_planner.IsBatched(b) || other.IsBatched(b));
        b.SceneObject.SetActive(true);
        // Coming back counts as being first seen, so the time before 0.7 earns nothing: b is due
        // at 0.8 + 0.5 = 1.3 and is still alone at 1.2.
        Both(0.8);
        Assert.Contains(b, _planner.Individual);
        Assert.Contains(b, other.Individual);
        Both(1.2);
        Assert.False(_planner.IsBatched(b));
        Both(1.3);
        Assert.True(_planner.IsBatched(b) && other.IsBatched(b));
        Assert.Equal(2, _planner.BatchedCount);
        Assert.Equal(2, other.BatchedCount);
        // One planner alone afterwards, the shape's record last taken by the other.
        Frame(1.4);
        Assert.True(_planner.IsBatched(a) && _planner.IsBatched(b));
        // Nothing moved since 1.3, so the other planner's update in between must not look like a
        // change to this one.
        Assert.Empty(_planner.DirtyCells);
    }

    [Theory]
    [InlineData("deactivated")]
    [InlineData("hidden")]
    [InlineData("no longer static")]
    [InlineData("recoloured")]
    [InlineData("resized")]
    [InlineData("offset")]
    [InlineData("moved with its parent")]
    public void A_merged_shape_leaves_its_cell_and_an_emptied_cell_is_reported_for_dropping(string change)
    {
        var s = Add(new Vector3(25, 0, 25));
        var parent = new SceneObject("parent");
        // The parent sits at the origin and world placement is kept, so the shape stays at (25, 0,
        // 25) and can later be moved without touching its own transform.
        s.Transform.SetParent(parent.Transform, keepWorld: true);
        Frame(0); Frame(1);
        Assert.True(_planner.IsBatched(s));
        // Several still frames first: a shape left alone is not looked at again, so a change must still be seen.
        Frame(1.02); Frame(1.04);
        Assert.True(_planner.IsBatched(s));
        switch (change)
        {
            case "deactivated": s.SceneObject.SetActive(false); break;
            case "hidden": s.Visible = false; break;
            case "no longer static": s.Static = false; break;
            case "recoloured": s.Color = Color.Red; break;
            case "resized": s.Size = new Vector3(2, 1, 1); break;
            case "offset": s.Offset = new Vector3(0, 0.5f, 0); break;
            case "moved with its parent": parent.Transform.Position = new Vector3(0, 0, 1); break;
        }
        Frame(1.1);
        Assert.False(_planner.IsBatched(s));
        var cell = Assert.Single(_planner.DirtyCells);
        // The emptied cell is reported dirty once with no members, so its mesh can be dropped,
        // although it no longer counts among the planner's cells.
        Assert.Equal(0, cell.Count);
        Assert.Equal(0, _planner.CellCount);
        Assert.Equal(0, _planner.BatchedCount);
        // A shape that is switched off or hidden is not drawn at all, so it must not turn up in
        // the individual list either; the other changes send it there.
        Assert.Equal(change is not ("deactivated" or "hidden"), _planner.Individual.Contains(s));
    }

    [Fact]
    public void Dynamic_and_translucent_shapes_always_draw_alone_and_neighbours_share_a_cell_by_centre()
    {
        var moving = Add(Vector3.Zero, isStatic: false);
        var glass = Add(Vector3.Zero);
        glass.Color = new Color(1, 1, 1, 0.5f);
        var a = Add(new Vector3(1, 0, 1));
        var b = Add(new Vector3(9, 0, 9));
        var far = Add(new Vector3(11, 0, 1));
        // Five seconds is far past the settle time, so what is still alone now is alone because of
        // its kind.
        Frame(0); Frame(5);
        Assert.Equal(new[] { moving, glass }.ToHashSet(), _planner.Individual.ToHashSet());
        Assert.Equal(2, _planner.CellCount);
        Assert.Equal(3, _planner.BatchedCount);
        var cells = _planner.Cells.OrderBy(c => c.Key.X).ToList();
        // With 10 unit cells the centres at 1 and 9 fall into cell (0, 0) and the one at x = 11
        // into the next.
        Assert.Equal((0, 0), cells[0].Key);
        Assert.Equal(2, cells[0].Count);
        Assert.Equal(1, cells[1].Count);
        // The cell's box holds its members' extents.
        Assert.Equal(0.5f, cells[0].BoundsMin.X, 3);
        Assert.Equal(9.5f, cells[0].BoundsMax.Z, 3);
        Assert.NotNull(far);
    }
}
