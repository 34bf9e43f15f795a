using System.Globalization;
using System.Numerics;
using KitchenLoop.Game.Scenes.Restaurants;

namespace KitchenLoop.Game.Content;

/// <summary>
/// The terrace part of restaurants.json: a deck on the sidewalk in front of the restaurant, beside the
/// entrance, with a gate in the front wall and its own table chunks.
/// <code>
/// "terrace": { "door": { "x": 6, "width": 1.8 },          // the gate in the front wall
///              "from": 2.6, "to": 10.2, "depth": 5,         // the deck along X, and how far out it reaches
///              "unlockDuration": 300,                        // seconds one opening lasts (optional)
///              "chunks": [ { "id": 20, "type": "TABLE", "position": [4, -12.4], "table": { … } } ],
///              "pieces": [ { "kind": "Plant", "position": [3, -15], "size": [0.7, 1.3, 0.7] } ] }
/// </code>
/// Terrace chunks are declared only here: a chunk of the hall cannot be marked "terrace", and the terrace's
/// chunks take no price (they are never bought).
/// </summary>
public static partial class RestaurantContentLoader
{
    /// <summary>Room kept clear between the deck's edge and the entrance, metres.</summary>
    public const float TerraceEntranceClearance = 0.5f;
    /// <summary>Room kept between the cash machine's zone and the gate's front volume: a cook's width and a little more.</summary>
    public const float CookWidth = 0.8f;

