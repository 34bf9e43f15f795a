namespace KitchenLoop.Game.Core;

/// <summary>
/// Holds the game's shared broadcast channels. Each defaults to a channel named after its field, so a
/// manager made on demand still reaches the listeners of the scene's channels.
/// </summary>
public sealed class EventManager : SingletonMono<EventManager>
{
    /// <summary>Raised by a table when the tip offer is due.</summary>
    public Event OnTip = new("OnTip");
    public Event OnInGameEnter = new("OnInGameEnter");
    public Event OnInGameExit = new("OnInGameExit");
    /// <summary>Raised by a table when the like offer is due.</summary>
    public Event OnGiveMeALike = new("OnGiveMeALike");
    /// <summary>Pinch zoom of the camera's touch handling.</summary>
    public FloatEvent OnTouchDoScale = new("OnTouchDoScale");
    public Vector3Event OnTouchDoMove = new("OnTouchDoMove");
    public Vector3Event OnTouchDoMoveRot = new("OnTouchDoMoveRot");
}
