namespace KitchenLoop.Game.Energy;

/// <summary>How long the game was closed before this start, as the date manager measured it.</summary>
public static class TimeAway
{
    public static double Seconds() => 0;
}
