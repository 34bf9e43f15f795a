namespace KitchenLoop.Game.Core;

/// <summary>A game state with the actions to run when the game enters and leaves it.</summary>
public sealed class StateAsset(string name)
{
    public string name = name;
    public readonly List<Action> onEnter = new();
    public readonly List<Action> onExit = new();
    public override string ToString() => name;
}

/// <summary>
/// The game-state machine: one current state; a transition runs the current state's exit actions, then
/// the new state's enter actions. A transition to the state already current does nothing.
/// </summary>
public sealed class StateMachineManager
{
    public StateAsset? CurrentState { get; private set; }

    /// <summary>Raised after a transition, with the state entered.</summary>
    public event Action<StateAsset>? onStateChanged;

    public void StartTransition(StateAsset? to)
    {
        if (to == null || ReferenceEquals(to, CurrentState)) return;
        var from = CurrentState;
        if (from != null) foreach (var a in from.onExit.ToArray()) a();
        CurrentState = to;
        foreach (var a in to.onEnter.ToArray()) a();
        onStateChanged?.Invoke(to);
    }
}

/// <summary>The four game states the state switch maps its enumeration to.</summary>
public sealed class StatesBank
{
    public StateAsset menuState = new("Menu");
    public StateAsset inGameState = new("InGame");
    public StateAsset winState = new("Win");
    public StateAsset failState = new("Fail");
}
