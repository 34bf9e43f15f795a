using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Core.Loading;

/// <summary>
/// Hides the in-game interface (money, store, joystick, orders strip) while normal play is left for a
/// mini-game or an offer ("OnInGameExit") and shows it again when normal play resumes ("OnInGameEnter").
/// </summary>
public sealed class InGameHudSwitch : Component
{
    public readonly List<SceneObject> hidden = new();
    private readonly Event _enter = new("OnInGameEnter"), _exit = new("OnInGameExit");
    private readonly Action _hide, _show;
    /// <summary>True while normal play is left (a mini-game or an offer has the screen).</summary>
    public bool InGame { get; private set; }

    public InGameHudSwitch()
    {
        _hide = () => Set(false);
        _show = () => Set(true);
    }

    protected override void OnEnable()
    {
        _exit.AddListener(_hide);
        _enter.AddListener(_show);
    }

    protected override void OnDisable()
    {
        _exit.RemoveListener(_hide);
        _enter.RemoveListener(_show);
    }

    private void Set(bool shown)
    {
        InGame = !shown;
        foreach (var o in hidden)
            if (o is { IsDestroyed: false }) o.SetActive(shown);
    }
}
