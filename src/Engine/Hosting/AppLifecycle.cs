using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Hosting;

/// <summary>
/// The application's comings and goings as the hosts report them: pausing (the game goes away: quitting,
/// or a host that suspends it) and resuming (it comes back), and the window's focus. Focus is only
/// information: a window behind another one still runs its frames, so losing focus is not going away.
/// A world's one instance is a service (<see cref="Of"/>).
/// </summary>
public sealed class AppLifecycle
{
    /// <summary>True when the application pauses, false when it resumes.</summary>
    public event Action<bool>? ApplicationPause;
    /// <summary>True when the window gains focus, false when it loses it.</summary>
    public event Action<bool>? ApplicationFocus;

    /// <summary>Whether the application is paused now (between a pause and the next resume).</summary>
    public bool Paused { get; private set; }
    /// <summary>Whether the window has focus (as last reported; true until told otherwise).</summary>
    public bool Focused { get; private set; } = true;

    public static AppLifecycle Of(World world) => world.GetOrAddService<AppLifecycle>();

    /// <summary>The application goes away (quitting or suspended). A second pause in a row is ignored.</summary>
    public void Pause()
    {
        if (Paused) return;
        Paused = true;
        ApplicationPause?.Invoke(true);
    }

    /// <summary>The application comes back after a <see cref="Pause"/>; ignored when it was not paused.</summary>
    public void Resume()
    {
        if (!Paused) return;
        Paused = false;
        ApplicationPause?.Invoke(false);
    }

    /// <summary>The window gained or lost focus; repeated reports of the same state are ignored.</summary>
    public void Focus(bool focused)
    {
        if (Focused == focused) return;
        Focused = focused;
        ApplicationFocus?.Invoke(focused);
    }
}
