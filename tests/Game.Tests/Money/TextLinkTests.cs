/*
 * Covers the labels that mirror a value and the delayed call, each in a fresh World on a fake
 * clock. One link follows data objects through their changes, the other reads a saved preference
 * when added and, if asked, on every tick.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Time;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Money;

namespace KitchenLoop.Game.Tests.Money;

public class TextLinkTests
{
    [Fact]
    public void DataBankLinkShowsEachChangeOfItsValues()
    {
        var world = new World(new FakeTimeSource());
        var ints = new IntData("meals");
        var floats = new FloatData("rate");
        var o = new SceneObject("label");
        var text = o.AddComponent<Text>();
        o.AddComponent(new LinkTMPWithDataBank { intData = ints, floatData = floats, before = "x" });

        // No tick is needed: the change itself rewrites the text, and the last value changed wins.
        // The number stands alone although before is "x".
        ints.Value = 12;
        Assert.Equal("12", text.Value);
        floats.Value = 2.5f;
        Assert.Equal("2.5", text.Value);

        // Destroying the object must end the link's listening, so 13 never reaches the text.
        world.Destroy(o);
        ints.Value = 13;
        Assert.Equal("2.5", text.Value);
    }

    [Fact]
    public void PreferenceLinkShowsTheSavedValueWhenEnabledAndEveryFrameWhenAsked()
    {
        var world = new World(new FakeTimeSource());
        world.SetService(PreferenceStore.OpenInMemory(world.Log));
        // Saved before the link is added, because the first text is read at that moment.
        Prefs.SetFloat("rate", 1.5f);
        var o = new SceneObject("label");
        var text = o.AddComponent<Text>();
        o.AddComponent(new LinkTMPWithPlayerPref { type = LinkTMPWithPlayerPref.Type.Float, playerPrefName = "rate", before = "+", after = "/s", updateInUpdate = true });
        Assert.Equal("+1.5/s", text.Value);
        Prefs.SetFloat("rate", 3f);
        world.Tick(1 / 60.0);
        Assert.Equal("+3/s", text.Value);
    }

    [Fact]
    public void DelayRunsOnceAfterScaledTime()
    {
        var world = new World(new FakeTimeSource());
        world.Clock.TimeScale = 2f;
        int calls = 0;
        IRLUtilities.Delay(1f, () => calls++);
        // At double speed 29 frames make 29 / 60 × 2 = 0.97 s, just short of the delay. The ten
        // frames after them pass 1 s and leave room for a wrong second call to show.
        for (int i = 0; i < 29; i++) world.Tick(1 / 60.0);
        Assert.Equal(0, calls);
        for (int i = 0; i < 10; i++) world.Tick(1 / 60.0);
        Assert.Equal(1, calls);
    }
}
