using System.Globalization;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Money;

/// <summary>
/// The player's one money account, shared by every restaurant. Gains and expenses go through here so the
/// balance and the lifetime total are saved and every listener hears of them. Amounts must be finite and
/// not negative: anything else is refused with a warning and leaves the account as it was.
/// </summary>
public sealed class MoneyManager : Singleton<MoneyManager>
{
    public const string MoneyKey = "valuemoney";
    public const string TotalMoneyKey = "totalvaluemoney";
    public const string VipBundleKey = "VIP_BUNDLE";
    /// <summary>Mission kinds this account reports progress for.</summary>
    public const string EarnMoneyMission = "Earn_X_Money";
    public const string SpendMoneyMission = "Spend_X_Money";

    public MoneyData moneyData = new();
    public DataBankTyped<float> totalMoneyDataRef = new FloatData("TotalMoneyData");

    /// <summary>Gains that are not bonuses (bills); the earning-rate measurement follows it.</summary>
    public event Action<float>? onMoneyAddedWithoutBonus;
    /// <summary>Every gain, with the undoubled amount.</summary>
    public event Action<float>? onMoneyAdded;
    public event Action<float>? onMoneySpent;
    /// <summary>
    /// Mission progress of a gain ("Earn_X_Money") or an expense ("Spend_X_Money"), with the undoubled
    /// amount; the active restaurant's mission manager listens.
    /// </summary>
    public event Action<string, float>? onMissionProgress;

    public bool automaticUpdate;
    /// <summary>The VIP bundle is active: gains count double. Never reverts during a run.</summary>
    public bool iapActive;

    private bool _saverJoined;
    private bool _newGame;

    /// <summary>
    /// Loads the account as soon as the manager exists, so a gain or an expense made before its first frame
    /// (a reward or a welcome-back bonus paid during start-up) lands on the saved balance and is saved at once,
    /// instead of being overwritten when the balance is read.
    /// </summary>
    protected override void Awake()
    {
        totalMoneyDataRef.Value = ReadAmount(TotalMoneyKey);
        iapActive = ReadVipBundle() > 2;
        _newGame = !Prefs.HasKey(MoneyKey);
        var balance = _newGame ? 0f : ReadAmount(MoneyKey);
        moneyData.Value = balance;
        moneyData.VisualValue = balance;
        moneyData.OnValueChange += SaveBalance;
        _saverJoined = true;
    }

    /// <summary>The balance of a brand-new game, before anything was ever saved (enough for the first tables).</summary>
    public float startingMoney;

    protected override void Start()
    {
        // The starting money is set by the scene after the manager is made, so a new game adds it here, to
        // whatever was already gained.
        if (_newGame && float.IsFinite(startingMoney) && startingMoney > 0)
        {
            moneyData.Value += startingMoney;
            moneyData.VisualValue += startingMoney;
        }
        _newGame = false;
        SaveBalance(moneyData.Value);
    }

    /// <summary>
    /// Videos watched towards the VIP bundle, 0 … <see cref="VipBundleVideos"/>. A damaged or hand-edited count
    /// outside that range is brought into it (and written back, with a warning): a negative count would ask
    /// for more than three videos, and the store shows "n/3".
    /// </summary>
    public static int ReadVipBundle()
    {
        int stored = Prefs.GetInt(VipBundleKey, 0);
        int count = Math.Clamp(stored, 0, VipBundleVideos);
        if (count != stored)
        {
            Engine.Core.World.Current?.Log.Warning($"saved \"{VipBundleKey}\" is {stored.ToString(CultureInfo.InvariantCulture)}, outside 0 … {VipBundleVideos.ToString(CultureInfo.InvariantCulture)}; reading it as {count.ToString(CultureInfo.InvariantCulture)}");
            Prefs.SetInt(VipBundleKey, count);
        }
        return count;
    }

    /// <summary>The rewarded videos that grant the VIP bundle.</summary>
    public const int VipBundleVideos = 3;

    protected override void OnDestroy()
    {
        if (_saverJoined) moneyData.OnValueChange -= SaveBalance;
        _saverJoined = false;
        base.OnDestroy();
    }

    private static void SaveBalance(float balance) => Prefs.SetFloat(MoneyKey, balance);

    /// <summary>A saved amount; a hand-edited NaN, infinite or negative one loads as 0 (and is logged).</summary>
    private float ReadAmount(string key)
    {
        var v = Prefs.GetFloat(key, 0);
        if (float.IsFinite(v) && v >= 0) return v;
        World.Log.Warning($"saved \"{key}\" is {v.ToString(CultureInfo.InvariantCulture)}, which is no amount of money; starting from 0");
        return 0;
    }

    private bool Refuse(string what, float value)
    {
        if (float.IsFinite(value) && value >= 0) return false;
        World.Log.Warning($"{what} refused {value.ToString(CultureInfo.InvariantCulture)}: amounts of money are finite and not negative");
        return true;
    }

    /// <summary>Adds a gain (doubled while the VIP bundle is active); bonuses skip the earning-rate listeners.</summary>
    public void AddMoney(float value, bool isBonus, bool updateUI)
    {
        if (Refuse(nameof(AddMoney), value)) return;
        moneyData.Value = Clamp(moneyData.Value + (iapActive ? 2 * value : value));
        onMoneyAdded?.Invoke(value);
        if (!isBonus) onMoneyAddedWithoutBonus?.Invoke(value);
        if (updateUI) moneyData.VisualValue = moneyData.Value;
        totalMoneyDataRef.Value = Clamp(totalMoneyDataRef.Value + value);
        Prefs.SetFloat(TotalMoneyKey, totalMoneyDataRef.Value);
        onMissionProgress?.Invoke(EarnMoneyMission, value);
    }

    /// <summary>A huge gain stops at the largest amount rather than becoming infinite.</summary>
    private static float Clamp(float v) => float.IsPositiveInfinity(v) ? float.MaxValue : v;

    public bool HasMoney(float value) => value <= moneyData.Value;

    /// <summary>Spends the whole amount when the balance covers it; otherwise false and nothing changes.</summary>
    public bool HasMoneyThenSpend(float value)
    {
        if (Refuse(nameof(HasMoneyThenSpend), value)) return false;
        if (value > moneyData.Value) return false;
        moneyData.Value -= value;
        moneyData.VisualValue = moneyData.Value;
        onMoneySpent?.Invoke(value);
        onMissionProgress?.Invoke(SpendMoneyMission, value);
        return true;
    }

    /// <summary>The nearest multiple of 100, a half hundred going to the even neighbour (250 → 200, 350 → 400).</summary>
    public static float RoundToHundred(float value) => MathF.Round(value / 100f, MidpointRounding.ToEven) * 100f;

    /// <summary>Short price text: ten-thousands ("1.5万") above 10000, else thousands ("2.5千", "10千").</summary>
    public static string ConvertToStringK(float value) =>
        value / 10000f > 1
            ? (value / 10000f).ToString("G7", CultureInfo.InvariantCulture) + "万"
            : (value / 1000f).ToString("G7", CultureInfo.InvariantCulture) + "千";

    /// <summary>Kept for the displays that call it; the displays follow the balance on their own.</summary>
    public void TriggerTextUpdate() { }
}
