/*
 * Checks that the back key router picks the open, active dialog with the highest order as topmost,
 * and the one opened last when orders are equal.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Engine.Tests.UI;

public class BackKeyRouterTests
{
    [Fact]
    public void The_topmost_dialog_is_the_one_the_back_key_would_close_first_and_one_switched_off_is_not_in_the_way()
    {
        var ui = new UiFixture();
        var router = BackKeyRouter.Of(ui.World);
        var screen = new SceneObject("Screen");
        var video = new SceneObject("Video");
        var sameOrder = new SceneObject("Offer");
        // The order is passed as a function, not a number, and the last argument is the action for
        // closing, empty here.
        router.Opened(screen, () => 40, () => { });
        Assert.True(router.IsTopmost(screen));
        Assert.False(router.IsTopmost(video), "a dialog not open is never topmost");

        router.Opened(video, () => 32000, () => { });
        Assert.False(router.IsTopmost(screen));
        Assert.True(router.IsTopmost(video));
        video.SetActive(false);
        Assert.True(router.IsTopmost(screen), "a dialog switched off without closing is not in the way");
        router.Closed(video);

        // At the same order the one opened last is on top.
        router.Opened(sameOrder, () => 40, () => { });
        Assert.False(router.IsTopmost(screen));
        // Removes the dialog from the router even though its close action does nothing, so the
        // screen is topmost again.
        router.CloseTopmost();
        Assert.True(router.IsTopmost(screen));
    }
}
