using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;

namespace HongbaoStarter;

/// <summary>
/// One floating message over everything, the red-envelope windows included: shown fully for a while of
/// real time, then it rises 100 units and fades out in half a second and goes away.
/// </summary>
public sealed class HongbaoFloatTips : Component
{
    public const string ResourceName = "HongbaoStarterFloatTipCanvas";
    public const float FadeSeconds = 0.5f;
    public const float RiseSpeed = 200f;
    public const float RiseDistance = 100f;

    public Canvas? canvas;
    public CanvasGroup? canvasGroup;
    public Text? txtMsg;
    public Canvas? mask;
    public CanvasGroup? canvasGroupMask;

    private float _delayLeft = -1f, _fadeTime = -1f;
    private Vector2 _start;

    /// <summary>Real seconds before the fade starts; −1 once fading or before a message.</summary>
    public float DelayLeft => _delayLeft;
    public bool Fading => _fadeTime >= 0f;

    public static HongbaoFloatTips Show(string msg, float delayHideSeconds)
    {
        var tip = Build();
        tip.ShowMsg(msg, delayHideSeconds);
        return tip;
    }

    protected override void Awake()
    {
        // Its own two canvases still stand at 0 here, so they do not count.
        int order = HongbaoUIs.AboveAll(World, null, 1, HongbaoUIs.MaxSortingOrder);
        if (mask != null) mask.SortingOrder = order;
        if (canvas != null) canvas.SortingOrder = order + 1;
    }

    public void ShowMsg(string msg, float delayHideSeconds)
    {
        if (canvasGroup != null) canvasGroup.Alpha = 1f;
        if (canvasGroupMask != null) canvasGroupMask.Alpha = 1f;
        if (txtMsg != null)
        {
            txtMsg.Value = msg;
            _start = txtMsg.RectTransform.AnchoredPosition;
        }
        _delayLeft = float.IsFinite(delayHideSeconds) ? Math.Max(0f, delayHideSeconds) : 0f;
        _fadeTime = -1f;
    }

    protected override void Update()
    {
        float dt = World.Clock.UnscaledDeltaTime;
        if (_delayLeft >= 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            // The part of this frame past the delay already counts towards the fade.
            _fadeTime = -_delayLeft;
            _delayLeft = -1f;
        }
        else if (_fadeTime >= 0f) _fadeTime += dt;
        else return;

        if (txtMsg != null)
        {
            // UI y grows downwards: rising is towards negative y.
            float risen = Math.Min(RiseDistance, RiseSpeed * _fadeTime);
            txtMsg.RectTransform.AnchoredPosition = _start - new Vector2(0, risen);
        }
        float alpha = 1f - Math.Clamp(_fadeTime / FadeSeconds, 0f, 1f);
        if (canvasGroup != null) canvasGroup.Alpha = alpha;
        if (canvasGroupMask != null) canvasGroupMask.Alpha = alpha;
        if (_fadeTime >= FadeSeconds) World.Destroy(SceneObject);
    }

    /// <summary>The tip as built: a faint full-screen mask canvas and, above it, the message canvas.</summary>
    private static HongbaoFloatTips Build()
    {
        var root = new SceneObject(ResourceName);
        root.SetActive(false); // wakes once its canvases are in place
        var mask = UIFactory.CreateCanvas("Mask", 0, root.Transform);
        var maskGroup = mask.SceneObject.AddComponent<CanvasGroup>();
        maskGroup.Interactable = false;
        var veil = UIFactory.CreatePanel(mask.Transform, "Veil", Vector2.Zero, Vector2.One, background: new Color(0f, 0f, 0f, 0.15f));
        veil.GetComponent<Image>()!.RaycastTarget = true;

        var msg = UIFactory.CreateCanvas("Msg", 0, root.Transform);
        var group = msg.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var pill = UIFactory.CreatePanel(msg.Transform, "Pill", UIAnchor.Center, UIAnchor.Center, Vector2.Zero, new Vector2(460, 80), new Color(0.1f, 0.05f, 0.05f, 0.85f), 40);
        pill.GetComponent<Image>()!.RaycastTarget = false;
        var text = UIFactory.CreateText(pill.Transform, "txtMsg", "", 32, UIAnchor.Center, Vector2.Zero, new Vector2(440, 70), Color.White, TextAlignment.Center, bold: true);

        var tip = root.AddComponent<HongbaoFloatTips>();
        tip.mask = mask;
        tip.canvasGroupMask = maskGroup;
        tip.canvas = msg;
        tip.canvasGroup = group;
        tip.txtMsg = text;
        root.SetActive(true);
        return tip;
    }
}
