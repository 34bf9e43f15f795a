using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Service;

/// <summary>
/// How many plates the player has put on tables, ever. An observable int whose value lives in the save
/// under <see cref="playerPref_value"/>: reading loads it (listeners hear it if the save differs),
/// writing notifies and stores. It never resets.
/// </summary>
public class MealsServedCountData : DataBankTyped<int>
{
    public string playerPref_value = "MealsServedCountData_Value";

    public MealsServedCountData(string name = "MealsServedCountData") : base(name, 0) { }

    /// <summary>The count; a negative saved value (hand-edited) reads as 0, a negative write stores 0.</summary>
    public new int Value
    {
        get
        {
            int v = PlateCount.Read(playerPref_value);
            base.Value = v;
            return v;
        }
        set
        {
            int v = Math.Max(0, value);
            base.Value = v;
            Prefs.SetInt(playerPref_value, v);
        }
    }

    /// <summary>Adds served plates; stops at int.MaxValue instead of wrapping round to a negative count.</summary>
    public void Add(int count)
    {
        if (count > 0) Value = PlateCount.Add(Value, count);
    }
}
