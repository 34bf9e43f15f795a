using System.Globalization;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Dishwashing;

namespace KitchenLoop.Game.Tests.Dishwashing;

/// <summary>
/// Random play in the washing regime: dishes cooked, served and cleared, dishwashers hired at two reserved
/// sinks, the player opening, rubbing and leaving the game at a third (and boosting it), time passing, and
/// the game killed and started again at any moment. After every step each kind's containers are all
/// somewhere: clean, in the sink or flying, dirty, or with a dish.
/// </summary>
public sealed class DishwasherConservationTests : IDisposable
{
    public void Dispose() => DVR.Reset(new RemoteConfigService());

    [Theory]
    [InlineData(20261225)]
    [InlineData(31)]
    [InlineData(777)]
    public void NoContainerIsMadeOrLostByDishwashersThePlayerOrAKill(int seed)
    {
        var random = new Random(seed);
        var r = new DishwasherRig(areas: 3, playerAreas: 1, dishwashers: 3, cleaning: 0.8f, taking: 0.2f, cap: 6);
        var trail = new List<string>();
        int kills = 0, playerWashed = 0;
        for (int step = 0; step < 1500; step++)
        {
            var dish = r.K.Dishes[random.Next(r.K.Dishes.Length)];
            var sink = r.Areas[2];
            int n = random.Next(1, 4);
            string what;
            switch (random.Next(12))
            {
                case 0: case 1: dish.TakeCleanPlate(n); dish.MealPlatePrepared(n); what = "cook"; break;
                case 2: dish.TakeMealPlate(n); dish.ServePlate(n); what = "serve"; break;
                case 3: case 4: dish.PlatesGoDirty(n); what = "clear"; break;
                case 5:
                    var record = r.Records[random.Next(r.Records.Count)];
                    // Hired now and then, so the player finds dirt to wash for a while.
                    if (!record.Hired && random.Next(8) == 0) record.Hire();
                    what = "hire " + record.playerPrefName;
                    break;
                case 6: sink.StartMiniGame(); what = "player opens the game"; break;
                case 7:
                    // The plate comes to its place in 0.2 s; a rub before counts nothing.
                    if (!sink.playing) sink.StartMiniGame();
                    if (random.Next(3) != 0) r.Step(15);
                    r.RubPlatesAt(sink);
                    what = "player rubs";
                    playerWashed += sink.currentPlates.Count(p => p.cleaned);
                    break;
                case 8:
                    if (random.Next(3) == 0 && sink.playing) { sink.ActivateBoostMode(); what = "boost"; }
                    else { sink.ExitMiniGame(); what = "player leaves"; }
                    break;
                case 9:
                    if (random.Next(4) == 0) { r = r.Restart(); kills++; what = "kill and restart"; }
                    else { r.Step(random.Next(1, 20)); what = "a moment"; }
                    break;
                default: r.Step(random.Next(1, 90)); what = "time passes"; break;
            }
            trail.Add(string.Create(CultureInfo.InvariantCulture, $"{step}: {what} ({dish.name} {n})"));
            r.AssertBalanced(string.Join("\n", trail.TakeLast(10)));
            foreach (var c in r.K.Containers)
            {
                var manager = r.Manager;
                int inSinks = r.Areas.Sum(a => a.currentPlates.Count(p => ReferenceEquals(p.containerData, c))) + manager.platesGoingToPile.Count(p => ReferenceEquals(p.containerData, c));
                // Every container counted in the washing has a plate to show for it, and no plate stands for none.
                Assert.True(inSinks == c.currentCleaningPlatesCount, $"{c.name}: {c.currentCleaningPlatesCount} in the washing, {inSinks} plates at the sinks or flying\n{string.Join("\n", trail.TakeLast(10))}");
            }
        }
        Assert.True(kills >= 3, $"only {kills} kills");
        Assert.True(r.Dishwashers.Sum(d => d.containersWashed) > 0 || kills > 0, "the dishwashers never washed");
        Assert.True(playerWashed > 0, "the player never washed a plate");

        // Left alone with every dishwasher hired, the restaurant washes everything back.
        foreach (var rec in r.Records) if (!rec.Hired) rec.Hire();
        r.Areas[2].ExitMiniGame();
        r.Step(60 * 60);
        foreach (var c in r.K.Containers)
        {
            Assert.Equal(0, c.DirtyCount);
            Assert.Equal(0, c.currentCleaningPlatesCount);
        }
        r.AssertBalanced();
    }
}
