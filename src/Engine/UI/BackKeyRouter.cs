using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.UI;

/// <summary>
/// The open dialogs the back key can close, so that it closes the one on top first. A dialog signs in
/// when it opens (with how to close it and the sorting order it is drawn at) and out when it closes; the
/// back key's owner asks <see cref="CloseTopmost"/> before doing anything else with the key. Of two
/// dialogs at the same order the one opened last is on top. Reach it with <see cref="Of"/>.
/// </summary>
public sealed class BackKeyRouter
{
    private readonly List<Entry> _open = new();
    private long _serial;

    public static BackKeyRouter Of(World world) => world.GetOrAddService<BackKeyRouter>();

    /// <summary>How many dialogs are signed in.</summary>
    public int Count => _open.Count;

    /// <summary>Signs a dialog in (again: it moves on top of its order). <paramref name="order"/> is read when the key comes.</summary>
    public void Opened(object owner, Func<int> order, Action close)
    {
        Closed(owner);
        _open.Add(new Entry(owner, order, close, ++_serial));
    }

    public void Closed(object owner)
    {
        for (int i = _open.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_open[i].Owner, owner)) _open.RemoveAt(i);
    }

    public bool IsOpen(object owner) => IndexOf(owner) >= 0;

    // A loop rather than a predicate: a lambda holding the owner would be made anew at every call (the
    // screens and the autoplay bot ask every frame).
    private int IndexOf(object owner)
    {
        for (int i = 0; i < _open.Count; i++) if (ReferenceEquals(_open[i].Owner, owner)) return i;
        return -1;
    }

    /// <summary>Whether <paramref name="owner"/> is open and the back key would close it first (nothing open over it).</summary>
    public bool IsTopmost(object owner)
    {
        int at = IndexOf(owner);
        if (at < 0) return false;
        int order = _open[at].Order();
        for (int i = 0; i < _open.Count; i++)
        {
            if (i == at) continue;
            var e = _open[i];
            if (e.Owner is Component c && (c.IsDestroyed || !c.IsActiveAndEnabled) || e.Owner is SceneObject o && (o.IsDestroyed || !o.ActiveInHierarchy)) continue;
            int other = e.Order();
            if (other > order || (other == order && e.Serial > _open[at].Serial)) return false;
        }
        return true;
    }

    /// <summary>The dialog the back key would close first (a destroyed or hidden one is passed over), or null.</summary>
    public object? Topmost
    {
        get
        {
            object? top = null; int topOrder = 0; long topSerial = 0;
            foreach (var e in _open)
            {
                if (e.Owner is Component c && (c.IsDestroyed || !c.IsActiveAndEnabled) || e.Owner is SceneObject o && (o.IsDestroyed || !o.ActiveInHierarchy)) continue;
                int order = e.Order();
                if (top == null || order > topOrder || (order == topOrder && e.Serial > topSerial)) { top = e.Owner; topOrder = order; topSerial = e.Serial; }
            }
            return top;
        }
    }

    /// <summary>
    /// Closes the topmost dialog; false when none is open. A dialog destroyed or switched off without
    /// closing (nothing of it is on screen) is forgotten, not closed, and the key goes on to the next.
    /// </summary>
    public bool CloseTopmost()
    {
        _open.RemoveAll(e => e.Owner is Component c && (c.IsDestroyed || !c.IsActiveAndEnabled)
                             || e.Owner is SceneObject o && (o.IsDestroyed || !o.ActiveInHierarchy));
        if (_open.Count == 0) return false;
        int top = 0, topOrder = _open[0].Order();
        for (int i = 1; i < _open.Count; i++)
        {
            int order = _open[i].Order();
            if (order > topOrder || (order == topOrder && _open[i].Serial > _open[top].Serial)) { top = i; topOrder = order; }
        }
        var entry = _open[top];
        _open.RemoveAt(top);
        entry.Close();
        return true;
    }

    // A struct: a dialog opened every minute (the interstitial) signs in without garbage.
    private readonly record struct Entry(object Owner, Func<int> Order, Action Close, long Serial);
}
