/*
 * Tests the two singleton bases, SingletonMono and Singleton, with small probe components. Reading
 * Instance returns the component that the current World already has, or makes one on a scene
 * object named after the type. SingletonMono logs such a creation and rejects a second component
 * of its type, while Singleton creates silently. Constructing a World switches which instances are
 * visible, so each test starts with its own.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Tests.Core;

public sealed class MonoProbe : SingletonMono<MonoProbe>
{
    /// <summary>
    /// Counts the calls to AwakeValidly, which the accepted instance gets once and a rejected
    /// duplicate does not get.
    /// </summary>
    public int validAwakes;
    protected override void AwakeValidly() => validAwakes++;
}

public sealed class BrokenMono : SingletonMono<BrokenMono>
{
    /// <summary>
    /// Throws from the constructor to drive the path where Instance cannot create its component.
    /// </summary>
    public BrokenMono() => throw new InvalidOperationException("cannot be made");
}

public sealed class SceneProbe : Singleton<SceneProbe> { }

public class SingletonTests
{
    [Fact]
    public void SecondMonoOfATypeDestroysItselfWithoutAwakingValidly()
    {
        var world = new World(new FakeTimeSource());
        var first = new SceneObject("a").AddComponent<MonoProbe>();
        var secondObject = new SceneObject("b");
        var second = secondObject.AddComponent<MonoProbe>();
        // One frame passes before the checks, so this test does not promise that the duplicate is
        // gone at the moment it is added.
        world.Tick(1 / 60.0);

        Assert.Same(first, MonoProbe.Instance);
        Assert.True(MonoProbe.IsInstantiated());
        Assert.Equal(1, first.validAwakes);
        Assert.Equal(0, second.validAwakes);
        Assert.True(second.IsDestroyed);
        // The duplicate component goes but its scene object stays, and can still be asked for
        // components.
        Assert.Null(secondObject.GetComponent<MonoProbe>());
        Assert.False(world.Log.Contains("Create singleton object"));
    }

    [Fact]
    public void MissingMonoIsCreatedAndLoggedOnce()
    {
        var world = new World(new FakeTimeSource());
        // Asking whether there is an instance must not create one, or the creation below would go
        // unlogged.
        Assert.False(MonoProbe.IsInstantiated());
        var made = MonoProbe.Instance;
        Assert.NotNull(made);
        Assert.Same(made, MonoProbe.Instance);
        Assert.Equal("MonoProbe", made!.SceneObject.Name);
        Assert.Equal(1, made.validAwakes);
        var lines = world.Log.Recent.Where(e => e.Message.StartsWith("Create singleton object", StringComparison.Ordinal)).ToList();
        // Instance was read twice above, yet there is one line: the second read found the first
        // one's component.
        Assert.Single(lines);
        Assert.Equal("Create singleton object: MonoProbe", lines[0].Message);
        Assert.Equal(LogLevel.Info, lines[0].Level);
    }

    [Fact]
    public void MonoThatCannotBeMadeLogsWarningAndErrorAndGivesNone()
    {
        var world = new World(new FakeTimeSource());
        // The constructor's exception does not reach the caller. Instance gives null and leaves a
        // warning and an error in the log, so callers have to allow for null.
        Assert.Null(BrokenMono.Instance);
        Assert.Contains(world.Log.Recent, e => e.Level == LogLevel.Warning && e.Message == "Can't find singleton object: BrokenMono");
        Assert.Contains(world.Log.Recent, e => e.Level == LogLevel.Error && e.Message == "Can't create singleton object: BrokenMono");
    }

    [Fact]
    public void InstancesBelongToTheirWorldAndAreForgottenWhenDestroyed()
    {
        var w1 = new World(new FakeTimeSource());
        var a = MonoProbe.Instance!;
        var s = SceneProbe.Instance;
        Assert.Same(s, SceneProbe.Instance);

        // The second World becomes the current one, and the instances of the first are no longer
        // found through Instance, though nobody destroyed them.
        var w2 = new World(new FakeTimeSource());
        Assert.False(MonoProbe.IsInstantiated());
        Assert.NotSame(a, MonoProbe.Instance);
        Assert.NotSame(s, SceneProbe.Instance);
        // Replacing the instances in a new World is normal and must log no warning or error.
        Assert.DoesNotContain(w2.Log.Recent, e => e.Level != LogLevel.Info);

        var b = MonoProbe.Instance!;
        // Destroying the scene object is enough to forget its singleton, and at once: no frame is
        // stepped before the check.
        w2.Destroy(b.SceneObject);
        Assert.False(MonoProbe.IsInstantiated());
        var c = MonoProbe.Instance!;
        Assert.NotSame(b, c);
        Assert.False(c.IsDestroyed);

        var sp = SceneProbe.Instance;
        w2.Destroy(sp.SceneObject);
        Assert.NotSame(sp, SceneProbe.Instance);
        _ = w1;
    }

    [Fact]
    public void SceneSingletonFindsTheSceneComponentOrMakesOneSilently()
    {
        var world = new World(new FakeTimeSource());
        // Placed before Instance is first read, so it must be found under its own object
        // "managers" and not replaced by a new one.
        var placed = new SceneObject("managers").AddComponent<SceneProbe>();
        Assert.Same(placed, SceneProbe.Instance);

        var w2 = new World(new FakeTimeSource());
        var made = SceneProbe.Instance;
        Assert.Equal("SceneProbe", made.SceneObject.Name);
        // The whole log must be empty, unlike SingletonMono, which writes a line when it creates.
        Assert.Empty(w2.Log.Recent);
        _ = world;
    }

    [Fact]
    public void DontDestroyOnLoadMovesTheManagerToThePersistentScene()
    {
        var world = new World(new FakeTimeSource());
        var m = MonoProbe.Instance!;
        m.DontDestroyOnLoad();
        // The move takes the component's whole scene object, without waiting for a frame.
        Assert.Same(world.PersistentScene, m.SceneObject.Scene);
    }
}
