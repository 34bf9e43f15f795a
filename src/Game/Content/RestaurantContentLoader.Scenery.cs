using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Content;

/// <summary>
/// Decor spots. A custom scenery chunk holds both its looks:
/// <code>
/// "scenery": {
///   "common":  { "name": "PottedPlant", "displayName": "绿植", "buyType": "FREE", "preview": "scenery_plant",
///                "pieces": [ piece… ] },
///   "special": { "name": "Aquarium", "displayName": "水族箱", "buyType": "CURRENCY", "price": 300,
///                "preview": "scenery_aquarium", "pieces": [ piece… ] } }
/// </code>
/// buyType: FREE, CURRENCY (a price in coins, 1 or more) or RV (a rewarded video). Only one look stands at a
/// time, so each look's furniture must fit the floor and miss everything else, but not the other look's.
/// </summary>
public static partial class RestaurantContentLoader
{
    private static SceneryContent ReadScenery(JsonEntry e)
    {
        e.Object();
        var common = ReadSceneryLook(e.Child("common"));
        var special = ReadSceneryLook(e.Child("special"));
        if (common.Name == special.Name) throw e.Child("special").Fail("name", $"'{special.Name}' is already the common look's name");
        return new SceneryContent(common, special);
    }

    private static SceneryLookContent ReadSceneryLook(JsonEntry e)
    {
        e.Object();
        string name = e.Child("name").String();
        var buy = e.Child("buyType").Enum<BuyType>();
        int price = 0;
        if (buy == BuyType.CURRENCY) price = e.Child("price").Int(1);
        else if (e.Has("price")) throw e.Fail("price", $"only a CURRENCY look has a price (this one is {buy})");
        var previewEntry = e.Child("preview");
        string preview = previewEntry.String();
        if (!SceneryPreviews.Known.Contains(preview))
            throw previewEntry.Fail($"'{preview}' is not one of {string.Join(", ", SceneryPreviews.Known)}");
        var list = e.Child("pieces");
        if (list.Count == 0) throw list.Fail("must hold at least one piece");
        return new SceneryLookContent(name, e.Has("displayName") ? e.Child("displayName").String() : name, buy, price, preview,
            list.Items().Select(ReadPiece).ToList());
    }

    /// <summary>Each look's furniture against the rest of the room (the two looks never stand together).</summary>
    private static void CheckScenery(SceneryContent s, System.Numerics.Vector2 at, JsonEntry chunk, Rect2 hall,
        Action<Rect2, string, Rect2, string> place, List<Placed> placed)
    {
        int before = placed.Count;
        CheckLook(s.Common, "common");
        var common = placed.GetRange(before, placed.Count - before);
        placed.RemoveRange(before, placed.Count - before);
        CheckLook(s.Special, "special");
        placed.AddRange(common);

        void CheckLook(SceneryLookContent look, string which)
        {
            for (int p = 0; p < look.Pieces.Count; p++)
            {
                var piece = look.Pieces[p];
                string entry = $"{chunk.Path}.scenery.{which}.pieces[{p.ToString(System.Globalization.CultureInfo.InvariantCulture)}]";
                if (piece.Blocks) place(piece.Footprint(at), entry, hall, "service floor");
                else if (!hall.Contains(piece.Footprint(at))) throw new ContentException(chunk.File, entry, "must stand on the service floor");
            }
        }
    }
}