    private static TerraceContent? ReadTerrace(JsonEntry restaurant, RestaurantContent r)
    {
        var chunkList = restaurant.Child("chunks").Items().ToList();
        for (int i = 0; i < r.Chunks.Count; i++)
            if (r.Chunks[i].Terrace)
                throw chunkList[i].Fail("terrace", "a terrace chunk belongs in the restaurant's \"terrace\" entry, behind its gate");
        if (restaurant.OptionalChild("terrace") is not { } e) return null;
        e.Object();

        var door = ReadOpening(e.Child("door"), "x");
        float minX = e.Child("from").Float(), maxX = e.Child("to").Float();
        if (maxX - minX < 3f) throw e.Child("to").Fail($"leaves a deck {(maxX - minX).ToString("0.##", CultureInfo.InvariantCulture)} m wide; at least 3 m are needed");
        float depth = e.Child("depth").Float(2f, 12f);
        int duration = e.Has("unlockDuration") ? e.Child("unlockDuration").Int(1, 24 * 3600) : 300;

        float halfW = r.Size.X / 2 + RestaurantBuilder.WallThickness;
        if (minX < -halfW || maxX > halfW) throw e.Fail($"must stay in front of the restaurant: between x {(-halfW).ToString("0.##", CultureInfo.InvariantCulture)} and {halfW.ToString("0.##", CultureInfo.InvariantCulture)}");
        float entranceMin = r.Entrance.Center - r.Entrance.Width / 2 - TerraceEntranceClearance, entranceMax = r.Entrance.Center + r.Entrance.Width / 2 + TerraceEntranceClearance;
        if (minX < entranceMax && maxX > entranceMin) throw e.Fail("must leave the entrance free");
        if (door.Center - door.Width / 2 < minX + 0.3f || door.Center + door.Width / 2 > maxX - 0.3f)
            throw e.Child("door").Fail("must open onto the deck, 0.3 m in from its ends");
        if (door.Center - door.Width / 2 < -r.Size.X / 2 + WallMargin || door.Center + door.Width / 2 > r.Size.X / 2 - WallMargin)
            throw e.Child("door").Fail($"must leave {WallMargin.ToString(CultureInfo.InvariantCulture)} m of wall on each side");

        var terrace = new TerraceContent(door, minX, maxX, depth, duration,
            e.Child("chunks").Items().Select(ReadTerraceChunk).ToList(),
            e.Has("pieces") ? e.Child("pieces").Items().Select(ReadPiece).ToList() : new List<PieceContent>());
        if (terrace.Chunks.Count == 0) throw e.Child("chunks").Fail("must hold at least one table");
        CheckTerrace(terrace, r, e, restaurant);
        return terrace;
    }

    private static ChunkContent ReadTerraceChunk(JsonEntry e)
    {
        e.Object();
        var kind = e.Child("type").Enum<ChunkKind>();
        if (kind != ChunkKind.TABLE) throw e.Child("type").Fail("a terrace chunk is a TABLE");
        if (e.Has("price") || e.Has("priceLowCost")) throw e.Fail("a terrace chunk is never bought: it takes no price");
        if (e.Has("terrace") && !e.Child("terrace").Bool()) throw e.Child("terrace").Fail("a chunk of the terrace is on the terrace");
        // Out of reach, so nothing that looks for the cheapest pad to buy ever picks one of the terrace's.
        return new ChunkContent(e.Child("id").Int(0), kind, int.MaxValue, int.MaxValue, true, e.Child("position").Vec2(),
            ReadTable(e.Child("table")), new List<PieceContent>(), false);
    }

    /// <summary>Chunk IDs unique in the restaurant (they are part of save keys); tables, chairs and pieces on the deck and apart; nothing of the street on it.</summary>
    private static void CheckTerrace(TerraceContent t, RestaurantContent r, JsonEntry e, JsonEntry restaurant)
    {
        var deck = t.Deck(r.Size.Y, RestaurantBuilder.WallThickness);
        // The railing runs round the deck's edge: furniture stays clear of it.
        var inner = new Rect2(deck.MinX + 0.25f, deck.MinZ + 0.25f, deck.MaxX - 0.25f, deck.MaxZ - 0.1f);
        var hallIds = new Dictionary<int, int>();
        for (int i = 0; i < r.Chunks.Count; i++) hallIds.TryAdd(r.Chunks[i].Id, i);
        var ids = new Dictionary<int, int>();
        var placed = new List<Placed>();
        void Place(Rect2 rect, string entry)
        {
            if (!inner.Contains(rect)) throw new ContentException(e.File, entry, "must stand on the terrace's deck, clear of its railing");
            foreach (var p in placed)
                if (p.Rect.Overlaps(rect)) throw new ContentException(e.File, entry, $"overlaps {p.Entry}");
            placed.Add(new Placed(rect, entry));
        }
        // The way in from the gate stays free.
        placed.Add(new Placed(new Rect2(t.Door.Center - t.Door.Width / 2, deck.MaxZ - 1.2f, t.Door.Center + t.Door.Width / 2, deck.MaxZ), $"{e.Path}.door (the way in)"));

        var chunkEntries = e.Child("chunks").Items().ToList();
        for (int i = 0; i < t.Chunks.Count; i++)
        {
            var c = t.Chunks[i];
            var ce = chunkEntries[i];
            if (hallIds.TryGetValue(c.Id, out var hall)) throw ce.Fail("id", $"{c.Id.ToString(CultureInfo.InvariantCulture)} is already the id of chunks[{hall.ToString(CultureInfo.InvariantCulture)}]");
            if (ids.TryGetValue(c.Id, out var first)) throw ce.Fail("id", $"{c.Id.ToString(CultureInfo.InvariantCulture)} is already the id of terrace.chunks[{first.ToString(CultureInfo.InvariantCulture)}]");
            ids[c.Id] = i;
            var table = c.Table!;
            Place(Rect2.FromCenter(c.Position, table.Size), ce.Path + ".table");
            for (int s = 0; s < table.Chairs.Count; s++)
                Place(Rect2.FromCenter(c.Position + table.Chairs[s].Position, new Vector2(ChairContent.Footprint)), $"{ce.Path}.table.chairs[{s.ToString(CultureInfo.InvariantCulture)}]");
        }
        var pieceEntries = e.Has("pieces") ? e.Child("pieces").Items().ToList() : new List<JsonEntry>();
        for (int p = 0; p < t.Pieces.Count; p++)
        {
            string entry = pieceEntries[p].Path;
            if (t.Pieces[p].Blocks) Place(t.Pieces[p].Footprint(Vector2.Zero), entry);
            else if (!inner.Contains(t.Pieces[p].Footprint(Vector2.Zero))) throw new ContentException(e.File, entry, "must stand on the terrace's deck");
        }
        // A cook collecting at the cash machine never stands in the gate's front volume (it would open the offer):
        // the two keep a cook's width apart.
        if (r.Service.CashMachine is { } cash)
        {
            var front = t.FrontVolume(r.Size.Y, RestaurantBuilder.WallThickness);
            var zone = cash.Zone;
            var near = new Rect2(zone.MinX - CookWidth, zone.MinZ - CookWidth, zone.MaxX + CookWidth, zone.MaxZ + CookWidth);
            if (near.Overlaps(front))
                throw restaurant.Child("cashMachine").Fail("position", $"is too near the terrace's gate: a cook collecting there would stand in front of it ({e.Path}.door)");
        }
        var environment = r.Environment.Count > 0 ? restaurant.Child("environment").Items().ToList() : new List<JsonEntry>();
        for (int p = 0; p < r.Environment.Count; p++)
            if (r.Environment[p].Footprint(Vector2.Zero).Overlaps(deck))
                throw environment[p].Fail($"stands on the terrace's deck ({e.Path})");
    }
}
