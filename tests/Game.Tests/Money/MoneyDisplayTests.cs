/*
 * Checks what the player sees when money changes, using a small HUD driven frame by frame. A
 * reward enters the balance without touching the displayed value, and flying icons then raise that
 * value as they land, so Value and VisualValue differ during a flight and must meet at its end.
 * The Rig records the displayed values in Shown, which lets tests compare the whole sequence. The
 * last tests cover the floating gain text and the looping panel move on their own.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Money;

/// <summary>The money counter on screen, the icons that fly into it, and the floating gain texts.</summary>
public sealed class MoneyDisplayTests
{
    /// <summary>
    /// Joins the account, the HUD counter and the icon flight through one shared moneyData, so a
    /// change made by any of them is seen by the others.
    /// </summary>
    private sealed class Rig
    {
        public readonly TestGame Game = new();
        public readonly MoneyManager Money;
        public readonly ItemUISetter Counter;
        public readonly ItemIconToUI Icons;
        public readonly List<float> Shown = new();

        public Rig(int poolCount = 30, float burstCount = 10)
        {
            Money = new SceneObject("Money").AddComponent<MoneyManager>();
            var canvas = UIFactory.CreateCanvas("HUD");
            var icon = UIFactory.CreateImage(canvas.Transform, "Money icon", UIAnchor.TopRight, new Vector2(-200, 40), new Vector2(48, 48), Color.White, "cash");
            var text = UIFactory.CreateText(canvas.Transform, "Money", "0", 32f, UIAnchor.TopRight, new Vector2(-100, 40), new Vector2(140, 48));
            var holder = new SceneObject("Money display", canvas.Transform);
            // The holder stays inactive until its fields are assigned, so code that runs on
            // activation finds the data, icon and text in place. The icon object below follows the
            // same order.
            holder.SetActive(false);
            Counter = holder.AddComponent<ItemUISetter>();
            Counter.itemData = Money.moneyData;
            Counter.iconRect = icon.RectTransform;
            Counter.valueText = text;
            holder.SetActive(true);
            var o = new SceneObject("Icons");
            o.SetActive(false);
            Icons = o.AddComponent<ItemIconToUI>();
            Icons.itemDatasBank = new ItemDatasBank { itemDatas = new ItemData[] { Money.moneyData } };
            Icons.poolCount = poolCount;
            Icons.burstCount = burstCount;
            Icons.random = new Random(3);
            o.SetActive(true);
            Game.Step();
            // Subscribed after the first frame, so values raised while starting up do not end up
            // in Shown.
            Money.moneyData.onVisualValueChanged += Shown.Add;
        }

        /// <summary>
        /// The balance rises at once with updateUI false, leaving the display behind; ToUI is then
        /// given the same value to bring the display up icon by icon.
        /// </summary>
        public void Reward(float value)
        {
            Money.AddMoney(value, isBonus: true, updateUI: false);
            Icons.ToUI(Money.moneyData, 1f, new Vector2(400, 500), value);
        }

        public void Seconds(double s)
        {
            // A partial frame counts as a whole one, so the run lasts at least s seconds.
            for (double t = 0; t < s; t += TestGame.Frame) Game.Step();
        }
    }

    [Fact]
    public void A_reward_of_100_in_ten_icons_raises_the_counter_by_10_per_arriving_icon_and_the_last_sets_the_balance()
    {
        var r = new Rig();
        r.Money.AddMoney(7, false, true);
        // Drops the entry left by the opening 7, so that only values from the flight are compared.
        r.Shown.Clear();
        r.Reward(100);
        // The balance is already 107 here, while the display waits at 7 for the first icon.
        Assert.Equal(7f, r.Money.moneyData.VisualValue);
        Assert.Equal(10, r.Icons.InFlight);
        r.Seconds(0.2);
        Assert.Empty(r.Shown); // still bursting
        r.Seconds(2);
        Assert.Equal(0, r.Icons.InFlight);
        Assert.Equal(10, r.Shown.Count);
        // Each of the ten icons carries 100 / 10 = 10, so the display climbs from 7 to 17 and on
        // to 107, which equals the balance.
        Assert.Equal(new[] { 17f, 27f, 37f, 47f, 57f, 67f, 77f, 87f, 97f, 107f }, r.Shown);
        Assert.Equal("107", r.Counter.valueText!.Value);
        Assert.Equal(30, r.Icons.images.Count); // every icon back in the pool
    }

    [Fact]
    public void Icons_fly_from_the_reward_to_the_counter_icon()
    {
        var r = new Rig(burstCount: 1);
        r.Reward(50);
        var icon = r.Icons.GetComponentInChildren<Image>(includeInactive: false)!;
        var start = icon.RectTransform.ScreenRect.PointAt(new Vector2(0.5f, 0.5f));
        Assert.True(Vector2.Distance(start, new Vector2(400, 500)) < 1f);
        var target = r.Counter.iconRect!.ScreenRect.PointAt(new Vector2(0.5f, 0.5f));
        // The nearest approach is kept over the whole flight, because the icon need not still be
        // at the target once it has landed. The 120 frame limit ends the loop even if an icon
        // never arrives.
        double closest = double.MaxValue;
        for (int i = 0; i < 120 && r.Icons.InFlight > 0; i++)
        {
            r.Game.Step();
            closest = Math.Min(closest, Vector2.Distance(icon.RectTransform.ScreenRect.PointAt(new Vector2(0.5f, 0.5f)), target));
        }
        Assert.True(closest < 2, $"closest {closest}");
        Assert.Equal(new[] { 50f }, r.Shown); // a single icon is the last: no 0/0 share order
    }

    /// <summary>
    /// Three icons for a burst of ten, a burst of zero and a burst of NaN must all end on 100,
    /// without the display passing it on the way.
    /// </summary>
    [Theory]
    [InlineData(3, 10f)]   // the pool runs dry: the missing icons count at once
    [InlineData(30, 0f)]   // no icons at all
    [InlineData(30, float.NaN)]
    public void The_counter_ends_on_the_balance_whatever_the_pool_and_burst(int pool, float burst)
    {
        var r = new Rig(pool, burst);
        r.Reward(100);
        r.Seconds(3);
        Assert.Equal(100f, r.Money.moneyData.VisualValue);
        Assert.Equal("100", r.Counter.valueText!.Value);
        Assert.All(r.Shown, v => Assert.True(v <= 100f));
    }

    [Fact]
    public void Spending_during_a_flight_never_shows_more_than_the_balance_and_the_last_icon_lands_on_it()
    {
        var r = new Rig();
        r.Reward(100);
        // At 0.1 s no icon has landed yet, so the purchase of 95 falls in the middle of the
        // flight. The balance drops to 5, and the display must finish there rather than at the
        // promised 100.
        r.Seconds(0.1);
        Assert.True(r.Money.HasMoneyThenSpend(95));
        r.Seconds(3);
        Assert.All(r.Shown, v => Assert.True(v <= 100f));
        Assert.Equal(5f, r.Money.moneyData.VisualValue);
    }

    [Fact]
    public void The_counter_punches_out_on_a_gain_and_in_on_a_purchase()
    {
        var r = new Rig();
        var text = r.Counter.valueText!.Transform;
        r.Money.AddMoney(50, false, true);
        r.Game.Step(3);
        Assert.True(text.LocalScale.X > 1.05f);
        // Half a second lets the outward punch fade, so the scale below 1 measured next comes from
        // the purchase alone.
        r.Seconds(0.5);
        Assert.True(r.Money.HasMoneyThenSpend(20));
        r.Game.Step(3);
        Assert.True(text.LocalScale.X < 0.97f);
        Assert.Equal("30", r.Counter.valueText.Value);
    }

    [Theory]
    [InlineData(1500f, "1.5K")]
    [InlineData(12f, "12")]
    public void A_floating_gain_reads_the_amount_with_its_unit_rises_and_goes(float cash, string expected)
    {
        var game = new TestGame();
        var o = new SceneObject("Feedback");
        o.Transform.Position = new Vector3(2, 1, 3);
        var fb = o.AddComponent<MoneyFeedBack>();
        game.Step();
        fb.ShowFeedback(cash);
        var gain = fb.cashGainGOs[0];
        Assert.True(gain.ActiveSelf);
        Assert.Equal(expected, fb.cashGainTexts[0].Text);
        Assert.Null(gain.Transform.Parent); // floats where it was shown, whatever moves the component
        Assert.True(ParticleSystem.For(game.World).Count > 0);
        // The text starts at height 1 and must be above 1.5 after 30 frames; 40 more frames take
        // it past the end of its life, and it is hidden.
        for (int i = 0; i < 30; i++) game.Step();
        Assert.True(gain.Transform.Position.Y > 1.5f);
        for (int i = 0; i < 40; i++) game.Step();
        Assert.False(gain.ActiveSelf);
    }

    /// <summary>
    /// A 0.5 s delay and a 0.5 s move make a cycle of one second. The panel is still at A after 30
    /// frames, past -90 after 59, and at A again after 62.
    /// </summary>
    [Fact]
    public void A_looping_move_starts_at_A_reaches_B_after_its_delay_and_duration_and_starts_again()
    {
        var game = new TestGame();
        var canvas = UIFactory.CreateCanvas("HUD");
        var hint = UIFactory.CreatePanel(canvas.Transform, "Hint", UIAnchor.Center, UIAnchor.Center);
        // The offsets and times are set while the panel is inactive, so the tween begins with them
        // when the panel is switched on.
        hint.SceneObject.SetActive(false);
        var move = hint.SceneObject.AddComponent<UI_MoveTween>();
        move.pointA_offset = new Vector2(0, 0);
        move.pointB_offset = new Vector2(0, -100);
        move.duration = 0.5f;
        move.delay = 0.5f;
        hint.SceneObject.SetActive(true);
        Assert.Equal(Vector2.Zero, hint.AnchoredPosition);
        game.Step(30);
        Assert.Equal(0f, hint.AnchoredPosition.Y, 3);
        game.Step(29);
        Assert.True(hint.AnchoredPosition.Y < -90f, $"at {hint.AnchoredPosition.Y}");
        game.Step(3);
        Assert.Equal(0f, hint.AnchoredPosition.Y, 3); // back at A, waiting out the delay again
        hint.SceneObject.SetActive(false);
        game.Step(60);
        Assert.Equal(0f, hint.AnchoredPosition.Y, 3);
    }
}
