using System.Numerics;
using System.Text.Json;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Monetisation;
using KitchenLoop.Game.Offline;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Restaurant;
using KitchenLoop.Game.Upgrades;
using Orv;

namespace KitchenLoop.Game.Tests.Monetisation;

/// <summary>The gold card, the like and the tip: what they pay, when they come, and that a payout happens once.</summary>
public sealed class RewardOfferTests
{
    /// <summary>One restaurant with its live earning rate, the offers, the cook far away; past the first-play grace.</summary>
    private sealed class Rig
    {
        public readonly RestaurantFixture F;
        public readonly MoneyOverTimeCalculator Calc;
        public readonly RewardOffers Offers;
        public readonly TableServedData Served;

        public Rig(int unlockedChunks = 3, float price = 2f, bool withDateManager = false)
        {
            F = new RestaurantFixture(restaurants: 1, chunksEach: 3, seed: s => s.SetInt(NativeAdManger.ShowgameMenuKey, 5));
            Data.dishPriceData = new UpgradeData { upgrade_pref_name = "R0_Price", baseUpgradeValue = price, maxLevel = 5 };
            if (withDateManager) new SceneObject("DateManager").AddComponent<DateManager>();
            Calc = MoneyOverTimeCalculator.Instance;
            F.Start();
            Data.dishPriceData.currentValue = price;
            for (int i = 0; i < Data.chunks.Length; i++) Data.chunks[i].unlocked = i < unlockedChunks;
            Served = new TableServedData();
            Offers = RewardOffers.Build(null, Array.Empty<Table>(), Served, F.Money.moneyData);
            Offers.GoldCard.player = F.Player.Transform;
            Offers.GoldCard.random = new Random(7);
            F.Game.Step();
        }

        public RestaurantData Data => F.Restaurants[0].data;
        public LocalPublisherService Ads => F.Game.Publisher;
        public float Money => F.Money.moneyData.Value;
        public int Rate4 => (int)MathF.Floor(Calc.GetMoneyEarnedPerMinute(Data) * 4);
        public void Seconds(double s) => F.Game.Step((int)Math.Round(s * 60));

        /// <summary>The placements the service was asked to show, in order.</summary>
        public List<string> Opened() => Ads.LogLines
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "ad_open")
            .Select(e => e.GetProperty("placement").GetString()!).ToList();

        /// <summary>A card pops out of a table paying 2 m from the cook and lands; the cook is left standing off it.</summary>
        public GoldCardRewardItem LandCard()
        {
            var card = Offers.GoldCard;
            Served.Value = card.minTableForActive;
            if (!card.canSpawn) Seconds(card.currentTime_Spawning + 0.1);
            var at = new Vector3(0, 1, 10);
            F.Player.Transform.Position = at + new Vector3(2, -1, 0);
            card.ToggleReward(at, Data);
            Assert.True(card.isActivated);
            Seconds(2);
            Assert.False(card.Flying);
            F.Player.Transform.Position = RestaurantFixture.Away;
            F.PhysicsSteps(2);
            return card;
        }

        public void WalkOnto(GoldCardRewardItem card)
        {
            F.Player.Transform.Position = card.Transform.Position;
            F.PhysicsSteps(3);
        }

