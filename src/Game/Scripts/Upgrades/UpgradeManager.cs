using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Upgrades;

/// <summary>
/// Holds the two tutorial marks of the upgrade point (something upgraded, someone hired). The upgrade
/// points and the joystick are linked loosely so that this area does not depend on theirs.
/// </summary>
public sealed class UpgradeManager : Singleton<UpgradeManager>
{
    /// <summary>The upgrade points; each is told to drop its warning by <see cref="ShouldDisplayBuyable"/>.</summary>
    public Component[] myUpgradePoint = Array.Empty<Component>();
    /// <summary>The joystick controller, switched off while a panel is open.</summary>
    public Component? playerController;
    public bool tuto_upgraded;
    public bool tuto_hired;

    /// <summary>Called when a panel opens: the joystick stops steering.</summary>
    public Action? deactivateController;
    /// <summary>Sets the warning display of one upgrade point.</summary>
    public Action<Component, bool>? setDisplayWarning;

    public void OpenPanel(object? workerDatas) => deactivateController?.Invoke();

    public void ShouldDisplayBuyable()
    {
        foreach (var point in myUpgradePoint)
            if (point != null) setDisplayWarning?.Invoke(point, false);
    }

    public void HiredWaiterEvent() => tuto_hired = true;
    public void HasUpgradeEvent() => tuto_upgraded = true;

    /// <summary>The upgrade point never reports a purchase as available through this manager.</summary>
    public bool isPurchaseAvailable() => false;
    public void UpdateAllVisuals() { }
    public void SetUpgradeSlotTutoState(bool state) { }
}
