using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;

namespace HongbaoStarter;

/// <summary>The HUD's cash-out button: shown only while the red envelopes are on; opens the cash-out window.</summary>
public sealed class ButtonTixian : Component
{
    public event Action? onShowTixianWin;
    public event Action? onBackFromTixianWin;
    public Vector3 initScale = Vector3.One;
    private bool _started;

    protected override void Start()
    {
        initScale = Transform.LocalScale;
        _started = true;
        if (GetComponent<Button>() is { } button)
        {
            button.RemoveAllListeners();
            button.OnClick += OnClickButton;
        }
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (!_started) return;
        var want = HongbaoCtrl.isEnable ? initScale : Vector3.Zero;
        if (Transform.LocalScale != want) Transform.LocalScale = want;
    }

    /// <summary>The HUD's red cash-out button, at the top right under the column of buttons (hidden while the feature is off).</summary>
    public static ButtonTixian Create(Transform hud, Vector2 at)
    {
        var button = UIFactory.CreateButton(hud, "ButtonTixian", "提现", UIAnchor.TopRight, at, new Vector2(150, 76), Color.FromHex("#D63B2F"), fontSize: 34, cornerRadius: 38);
        if (button.SceneObject.GetComponentInChildren<Text>() is { } label) label.Color = Color.FromHex("#FFE7A3");
        return button.SceneObject.AddComponent<ButtonTixian>();
    }

    public void OnClickButton()
    {
        if (!HongbaoCtrl.isEnable) return;
        onShowTixianWin?.Invoke();
        HongbaoCtrl.ShowTixianWin(() => onBackFromTixianWin?.Invoke());
    }
}
