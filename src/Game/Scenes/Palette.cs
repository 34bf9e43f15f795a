/*
 * Holds the colours shared by the scene builders, parsed from hex once when the type initialises
 * and read-only after that. Builders needing another opacity derive it at the point of use with
 * WithAlpha, so changing an entry here recolours its users together.
 */
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Scenes;

/// <summary>The game's colours: warm, saturated, cartoon-kitchen.</summary>
public static class Palette
{
    public static readonly Color Cream = Color.FromHex("#FFF3DC");
    public static readonly Color Peach = Color.FromHex("#FFD9A8");
    public static readonly Color Orange = Color.FromHex("#FF8A3D");
    public static readonly Color DeepOrange = Color.FromHex("#E8612C");
    public static readonly Color Tomato = Color.FromHex("#E84A3C");
    public static readonly Color Mint = Color.FromHex("#4CC9A0");
    public static readonly Color Sky = Color.FromHex("#8FD3F4");
    public static readonly Color Ink = Color.FromHex("#3A2A22");
    /// <summary>
    /// Repeats Ink's red, green and blue with a fourth byte for alpha: B0 is 176 of 255, about 69%.
    /// Change both together to keep them matched.
    /// </summary>
    public static readonly Color InkSoft = Color.FromHex("#3A2A22B0");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color TileLight = Color.FromHex("#F7E6C8");
    public static readonly Color TileDark = Color.FromHex("#E9CFA6");
    public static readonly Color Wall = Color.FromHex("#F6B78C");
    public static readonly Color WallTrim = Color.FromHex("#C9784E");
    public static readonly Color Wood = Color.FromHex("#B8774A");
    public static readonly Color Leaf = Color.FromHex("#5DBB63");
    public static readonly Color Pot = Color.FromHex("#D96C4A");
    public static readonly Color Backdrop = Color.FromHex("#7FC8E8");
}
