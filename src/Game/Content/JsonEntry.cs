/*
 * Walks a parsed JSON document while carrying the path to each value, and turns it into typed
 * values checked against their limits. A caller starts from a root entry, steps down through child
 * and list lookups that extend the path, then ends with a typed reader. Failures from these checks
 * are built by the same pair of helpers, so they come out as a ContentException holding the file
 * and path. The struct is read-only, so stepping down makes new entries and leaves the parent
 * usable.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Content;

/// <summary>
/// One value of a content document together with its path ("restaurants[2].chunks[5].price"), so every
/// complaint names the file and the exact entry. Numbers are read with the invariant culture and must be
/// finite once narrowed to the single precision the game uses.
/// </summary>
internal readonly struct JsonEntry
{
    public JsonEntry(string file, string path, JsonElement element)
    {
        File = file;
        Path = path;
        Element = element;
    }

    public string File { get; }
    public string Path { get; }
    public JsonElement Element { get; }

    /// <summary>
    /// Only builds the exception; the caller has to throw it, which lets it stand in expressions
    /// such as switch arms.
    /// </summary>
    public ContentException Fail(string problem) => new(File, Path, problem);
    public ContentException Fail(string child, string problem) => new(File, Join(child), problem);

    /// <summary>
    /// The root has an empty path, so its children start without a dot: "restaurants", not
    /// ".restaurants".
    /// </summary>
    private string Join(string child) => Path.Length == 0 ? child : Path + "." + child;

    public JsonEntry Object()
    {
        if (Element.ValueKind != JsonValueKind.Object) throw Fail("must be an object");
        return this;
    }

    /// <summary>
    /// An explicit null counts as absent, and a value that is not an object gives false instead of
    /// failing.
    /// </summary>
    public bool Has(string name) => Element.ValueKind == JsonValueKind.Object && Element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public JsonEntry Child(string name)
    {
        // Checked first because TryGetProperty throws its own exception on a non-object, which
        // would carry no file or path.
        Object();
        if (!Element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) throw Fail(name, "is missing");
        return new JsonEntry(File, Join(name), v);
    }

    public JsonEntry? OptionalChild(string name) => Has(name) ? Child(name) : null;

    /// <summary>
    /// Being an iterator, it runs nothing until enumerated, so the list check fails at the first
    /// step of the loop and not at the call.
    /// </summary>
    public IEnumerable<JsonEntry> Items()
    {
        if (Element.ValueKind != JsonValueKind.Array) throw Fail("must be a list");
        int i = 0;
        foreach (var item in Element.EnumerateArray()) yield return new JsonEntry(File, $"{Path}[{i++.ToString(CultureInfo.InvariantCulture)}]", item);
    }

    public int Count => Element.ValueKind == JsonValueKind.Array ? Element.GetArrayLength() : throw Fail("must be a list");

    public string String()
    {
        if (Element.ValueKind != JsonValueKind.String) throw Fail("must be a text");
        var s = Element.GetString()!;
        // Text of only blanks is refused, but accepted text is returned untrimmed.
        if (s.Trim().Length == 0) throw Fail("must not be empty");
        return s;
    }

    public bool Bool() => Element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail("must be true or false"),
    };

    public float Float(float min = float.MinValue, float max = float.MaxValue, bool minExclusive = false)
    {
        if (Element.ValueKind != JsonValueKind.Number || !Element.TryGetDouble(out var d)) throw Fail("must be a number");
        float f = (float)d;
        // A double such as 1e39 is valid JSON yet becomes infinity as a float, so finiteness is
        // tested after narrowing. The limits below also compare the narrowed value.
        if (!float.IsFinite(f)) throw Fail("must be a finite number");
        if (minExclusive ? f <= min : f < min) throw Fail($"must be {(minExclusive ? "above" : "at least")} {min.ToString(CultureInfo.InvariantCulture)}");
        if (f > max) throw Fail($"must be at most {max.ToString(CultureInfo.InvariantCulture)}");
        return f;
    }

    public int Int(int min = int.MinValue, int max = int.MaxValue)
    {
        if (Element.ValueKind != JsonValueKind.Number) throw Fail("must be a number");
        // Fails for fractions such as 2.5 and for values beyond 32 bits such as 3000000000.
        if (!Element.TryGetInt32(out var i)) throw Fail("must be a whole number in range");
        if (i < min) throw Fail($"must be at least {min.ToString(CultureInfo.InvariantCulture)}");
        if (i > max) throw Fail($"must be at most {max.ToString(CultureInfo.InvariantCulture)}");
        return i;
    }

    /// <summary>A list of finite numbers of exactly <paramref name="count"/> entries.</summary>
    public float[] Numbers(int count, float min = float.MinValue, bool minExclusive = false)
    {
        // The exact length is settled here, so Vec2 and Vec3 can index the result without checks
        // of their own.
        if (Element.ValueKind != JsonValueKind.Array || Element.GetArrayLength() != count) throw Fail($"must be a list of {count.ToString(CultureInfo.InvariantCulture)} numbers");
        return Items().Select(e => e.Float(min, minExclusive: minExclusive)).ToArray();
    }

    public Vector2 Vec2(float min = float.MinValue, bool minExclusive = false)
    {
        var n = Numbers(2, min, minExclusive);
        return new Vector2(n[0], n[1]);
    }

    public Vector3 Vec3(float min = float.MinValue, bool minExclusive = false)
    {
        var n = Numbers(3, min, minExclusive);
        return new Vector3(n[0], n[1], n[2]);
    }

    public Color Color()
    {
        var s = String();
        if (!s.StartsWith('#') || !(s.Length is 7 or 9) || !s.Skip(1).All(Uri.IsHexDigit)) throw Fail($"'{s}' is not a colour #RRGGBB or #RRGGBBAA");
        // The namespace is spelled out because the plain name would mean this method here.
        return Engine.Core.Color.FromHex(s);
    }

    public T Enum<T>() where T : struct, System.Enum
    {
        var s = String();
        // TryParse also accepts digits: for TableStyle, "1" would give Round, a defined value, so
        // the integer test is what turns it away.
        if (!System.Enum.TryParse<T>(s, ignoreCase: false, out var v) || !System.Enum.IsDefined(v) || int.TryParse(s, out _))
            throw Fail($"'{s}' is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
        return v;
    }
}