        /// <summary>Opens one kind of offer; answers its panel and its placement.</summary>
        public (RewardOfferPanel Panel, string Placement) Open(string kind)
        {
            switch (kind)
            {
                case "card":
                    var card = LandCard();
                    WalkOnto(card);
                    Assert.True(card.opened);
                    return (card.myCanvasDisplay!, GoldCardRewardItem.AdPlacement);
                case "like":
                    new Event("OnGiveMeALike").Invoke();
                    return (Offers.Like.myCanvasDisplay!, GiveMeALike.Placement);
                default:
                    new Event("OnTip").Invoke();
                    return (Offers.Tip.myCanvasDisplay!, TipRewardCanvas.Placement);
            }
        }
    }

    [Theory]
    // earning rate per minute, multiple, reward
    [InlineData(37.9f, 4f, 151)]
    [InlineData(12f, 4f, 48)]
    [InlineData(37.9f, 1f, 37)]
    [InlineData(0f, 4f, 0)]
    [InlineData(-20f, 4f, 0)]
    [InlineData(float.NaN, 4f, 0)]
    [InlineData(float.PositiveInfinity, 4f, int.MaxValue)]
    [InlineData(1e12f, 4f, int.MaxValue)]
    public void TheRewardIsTheWholePartOfTheRateTimesTheMultiple(float rate, float multiple, int reward) =>
        Assert.Equal(reward, RewardSizing.RewardValue(rate, multiple));

    [Theory]
    [InlineData("like")]
    [InlineData("tip")]
    [InlineData("card")]
    public void EachOfferPaysFourMinutesOfTheLiveRateAfterAWatchedVideo(string kind)
    {
        var rig = new Rig();
        // Three tables at a dish price of 2: (3 − 1) × 7 + 10 = 24 a minute, a quarter of it under the new tutorial.
        Assert.Equal(12f, rig.Calc.GetMoneyEarnedPerMinute(rig.Data), 3);
        // Then a minute of real takings raises the rate: 400 measured, 100 published.
        rig.F.Money.AddMoney(400, false, true);
        rig.Seconds(61);
        Assert.Equal(100f, rig.Calc.GetMoneyEarnedPerMinute(rig.Data), 3);

        var (panel, placement) = rig.Open(kind);
        Assert.True(panel.opened);
        Assert.True(GlobalDate.popPanel);
        Assert.Equal("+400", panel.rewardValueText!.Value);
        // The refusal shows a moment later.
        Assert.False(panel.noThanksButton!.SceneObject.ActiveSelf);
        rig.Seconds(3.1);
        Assert.True(panel.noThanksButton.SceneObject.ActiveSelf);

        float before = rig.Money;
        rig.Ads.Script(placement, AdOutcome.Success);
        panel.Watch();
        rig.F.Game.Step(3);
        Assert.Equal(before + 400, rig.Money);
        Assert.False(panel.opened);
        Assert.False(GlobalDate.popPanel);
    }

    [Theory]
    [InlineData("like")]
    [InlineData("tip")]
    [InlineData("card")]
    public void ASecondClickDuringThePayoutPaysNothingMoreAndAVideoClosedEarlyPaysNothing(string kind)
    {
        var rig = new Rig();
        int reward = rig.Rate4;
        var (panel, placement) = rig.Open(kind);
        float before = rig.Money;

        rig.Ads.Script(placement, AdOutcome.ClosedEarly);
        panel.Watch();
        rig.F.Game.Step(3);
        Assert.True(panel.opened);
        Assert.Equal(before, rig.Money);

        rig.Ads.Script(placement, AdOutcome.Success);
        rig.Ads.Script(placement, AdOutcome.Success);
        panel.Watch();
        panel.Watch();
        rig.F.Game.Step();
        panel.Watch();
        rig.F.Game.Step(3);
        panel.Watch();
        rig.F.Game.Step(3);
        Assert.Equal(before + reward, rig.Money);
        Assert.Equal(2, rig.Opened().Count(p => p == placement));
        Assert.False(panel.opened);
    }

    [Fact]
    public void OnlyOneOfferHoldsTheScreenAndClosingOneLeavesTheOtherAlone()
    {
        var rig = new Rig();
        var like = rig.Offers.Like;
        var tip = rig.Offers.Tip;
        new Event("OnGiveMeALike").Invoke();
        new Event("OnTip").Invoke();
        Assert.True(like.Opened);
        Assert.False(tip.Opened);
        // A refusal of a pop-up that is not open does not free the screen held by another.
        tip.CloseCanvas();
        Assert.True(GlobalDate.popPanel);
        rig.F.Game.Step();
        var closedAt = rig.F.Game.World.Clock.Now;
        like.myCanvasDisplay!.Decline();
        Assert.False(GlobalDate.popPanel);
        Assert.Equal(closedAt, GlobalDate.OpenLikePanelTime);

        // Without a video ready, neither opens.
        rig.Ads.SetReady(TipRewardCanvas.Placement, false);
        new Event("OnTip").Invoke();
        Assert.False(tip.Opened);
        // Nor does an offer of nothing, from a restaurant that earns nothing.
        rig.Data.dishPriceData!.currentValue = 0;
        rig.F.Game.Step();
        new Event("OnGiveMeALike").Invoke();
        Assert.False(like.Opened);
        Assert.False(GlobalDate.popPanel);
    }

    [Fact]
    public void OnTheFirstLaunchNoPopUpOpensDuringTheGraceTime()
    {
        var rig = new Rig();
        rig.F.Prefs.SetInt(NativeAdManger.ShowgameMenuKey, 0);
        NativeAdManger.Instance!.ShowgameMenu();
        new Event("OnGiveMeALike").Invoke();
        Assert.False(rig.Offers.Like.Opened);
        rig.Seconds(NativeAdManger.Instance.firstPlaqueAdTime + 1);
        new Event("OnGiveMeALike").Invoke();
        Assert.True(rig.Offers.Like.Opened);
    }

    [Fact]
    public void ClosingTheLikePopUpNeverStartsASecondInterstitialLoop()
    {
        var rig = new Rig(withDateManager: true);
        var like = rig.Offers.Like;
        for (int i = 0; i < 5; i++)
        {
            new Event("OnGiveMeALike").Invoke();
            Assert.True(like.Opened);
            rig.F.Game.Step();
            like.myCanvasDisplay!.Decline();
            rig.F.Game.Step();
        }
        // The one loop asks once every 90 s from the last closing.
        rig.Seconds(3 * 90 + 1);
        Assert.Equal(3, rig.Opened().Count(p => p == DateManager.InterstitialPlacement));
    }

    [Fact]
    public void ACardComesOnlyWhenDueForANearCookWithAVideoReadyAndIsLostAfterThirtySeconds()
    {
        var rig = new Rig();
        var card = rig.Offers.GoldCard;
        var at = new Vector3(0, 1, 10);
        // Not before three tables were served: checked again every 10 s.
        rig.Seconds(card.spawnDelayStart + 0.1);
        Assert.False(card.canSpawn);
        rig.Served.Value = card.minTableForActive;
        rig.Seconds(10);
        Assert.True(card.canSpawn);

        // Too far, or no video: no card, and the next paying table may still bring one.
        rig.F.Player.Transform.Position = at + new Vector3(14, -1, 0);
        card.ToggleReward(at, rig.Data);
        Assert.False(card.isActivated);
        rig.F.Player.Transform.Position = at + new Vector3(3, -1, 0);
        rig.Ads.SetReady(GoldCardRewardItem.AdPlacement, false);
        card.ToggleReward(at, rig.Data);
        Assert.False(card.isActivated);
        Assert.True(card.canSpawn);

        rig.Ads.SetReady(GoldCardRewardItem.AdPlacement, true);
        card.ToggleReward(at, rig.Data);
        Assert.True(card.isActivated);
        Assert.False(card.canSpawn);
        // A second table paying meanwhile brings no second card.
        card.ToggleReward(at + new Vector3(1, 0, 0), rig.Data);
        rig.Seconds(2);
        Assert.Equal(0, card.Transform.Position.Y);
        Assert.NotEqual(at with { Y = 0 }, card.Transform.Position);

        rig.Seconds(card.activeDelay - 2 + 0.1);
        Assert.False(card.isActivated);
        Assert.False(card.visualGameobjectToDesactive!.ActiveSelf);
        rig.Seconds(card.spawnDelay - 0.5);
        Assert.False(card.canSpawn);
        rig.Seconds(1);
        Assert.True(card.canSpawn);
    }

    [Fact]
    public void WalkingOntoTheCardOpensItsOfferUnlessAnotherPopUpHoldsTheScreenAndRefusingLosesIt()
    {
        var rig = new Rig();
        var card = rig.LandCard();
        GlobalDate.popPanel = true;
        rig.WalkOnto(card);
        Assert.False(card.opened);
        rig.F.Player.Transform.Position = RestaurantFixture.Away;
        rig.F.PhysicsSteps(2);
        GlobalDate.popPanel = false;

        rig.WalkOnto(card);
        Assert.True(card.opened);
        Assert.True(card.myCanvasDisplay!.opened);
        Assert.True(GlobalDate.popPanel);
        Assert.Equal("+" + rig.Rate4, card.myCanvasDisplay.rewardValueText!.Value);
        // The card waits while its offer is open, however long the player reads it.
        rig.Seconds(card.activeDelay + 5);
        Assert.True(card.isActivated);

        float before = rig.Money;
        card.myCanvasDisplay.Decline();
        rig.F.Game.Step(3);
        Assert.False(card.isActivated);
        Assert.False(GlobalDate.popPanel);
        Assert.Equal(before, rig.Money);
        Assert.Contains("game_fail", rig.Opened());
    }
    [Fact]
    public void APageOverAPopUpThatPaidMeanwhileLeavesTheScreenFreeWhenItCloses()
    {
        var rig = new Rig();
        var (panel, placement) = rig.Open("tip");
        Assert.True(GlobalDate.popPanel);
        var page = PublisherPageView.Show(rig.F.Game.World, "privacy_policy")!;
        // The tip's video pays while the page is up: the pop-up closes under it.
        rig.Ads.Script(placement, AdOutcome.Success);
        panel.Watch();
        rig.F.Game.Step(3);
        Assert.False(rig.Offers.Tip.Opened);
        page.Close();
        Assert.False(GlobalDate.popPanel);
        new Event("OnGiveMeALike").Invoke();
        Assert.True(rig.Offers.Like.Opened);

        // A page over a pop-up still open hands the screen back to it.
        page = PublisherPageView.Show(rig.F.Game.World, "privacy_policy")!;
        page.Close();
        Assert.True(GlobalDate.popPanel);
        Assert.True(rig.Offers.Like.Opened);
    }

    [Theory]
    // what holds the mark, seconds waited, whether the mark still stands after
    [InlineData("nothing", 0.5, true)]
    [InlineData("nothing", 1.2, false)]
    [InlineData("hidden panel", 1.2, false)]
    [InlineData("open panel", 30, true)]
    [InlineData("advertisement", 4, true)]
    public void AModalMarkWithNothingOnScreenIsClearedSoTheOffersComeAgain(string holder, double seconds, bool stands)
    {
        var rig = new Rig();
        rig.Ads.AdSeconds = 10;
        // The ad manager the game makes at its start (the guard rides on it).
        Assert.NotNull(NativeAdManger.Instance);
        switch (holder)
        {
            case "nothing":
                GlobalDate.popPanel = true;
                break;
            case "hidden panel":
                // The like's card switched off without closing: the back key forgets it, the player cannot see it.
                new Event("OnGiveMeALike").Invoke();
                rig.Offers.Like.myCanvasDisplay!.SceneObject.SetActive(false);
                break;
            case "open panel":
                new Event("OnGiveMeALike").Invoke();
                break;
            default:
                GlobalDate.popPanel = true;
                rig.Ads.AutoCloseInterstitials = false;
                NativeAdManger.Instance!.OpenPlaqueAd("game_win", null, true);
                break;
        }
        Assert.True(GlobalDate.popPanel);
        rig.Seconds(seconds);
        Assert.Equal(stands, GlobalDate.popPanel);
        new Event("OnTip").Invoke();
        Assert.Equal(!stands, rig.Offers.Tip.Opened);
    }
}
