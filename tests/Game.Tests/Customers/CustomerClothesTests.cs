/*
 * Builds crowds of customers through CustomerLook and compares the colour of their torsos. One
 * crowd gets a theme, one gets none, and a VIP is given the theme but must not wear it. All draw
 * from one seeded random generator, so the colours repeat from run to run, and another Build call
 * in between would shift the later ones.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Customers;

/// <summary>A restaurant dresses its customers in its theme's colours; VIPs keep their black and gold.</summary>
public class CustomerClothesTests
{
    /// <summary>
    /// Reads the colour actually drawn, by way of the pose's model, instead of asking the theme
    /// what it handed out.
    /// </summary>
    private static Color Outfit(Customer c) => c.GetComponent<CustomerPose>()!.model!.torso!.SceneObject.GetComponent<ShapeRenderer>()!.Color;

    [Fact]
    public void Customers_wear_the_themes_shirts_and_VIPs_their_own_black()
    {
        _ = new TestGame();
        var parent = new SceneObject("Customers").Transform;
        var theme = new CustomerClothes(new[] { Color.FromHex("#C0392B"), Color.FromHex("#2E8B57") }, new[] { Color.FromHex("#F2C14E") });
        var random = new Random(7);
        var themed = Enumerable.Range(0, 24).Select(i => CustomerLook.Build<Customer>(parent, "C" + i, random, vip: false, theme)).ToList();
        var everyday = Enumerable.Range(0, 24).Select(i => CustomerLook.Build<Customer>(parent, "E" + i, random, vip: false)).ToList();
        var vip = CustomerLook.Build<CustomerVIP>(parent, "VIP", random, vip: true, theme);

        Assert.All(themed, c => Assert.Contains(Outfit(c), theme.Shirts));
        Assert.Equal(2, themed.Select(Outfit).Distinct().Count()); // both shirts turn up in a crowd
        // More than two colours cannot come from the theme's two shirts, so the first crowd's
        // theme has not stuck to the builder.
        Assert.True(everyday.Select(Outfit).Distinct().Count() > 2, "without a theme the everyday palette stays");
        Assert.Equal(Color.FromHex("#1E1E24"), Outfit(vip));
    }
}
