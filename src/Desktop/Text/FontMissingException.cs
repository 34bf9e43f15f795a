namespace KitchenLoop.Desktop.Text;

/// <summary>No usable font for the game's texts was found; the message says which and how to install one.</summary>
public sealed class FontMissingException(string message) : Exception(message);
