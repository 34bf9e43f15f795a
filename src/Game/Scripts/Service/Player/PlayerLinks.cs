using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Service;

/// <summary>What the player needs from its hands: the serving component implements it.</summary>
public interface IPlayerHands
{
    /// <summary>Joins the active-skin changes and binds the carry point to the active skin.</summary>
    void Init();
    /// <summary>Shows or hides the carried plates (hidden while a mini-game hides the character).</summary>
    void SetHandPlatesDisplayState(bool state);
    /// <summary>Re-binds the carry point and animator after the active skin changed.</summary>
    void UpdateSkinReferences();
}

/// <summary>A money display that counts a gain up: the money counter implements it.</summary>
public interface IMoneyIncrement
{
    void Increment(float count);
}

/// <summary>Shared reference through which other objects reach the player; the player fills it at start.</summary>
public sealed class PlayerRef
{
    public Player? player;
}

/// <summary>Shared reference through which the movement driver reaches the on-screen joystick; the joystick fills it.</summary>
public sealed class JoystickRef
{
    public CustomJoystick? joystick;
}
