using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Core;

/// <summary>
/// A modal offer card (a VIP group, a gold card, a like, a tip): while it is open the joystick stops and the
/// back key (Escape) answers like its "no thanks" button; it shows the reward as "+N" beside a coin.
/// </summary>
public abstract class ModalOfferPanel : UIBehaviourBase
{
    public Text? rewardValueText;

    public override void Open()
    {
        if (opened) return;
        base.Open();
        Player.Instance?.joystickController?.DeactiveController();
        BackKeyRouter.Of(World).Opened(this, () => canvas?.SortingOrder ?? 0, Decline);
    }

    public override void Close()
    {
        if (!opened) return;
        base.Close();
        Player.Instance?.joystickController?.ActiveController();
    }

    public void SetReward(string text)
    {
        if (rewardValueText != null) rewardValueText.Value = text;
    }

    /// <summary>The decline button and the back key.</summary>
    public abstract void Decline();
}
