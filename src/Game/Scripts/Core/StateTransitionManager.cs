namespace KitchenLoop.Game.Core;

/// <summary>Switches the game between its states, at once or after a delay of scaled game time.</summary>
public sealed class StateTransitionManager : Singleton<StateTransitionManager>
{
    public enum States { Menu = 0, InGame = 1, Win = 2, Fail = 3 }

    public StateMachineManager stateMachineManager = new();
    public StatesBank statesBank = new();

    private readonly List<(double remaining, StateAsset state)> _pending = new();

    public void SetState(StateAsset state) => stateMachineManager.StartTransition(state);

    /// <summary>With a positive delay, the transition starts once that much scaled time has passed.</summary>
    public void SetState(StateAsset state, float delay)
    {
        if (delay > 0) _pending.Add((delay, state));
        else SetState(state);
    }

    /// <summary>Values outside the four states do nothing.</summary>
    public void SetState(States state)
    {
        if (Map(state) is { } s) SetState(s);
    }

    public void SetState(States state, float delay)
    {
        if (Map(state) is { } s) SetState(s, delay);
    }

    private StateAsset? Map(States state) => state switch
    {
        States.Menu => statesBank.menuState,
        States.InGame => statesBank.inGameState,
        States.Win => statesBank.winState,
        States.Fail => statesBank.failState,
        _ => null,
    };

    protected override void Update()
    {
        if (_pending.Count == 0) return;
        double dt = Clock.DeltaTime;
        for (int i = 0; i < _pending.Count; i++)
        {
            var (remaining, state) = _pending[i];
            remaining -= dt;
            // A hair of slack so a delay that is a whole number of frames ends on its last frame.
            if (remaining > 1e-6) { _pending[i] = (remaining, state); continue; }
            _pending.RemoveAt(i--);
            SetState(state);
        }
    }

    protected override void OnDisable() => _pending.Clear();
}
