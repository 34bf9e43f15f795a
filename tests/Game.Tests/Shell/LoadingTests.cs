/*
 * Runs the loading screen against a scene whose build takes a chosen number of frames, and checks
 * that the bar follows the slower of its own pace and the real load. StartLoading registers both
 * scenes in a fresh TestGame, loads the first and prepares its panel; the tests then step until a
 * Marker turns up, the sign that the game scene is built. A second class covers the walkable
 * surface switch and the level bank's counting.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Core.Loading;
using KitchenLoop.Game.Scenes;

namespace KitchenLoop.Game.Tests.Shell;

public class LoadingTests
{
    private sealed class Marker : Component { }

    /// <summary>
    /// Each yield reports progress and ends one slice of the build: 4 frames give 0.25, 0.5 and
    /// 0.75, then the marker is added and 1 is reported. The marker therefore cannot be found
    /// before the last slice.
    /// </summary>
    private static IEnumerable<float> GameSceneTaking(int frames, Scene scene)
    {
        for (int i = 1; i < frames; i++) yield return i / (float)frames;
        new SceneObject("GameRoot", scene).AddComponent<Marker>();
        yield return 1f;
    }

    private static (TestGame game, LoadingPanel panel) StartLoading(int buildFrames, float? timeFactor)
    {
        var game = new TestGame();
        game.World.RegisterScene(0, "Loading", LoadingScene.Build);
        game.World.RegisterScene(1, "Game", s => GameSceneTaking(buildFrames, s));
        game.World.LoadScene(0);
        var panel = game.World.FindObjectOfType<LoadingPanel>()!;
        // Null keeps the panel's own factor. Both settings are made after the scene is loaded and
        // before the first step.
        if (timeFactor is { } factor) panel.m_LoadingTimeFactor = factor;
        // With a straight line the bar fills in 1 / factor seconds, which the tests use to work
        // out their expected times.
        panel.m_LoadingCurve = Curve.Linear01;
        return (game, panel);
    }

    [Fact]
    public void A_fast_load_still_shows_the_bar_filling_at_its_own_pace()
    {
        var (game, panel) = StartLoading(buildFrames: 3, timeFactor: 0.5f);
        // Built in a few frames, but the bar needs 2 s at half a bar per second.
        int frames = game.StepUntil(() => game.World.FindObjectOfType<Marker>() != null);
        Assert.InRange(frames * TestGame.Frame, 2.0, 2.1);
        Assert.Equal("Game", game.World.ActiveScene.Name);
        Assert.True(panel.SceneObject.IsDestroyed);
    }

    [Fact]
    public void With_the_scenes_own_pace_a_fast_machine_reaches_the_game_well_under_a_second_and_sees_the_bar_fill()
    {
        var game = new TestGame();
        game.World.RegisterScene(0, "Loading", LoadingScene.Build);
        game.World.RegisterScene(1, "Game", s => GameSceneTaking(3, s));
        game.World.LoadScene(0);
        var panel = game.World.FindObjectOfType<LoadingPanel>()!;
        var seen = new HashSet<float>();
        int frames = game.StepUntil(() =>
        {
            // The panel goes away with the loading scene, so its bar is read only while it still
            // exists.
            if (!panel.SceneObject.IsDestroyed) seen.Add(panel.loadingBar!.Value);
            return game.World.FindObjectOfType<Marker>() != null;
        });
        Assert.InRange(frames * TestGame.Frame, 0.15, 0.5);
        // Only values strictly between empty and full count, so a bar that jumps from 0 to 1
        // fails.
        Assert.True(seen.Count(v => v > 0 && v < 1) >= 10, $"the bar showed only {seen.Count} values on its way");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_factor_that_would_never_fill_the_bar_is_refused_and_the_default_pace_used(float factor)
    {
        var (game, panel) = StartLoading(buildFrames: 3, timeFactor: factor);
        // The limit of 600 steps, 10 s, turns a bar that never fills into a failure instead of an
        // endless wait.
        int frames = game.StepUntil(() => game.World.FindObjectOfType<Marker>() != null, 600);
        Assert.InRange(frames * TestGame.Frame, 1 / LoadingPanel.DefaultLoadingTimeFactor, 1 / LoadingPanel.DefaultLoadingTimeFactor + 0.1);
        Assert.True(game.World.Log.Contains("loading bar speed factor"));
    }

    [Fact]
    public void A_slow_load_holds_the_bar_at_the_real_progress()
    {
        var (game, panel) = StartLoading(buildFrames: 600, timeFactor: 2f); // 10 s of building, a bar of 0.5 s
        game.Step(300); // halfway through the build
        var load = panel.async_AsyncMessage!;
        // 300 of 600 build frames is a progress of about 0.5; going by time alone, the bar would
        // have been full after 30 frames.
        Assert.InRange(panel.loadingBar!.Value, 0.45f, 0.51f);
        // A progress of 0.9 already counts as a full bar, so 0.45 allows the bar to stand at 0.5.
        Assert.True(panel.loadingBar.Value <= load.Progress / 0.9f + 1e-4f, "the bar never runs ahead of the load");
        Assert.Null(game.World.FindObjectOfType<Marker>());
        int more = game.StepUntil(() => game.World.FindObjectOfType<Marker>() != null);
        // The bar has long caught up with the build, so the game appears within three frames of
        // its end.
        Assert.InRange(300 + more, 600, 603);
    }

    [Fact]
    public void The_loading_panel_records_the_channel_and_reports_the_screens()
    {
        var (game, _) = StartLoading(buildFrames: 2, timeFactor: 10f);
        game.Step();
        Assert.True(game.World.Log.Contains("渠道："));
        game.StepUntil(() => game.World.ActiveScene.Name == "Game");
    }
}

public class ShellTests
{
    [Fact]
    public void Rebuilding_the_walkable_surface_obeys_the_switch()
    {
        var game = new TestGame();
        var map = new SceneObject("Map").AddComponent<MapManager>();
        map.updateNavMesh = false;
        map.RegenerateNavMesh();
        // With the switch off the call must return without building, so the count stays at zero.
        Assert.Equal(0, map.navMesh.BuildCount);
        map.updateNavMesh = true;
        map.RegenerateNavMesh();
        Assert.Equal(1, map.navMesh.BuildCount);
        Assert.Same(map, MapManager.Instance);
    }

    [Theory]
    // chapters of 2 and 3 levels, the second level of each chapter not looped: looped = {c0l0, c1l0, c1l2}
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(4, 1, 2)]
    [InlineData(5, 0, 0)] // past the authored levels: looped chapter 0, level 0
    [InlineData(6, 1, 0)]
    [InlineData(7, 1, 1)]
    [InlineData(8, 0, 0)]
    public void The_level_bank_counts_through_chapters_then_loops(int level, int chapter, int subLevel)
    {
        // The bank saves its level through the preferences of this game, which the last check
        // reads.
        var game = new TestGame();
        LevelData L(bool looped) => new() { isLooped = looped };
        var bank = new LevelsBank
        {
            chapters = new[]
            {
                new ChapterData { subLevels = { L(true), L(false) } },
                new ChapterData { subLevels = { L(true), L(false), L(true) } },
            },
        };
        bank.Init();
        bank.CurrentLevelID = level;
        // Five levels are authored, so level 4 is the last of chapter 1. From 5 on the three
        // looped ones repeat: 5, 6 and 7 take them in turn and 8 is back at the first. Level 7
        // expects sub-level 1, not 2, because positions then count only the looped levels of a
        // chapter.
        Assert.Equal((chapter, subLevel), (bank.currentChapterID, bank.currentSubLevelID));
        // The saved number is the running level, not wrapped: 8 stays 8 although it plays the same
        // level as 5.
        Assert.Equal(level, game.Prefs.GetInt("CurrentLevelID"));
    }
}
