/*
 * Checks what Escape does when dialogs, the quit question and an advertisement compete for it, and
 * how the banner placeholder is drawn. The back-key tests open dialogs or an advertisement, press
 * Escape step by step, and after each press look at which layer closed; one press may close one
 * layer only. The placeholder tests open a banner through the ad manager and read the draw list of
 * the UI, so those fixtures need withUI. Several tests load the shipped publisher configuration,
 * so a change to that file can change their outcome.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using Orv;

namespace KitchenLoop.Game.Tests.Monetisation;

/// <summary>Escape on the desktop: the dialog on top closes first; only with none open does the quit question come.</summary>
public sealed class BackKeyOrderTests
{
    /// <summary>
    /// Builds a dialog that takes part in the back key. The object is inactive while it is
    /// assembled, so the canvas order and closeOnBack are already set when it becomes active; the
    /// caller still has to call Open.
    /// </summary>
    private static UIBehaviourBase Dialog(int sortingOrder, string name = "Dialog")
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        o.AddComponent<Canvas>().SortingOrder = sortingOrder;
        o.AddComponent<CanvasGroup>();
        var panel = o.AddComponent<UIBehaviourBase>();
        panel.closeOnBack = true;
        o.SetActive(true);
        return panel;
    }

    /// <summary>
    /// Loads the file again on each access, so tests don't share a configuration object.
    /// </summary>
    private static PublisherConfig Shipped => PublisherConfig.Load(PublisherConfig.DefaultPath);

    [Fact]
    public void Escape_closes_the_open_panel_first_then_asks_to_quit_then_cancels_the_question()
    {
        using var f = new AdFixture(previousHomeScreens: 5, config: Shipped);
        var store = Dialog(50, "Store");
        var upper = Dialog(60, "Upper");
        store.Open();
        // Upper is on top by both its higher sorting order and its later opening, so it has to go
        // first.
        upper.Open();

        f.Press(Key.Escape);
        Assert.False(upper.opened);
        Assert.True(store.opened);
        f.Press(Key.Escape);
        Assert.False(store.opened);
        Assert.False(f.Ads.exitPanel!.ActiveSelf);
        // Checked before the third press to show that closing dialogs neither requests the quit
        // interstitial nor pauses the clock.
        Assert.DoesNotContain("exit_game", f.Opened());
        Assert.Equal(1f, f.World.Clock.TimeScale);

        // Nothing open: the Part's back key, the quit question and its interstitial request.
        f.Press(Key.Escape);
        Assert.True(f.Ads.exitPanel.ActiveSelf);
        Assert.Equal(0f, f.World.Clock.TimeScale);
        // Opened lists requests that reached the service, including this one, although the shipped
        // configuration refuses to show it.
        Assert.Contains("exit_game", f.Opened());

        // The question is now on top: Escape is its cancel.
        f.Press(Key.Escape);
        Assert.False(f.Ads.exitPanel.ActiveSelf);
        // Cancelling must restore the time scale that the question set to 0, or the game would
        // stay frozen.
        Assert.Equal(1f, f.World.Clock.TimeScale);
        Assert.False(f.World.QuitRequested);
    }

    [Fact]
    public void The_shipped_stand_in_refuses_the_quit_interstitial_so_the_question_shows_at_once()
    {
        using var f = new AdFixture(previousHomeScreens: 5, config: Shipped);
        // The refusal is read from the configuration: "exit_game" is denied while "game_win",
        // checked at the end, is allowed.
        Assert.False(f.Service.IsAdBeOpenInLevel("exit_game", 0));
        f.Press(Key.Escape);
        Assert.True(f.Ads.exitPanel!.ActiveSelf);
        // The frames give the refused request time to report back, which clears showPlaqueAd; left
        // set, it would make the manager refuse the next interstitial.
        f.Tick(3);
        Assert.Null(f.Service.ActiveOverlay);
        Assert.False(f.Ads.showPlaqueAd); // the refusal came back, the next interstitial may show
        Assert.True(f.Service.IsAdBeOpenInLevel("game_win", 0));
    }

    [Fact]
    public void With_the_quit_interstitial_allowed_escape_closes_the_advertisement_before_the_question()
    {
        // Overrides the one placement, so the advertisement really opens on top of the question.
        var allowed = PublisherConfig.Parse("""{ "channel": "desktop", "placements": { "exit_game": { "allowed": true } } }""", "test.json");
        using var f = new AdFixture(previousHomeScreens: 5, config: allowed);
        f.Press(Key.Escape);
        // One press has opened two layers, the question and the advertisement; the next two
        // presses take them off from the top, advertisement first.
        Assert.True(f.Ads.exitPanel!.ActiveSelf);
        Assert.Equal("exit_game", f.Service.ActivePlacement);

        f.Press(Key.Escape);
        Assert.Null(f.Service.ActivePlacement);
        Assert.True(f.Ads.exitPanel.ActiveSelf);
        f.Press(Key.Escape);
        Assert.False(f.Ads.exitPanel.ActiveSelf);
    }

    [Fact]
    public void A_dialog_destroyed_or_switched_off_while_open_is_forgotten_and_the_key_goes_on_to_the_question()
    {
        using var f = new AdFixture(previousHomeScreens: 5, config: Shipped);
        var store = Dialog(50);
        store.Open();
        // Neither dialog is closed through its own method: one is destroyed, the other
        // deactivated. If either still counted as open it would swallow the key and the question
        // would not appear.
        f.World.Destroy(store.SceneObject);
        var hidden = Dialog(60);
        hidden.Open();
        hidden.SceneObject.SetActive(false); // switched off without closing: nothing of it is on screen
        f.Tick();
        f.Press(Key.Escape);
        Assert.True(f.Ads.exitPanel!.ActiveSelf);
    }
}

/// <summary>The desktop has no banner: its "广告位" placeholder is not drawn unless asked for, and then under every panel.</summary>
public sealed class PlaceholderTests
{
    /// <summary>
    /// Returns what the UI would paint now, in paint order, so a later entry covers an earlier one.
    /// It needs a fixture made with withUI.
    /// </summary>
    private static List<UIDrawItem> Drawn(AdFixture f)
    {
        var items = new List<UIDrawItem>();
        f.UI!.BuildDrawList(items);
        return items;
    }

    [Fact]
    public void The_shipped_stand_in_tracks_the_banner_but_draws_no_placeholder()
    {
        using var f = new AdFixture(withUI: true, config: PublisherConfig.Load(PublisherConfig.DefaultPath));
        f.Ads.OpenBanner();
        f.Ads.OpenNativeAd();
        f.Tick();
        // Closing the native advertisement must leave the banner alone, which the IsBannerShown
        // check below confirms.
        f.Ads.CloseNativeAd();
        f.Tick();
        Assert.True(f.Service.IsBannerShown);
        // The banner counts as shown although nothing is painted: its state and its drawing are
        // separate.
        Assert.DoesNotContain(Drawn(f), d => d.Text == "广告位");
    }

    [Fact]
    public void A_placeholder_asked_for_is_drawn_under_the_dimming_of_a_panel()
    {
        var config = PublisherConfig.Parse("""{ "channel": "desktop", "showPlaceholders": true }""", "test.json");
        using var f = new AdFixture(withUI: true, config: config);
        // The HUD at order 10 and the store at 50 bracket the placeholder, whose own layer has to
        // fall between them.
        var hud = UIFactory.CreateCanvas("InGameCanvas", 10);
        UIFactory.CreatePanel(hud.Transform, "Hud", UIAnchor.Top, UIAnchor.Top, default, new(100, 100), Color.White);
        var store = UIFactory.CreateCanvas("StoreCanvas", 50);
        UIFactory.CreatePanel(store.Transform, "Dim", new(0, 0), new(1, 1), background: new Color(0, 0, 0, 0.5f));
        f.Ads.OpenBanner();
        f.Tick();

        // Text items are named by their text and the others by their object, so the label and the
        // two panels can be found in one list.
        var names = Drawn(f).Select(d => d.Text ?? d.Source!.Name).ToList();
        int banner = names.IndexOf("广告位"), dim = names.IndexOf("Dim"), hudAt = names.IndexOf("Hud");
        // IndexOf gives -1 for a missing entry, so absence is reported with its own message before
        // the order is compared.
        Assert.True(banner >= 0, "the placeholder is drawn when asked for");
        Assert.True(hudAt < banner && banner < dim, string.Join(", ", names));

        // No tick follows: the switch takes effect the next time the draw list is built.
        f.Service.ShowPlaceholders = false;
        Assert.DoesNotContain(Drawn(f), d => d.Text == "广告位");
    }
}
