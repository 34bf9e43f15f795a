namespace KitchenLoop.Game.Boot;

/// <summary>The game cannot start: bad content, bad configuration, a missing resource. The message says what and where.</summary>
public sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);
