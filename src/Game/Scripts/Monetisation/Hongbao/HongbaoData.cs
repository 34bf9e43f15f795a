using System.Globalization;
using System.Text;
using System.Text.Json;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;

namespace HongbaoStarter;

/// <summary>
/// The player's red-envelope record: the cash balance in yuan and whether the new-user envelope was taken.
/// Kept in the preference store as a JSON object under <see cref="SAVE_KEY"/>. A damaged record never stops
/// the game: each member that cannot be read takes its fresh value and the problem is logged.
/// </summary>
public sealed class HongbaoData
{
    public const string SAVE_KEY = "HongbaoStarter.HongbaoData";
    public const float NEW_USER_HONGBAO = 8.88f;
    public const float TIXIAN_CASH = 30.0f;

    public float hongbaoAmount;
    public bool gotNewUserHongbao;

    private static HongbaoData? _loaded;
    private static PreferenceStore? _loadedFrom;

    /// <summary>The record of the running game's store, read on first use.</summary>
    public static HongbaoData Instance
    {
        get
        {
            var store = Prefs.Store;
            if (_loaded == null || !ReferenceEquals(_loadedFrom, store))
            {
                _loaded = Load();
                _loadedFrom = store;
            }
            return _loaded;
        }
    }

    /// <summary>Forgets the record read, so the next use reads the store again.</summary>
    public static void Forget()
    {
        _loaded = null;
        _loadedFrom = null;
    }

    /// <summary>Reads the stored record; missing or empty gives a fresh one (0, not taken).</summary>
    public static HongbaoData Load()
    {
        string text = Prefs.HasKey(SAVE_KEY) ? Prefs.GetString(SAVE_KEY, "") : "";
        var data = Parse(text, out var problem);
        if (problem != null) World.Current?.Log.Warning($"red envelope record \"{SAVE_KEY}\" {problem}");
        return data;
    }

    /// <summary>
    /// The record in <paramref name="json"/>. Text that is not a JSON object gives a fresh record; a member of
    /// the wrong type takes its fresh value; a balance that is not a finite amount of at least zero becomes
    /// the new-user envelope when that was taken (the only credit there is), otherwise 0.
    /// <paramref name="problem"/> says what was mended, or is null.
    /// </summary>
    public static HongbaoData Parse(string? json, out string? problem)
    {
        problem = null;
        var data = new HongbaoData();
        if (string.IsNullOrWhiteSpace(json)) return data;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException)
        {
            problem = "is not JSON; starting from a fresh record (balance 0, new-user envelope not taken)";
            return data;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "is not a JSON object; starting from a fresh record (balance 0, new-user envelope not taken)";
                return data;
            }
            var notes = new List<string>();
            if (root.TryGetProperty("gotNewUserHongbao", out var got))
            {
                if (got.ValueKind is JsonValueKind.True or JsonValueKind.False) data.gotNewUserHongbao = got.GetBoolean();
                else notes.Add("gotNewUserHongbao is not true or false (taken as false)");
            }
            bool amountOk = false;
            if (root.TryGetProperty("hongbaoAmount", out var amount))
            {
                if (amount.ValueKind == JsonValueKind.Number && amount.TryGetDouble(out var a) && double.IsFinite(a) && a >= 0 && a <= float.MaxValue)
                {
                    data.hongbaoAmount = (float)a;
                    amountOk = true;
                }
                else notes.Add("hongbaoAmount is not an amount of at least 0");
            }
            else amountOk = true;
            if (!amountOk)
            {
                data.hongbaoAmount = data.gotNewUserHongbao ? NEW_USER_HONGBAO : 0f;
                notes[^1] += data.gotNewUserHongbao ? " (taken as the new-user envelope, 8.88)" : " (taken as 0)";
            }
            if (notes.Count > 0) problem = string.Join("; ", notes);
        }
        return data;
    }

    /// <summary>The record as stored.</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("hongbaoAmount", hongbaoAmount);
            w.WriteBoolean("gotNewUserHongbao", gotNewUserHongbao);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Writes the record and flushes the store at once.</summary>
    public void Save()
    {
        Prefs.SetString(SAVE_KEY, ToJson());
        Prefs.Save();
    }

    public override string ToString() => hongbaoAmount.ToString("0.00", CultureInfo.InvariantCulture) + (gotNewUserHongbao ? " (taken)" : "");
}
