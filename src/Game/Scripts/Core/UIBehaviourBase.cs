using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Game.Core;

/// <summary>The bare contract of a panel: it can be opened and closed.</summary>
public abstract class UIBehaviour : Component
{
    public abstract void Open();
    public abstract void Close();
}

/// <summary>
/// Base of the game's panels. The panel's canvas and group sit on its own object. Opening shows the
/// canvas and makes it interactive (fading in when <see cref="useFade"/>, firing <see cref="openTrigger"/>
/// when <see cref="useAnim"/>); closing starts the fade-out (which hides the canvas when it ends) and then, without an
/// animator, hides the canvas at once; with an animator the close animation hides the content and the
/// canvas stays shown.
/// </summary>
public class UIBehaviourBase : UIBehaviour
{
    public bool useAnim;
    public bool useFade;
    public float fadeSpeed = 0.2f;
    public Animator? anim;
    public string openTrigger = "Open";
    public string closeTrigger = "Close";
    public bool enabledOnAwake;
    public bool opened;
    /// <summary>A dialog: while open, the back key (Escape) closes it before it does anything else.</summary>
    public bool closeOnBack;
    public Canvas? canvas;
    public CanvasGroup? canvasGroup;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>();
        canvasGroup = GetComponent<CanvasGroup>();
        if (canvas != null) canvas.Enabled = enabledOnAwake;
        if (useAnim && anim != null) anim.Enabled = false;
        if (useFade && canvasGroup != null) canvasGroup.Alpha = 0f;
    }

    public override void Open()
    {
        if (canvas != null) canvas.Enabled = true;
        if (canvasGroup != null)
        {
            canvasGroup.Interactable = true;
            canvasGroup.BlocksRaycasts = true;
            if (useFade)
            {
                canvasGroup.KillTweens();
                canvasGroup.FadeTo(1f, fadeSpeed).SetTarget(canvasGroup);
            }
        }
        if (useAnim && anim != null)
        {
            anim.Enabled = true;
            anim.Rebind();
            anim.SetTrigger(openTrigger);
        }
        opened = true;
        if (closeOnBack) BackKeyRouter.Of(World).Opened(this, () => canvas?.SortingOrder ?? 0, Close);
    }

    public override void Close()
    {
        if (useFade && canvasGroup != null)
        {
            canvasGroup.Interactable = false;
            canvasGroup.BlocksRaycasts = false;
            canvasGroup.KillTweens();
            var c = canvas;
            canvasGroup.FadeTo(0f, fadeSpeed).SetTarget(canvasGroup).OnComplete(() => { if (c != null) c.Enabled = false; });
        }
        if (useAnim && anim != null)
        {
            // An open that was never played out must not fire after the close.
            anim.ResetTrigger(openTrigger);
            anim.SetTrigger(closeTrigger);
        }
        else if (canvas != null) canvas.Enabled = false; // without an animator the canvas goes at once, even mid-fade
        opened = false;
        BackKeyRouter.Of(World).Closed(this);
    }
}
