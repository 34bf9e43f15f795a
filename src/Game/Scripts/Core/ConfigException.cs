namespace KitchenLoop.Game.Core;

/// <summary>A tuning value the game cannot run with; the message names the file (or the command line) and the entry.</summary>
public sealed class ConfigException(string message, Exception? inner = null) : Exception(message, inner);
