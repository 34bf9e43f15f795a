/*
 * Runs a timed cover on one canvas and its canvas group. Awake finds or adds both and leaves them
 * hidden, Show queues a fade-in and a delayed fade-out on the group, and Close drops both fades
 * and returns to Awake's hidden state.
 */
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Monetisation;

/// <summary>A full-screen cover that fades in, holds a second and fades away, letting input through once it starts to go.</summary>
public sealed class AdsScreen : Singleton<AdsScreen>
{
    public float delay = 0.1f;
    public Canvas? canvas;
    public CanvasGroup? canvasGroup;

    protected override void Awake()
    {
        canvas ??= GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        canvasGroup ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        if (GetComponentInChildren<Image>(true) == null)
            UIFactory.CreatePanel(Transform, "Cover", new(0, 0), new(1, 1), background: new Engine.Core.Color(0f, 0f, 0f, 0.85f));
        canvasGroup.Alpha = 0f;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
        canvas.Enabled = false;
    }

    public void Show()
    {
        if (canvas == null || canvasGroup == null) return;
        var group = canvasGroup;
        canvas.Enabled = true;
        group.Interactable = true;
        group.BlocksRaycasts = true;
        // With the default delay of 0.1 the cover is full after 0.05 s, begins to fade at 1.05 s
        // and is clear at 1.25 s.
        group.FadeTo(1f, delay * 0.5f);
        // The fade-out starts a second after the fade-in ends.
        group.FadeTo(0f, 0.2f).SetDelay(delay * 0.5f + 1f).OnStart(() =>
        {
            group.Interactable = false;
            group.BlocksRaycasts = false;
        });
    }

    public void Close()
    {
        if (canvas == null || canvasGroup == null) return;
        // Fades go first: one still running would write alpha again after the reset.
        canvasGroup.KillTweens();
        canvasGroup.Alpha = 0f;
        canvasGroup.Interactable = false;
        canvasGroup.BlocksRaycasts = false;
        canvas.Enabled = false;
    }
}
