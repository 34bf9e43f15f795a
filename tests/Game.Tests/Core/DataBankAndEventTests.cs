/*
 * Tests the named values (FloatData, IntData) and named event channels through which parts of the
 * game reach each other. Objects made separately with the same name share one value or one list of
 * listeners, and that sharing belongs to the current World. Constructing a World makes it the
 * current one, which is why the tests create one first even where they discard the reference.
 * Values notify on change, channels on Invoke, and a scene's EventListener joins its channel while
 * it is enabled.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Tests.Core;

public class DataBankAndEventTests
{
    [Fact]
    public void OnlyARealChangeReachesEachListenerOnce()
    {
        _ = new World(new FakeTimeSource());
        var data = new FloatData("coins", 5);
        var a = new List<float>();
        var b = new List<float>();
        data.OnValueChange += a.Add;
        data.OnValueChange += b.Add;

        // Equal to the starting value, so no listener is called.
        data.Value = 5;
        Assert.Empty(a);
        data.Value = 7;
        Assert.Equal(new[] { 7f }, a);
        Assert.Equal(new[] { 7f }, b);

        data.OnValueChange -= b.Add;
        data.Value = 8;
        Assert.Equal(new[] { 7f, 8f }, a);
        Assert.Equal(new[] { 7f }, b);
    }

    [Fact]
    public void AssetsOfOneNameShareOneValue()
    {
        _ = new World(new FakeTimeSource());
        var one = new IntData("served");
        var heard = new List<int>();
        // The listener sits on one object and the change is made through the other, so both the
        // value and the listeners must be shared by name.
        one.OnValueChange += heard.Add;
        var other = new IntData("served");
        other.Value = 3;
        Assert.Equal(3, one.Value);
        Assert.Equal(new[] { 3 }, heard);
    }

    [Fact]
    public void ValueIsNotKeptAcrossANewWorld()
    {
        _ = new World(new FakeTimeSource());
        var data = new FloatData("bonus", 1.5f);
        data.Value = 4;
        int calls = 0;
        data.OnValueChange += _ => calls++;

        // A new World drops the change to 4 as well as the listener: the old object reads its
        // starting 1.5 again, and setting it to 9 calls nobody.
        _ = new World(new FakeTimeSource());
        Assert.Equal(1.5f, data.Value);
        Assert.Equal(1.5f, new FloatData("bonus", 1.5f).Value);
        data.Value = 9;
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ChannelsReachEveryListenerOfTheirName()
    {
        _ = new World(new FakeTimeSource());
        int plain = 0;
        var floats = new List<float>();
        var vectors = new List<Vector3>();
        // A named function, because RemoveListener needs a delegate equal to the one added; a
        // second lambda with the same body would not match.
        void Count() => plain++;
        new Event("OnTip").AddListener(Count);
        new Event("OnTip").AddListener(() => plain += 10);
        new Event("Other").AddListener(() => plain += 100);
        new FloatEvent("zoom").AddListener(floats.Add);
        new Vector3Event("move").AddListener(vectors.Add);

        new Event("OnTip").Invoke();
        new FloatEvent("zoom").Invoke(0.5f);
        new Vector3Event("move").Invoke(Vector3.UnitX);
        // 1 from Count plus 10 from the lambda. The 100 on the channel "Other" must not appear.
        Assert.Equal(11, plain);
        Assert.Equal(new[] { 0.5f }, floats);
        Assert.Equal(new[] { Vector3.UnitX }, vectors);

        new Event("OnTip").RemoveListener(Count);
        new Event("OnTip").Invoke();
        // With Count removed, the second call adds 10 to the 11.
        Assert.Equal(21, plain);
    }

    [Fact]
    public void SceneListenerHearsItsChannelOnlyWhileEnabled()
    {
        var world = new World(new FakeTimeSource());
        int heard = 0;
        var manager = EventManager.Instance!;
        var listener = new SceneObject("listener").AddComponent<EventListener>();
        // Switched off while its fields are filled in, so that enabling it finds both the channel
        // and the response in place.
        listener.Enabled = false;
        listener.gameEvent = manager.OnInGameEnter;
        listener.response = () => heard++;
        listener.Enabled = true;

        manager.OnInGameEnter.Invoke();
        listener.Enabled = false;
        manager.OnInGameEnter.Invoke();
        Assert.Equal(1, heard);
        _ = world;
    }
}
