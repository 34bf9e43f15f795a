using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Offline;

namespace KitchenLoop.Game.Autoplay;

// Coming back to the game as a player does: the welcome-back card is answered by clicking its collect button
// (the bot does not sit through videos), then play goes on.
public sealed partial class AutoplayBot
{
    /// <summary>Welcome-back cards the bot answered.</summary>
    public int WelcomeBacksCollected { get; private set; }

    private WelcomeBackPanel? _welcomeBack;
    private double _nextWelcomeClick;

    /// <summary>True while the card has the screen: the cook stands still and the collect button is clicked.</summary>
    private bool WelcomeBackOnScreen(InputState input, double now)
    {
        if (_welcomeBack is not { IsDestroyed: false }) _welcomeBack = _world.FindObjectOfType<WelcomeBackPanel>();
        if (_welcomeBack is not { opened: true } panel)
        {
            if (_welcomeBackSeenAt >= 0) WelcomeBacksCollected++;
            _welcomeBackSeenAt = -1;
            return false;
        }
        SetMove(input, Vector2Zero);
        if (now < _nextWelcomeClick) return true;
        // A moment to read it, as a player would, and a pause between two tries.
        _nextWelcomeClick = now + ClickSeconds;
        if (_welcomeBackSeenAt < 0) { _welcomeBackSeenAt = now; return true; }
        var collect = panel.collectGo?.GetComponent<Button>();
        if (collect == null || !collect.IsInteractable || now - _welcomeBackSeenAt > 10)
        {
            // No button to press (or it did not react): the back key collects too.
            _escapeHeld = !_escapeHeld;
            input.SetAssistKey(Key.Escape, _escapeHeld);
            return true;
        }
        _world.Log.Info($"autoplay: collecting the welcome-back bonus of {panel.welcomeBackBonusMoneyAmount}");
        Click(input, collect);
        return true;
    }

    private double _welcomeBackSeenAt = -1;
    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;
}
