/*
 * Binds a text and icon to one container kind: SetContainer subscribes to its four stock events,
 * and each of them leads to Refresh, which rebuilds the whole text from current values, so events
 * carry no amounts.
 */
using System.Globalization;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Game.Service;

/// <summary>A container kind's clean stock against the containers owned ("3/5"), for the waiting-orders strip with washing.</summary>
public class ContainerCountUISlot : Component
{
    public ContainerData? _data;
    public Image? icon;
    public Text? platesCountText;

    public void SetContainer(ContainerData data)
    {
        // Must run before _data is replaced, since it detaches from whatever _data holds; binding
        // the same data twice therefore still leaves one handler per event.
        Unsubscribe();
        _data = data;
        if (icon != null) icon.Sprite = data.icon;
        data.onCleanPlatesTaken += OnCleanPlatesChanged;
        data.onAbortMealPreparation += OnCleanPlatesChanged;
        data.onNewCleanContainersAdded += OnCleanPlatesChanged;
        data.onCleanPlateAdded += Refresh;
        Refresh();
    }

    private void Unsubscribe()
    {
        if (_data == null) return;
        _data.onCleanPlatesTaken -= OnCleanPlatesChanged;
        _data.onAbortMealPreparation -= OnCleanPlatesChanged;
        _data.onNewCleanContainersAdded -= OnCleanPlatesChanged;
        _data.onCleanPlateAdded -= Refresh;
    }

    /// <summary>
    /// The data's events hold references to this slot, so without this they would keep calling it
    /// after its destruction.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();

    public void OnCleanPlatesChanged() => Refresh();

    public void Refresh()
    {
        if (_data == null || platesCountText == null) return;
        // Missing upgrade data counts as 0 owned.
        int owned = PlateCount.WholePart(_data.containersCountUpgradeData?.currentValue ?? 0);
        platesCountText.Value = _data.CleanCount.ToString(CultureInfo.InvariantCulture) + "/" + owned.ToString(CultureInfo.InvariantCulture);
    }
}
