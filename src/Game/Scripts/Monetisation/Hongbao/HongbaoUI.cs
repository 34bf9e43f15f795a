using KitchenLoop.Engine.Core;

namespace HongbaoStarter;

/// <summary>A red-envelope window: shown with the handler to run when it closes, hidden with or without running it.</summary>
public abstract class HongbaoUI : Component
{
    public Action? handlerBack;

    public virtual void Show(Action? handlerBack)
    {
        this.handlerBack = handlerBack;
        SceneObject.SetActive(true);
    }

    public virtual void Hide(bool invokeHandlerBack)
    {
        SceneObject.SetActive(false);
        var handler = handlerBack;
        handlerBack = null;
        if (invokeHandlerBack) handler?.Invoke();
    }

    public bool IsShowing => !IsDestroyed && SceneObject.ActiveSelf;
}
