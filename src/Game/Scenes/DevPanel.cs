/*
 * Builds a small developer panel in the lower left corner of the given canvas. Build puts two
 * helper components on the panel's own object, one for reloading and wiping, one for time scale;
 * the button handlers call these or the MoneyManager passed in. The game scene calls it only when
 * its DevTools setting is on.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core.Loading;
using KitchenLoop.Game.Money;

namespace KitchenLoop.Game.Scenes;

/// <summary>The developer tools, shown only with --dev: wipe the save, rebuild the scene, add money.</summary>
public static class DevPanel
{
    public static void Build(Transform canvasRoot, MoneyManager money)
    {
        // The height fits four buttons 64 apart: the last starts at 244, ends at 298 and leaves 16
        // below.
        var panel = UIFactory.CreatePanel(canvasRoot, "DevPanel", UIAnchor.BottomLeft, UIAnchor.BottomLeft, new Vector2(16, -16), new Vector2(230, 314),
            Palette.Ink.WithAlpha(0.6f), 16, pivot: UIAnchor.BottomLeft);
        var reset = panel.SceneObject.AddComponent<Reset>();
        UIFactory.CreateText(panel.Transform, "Title", "开发者工具", 24, UIAnchor.Top, new Vector2(0, 10), new Vector2(210, 34), Palette.Gold, TextAlignment.Center, bold: true);
        UIFactory.CreateButton(panel.Transform, "AddMoney", "+1000 金币", UIAnchor.Top, new Vector2(0, 52), new Vector2(200, 54), Palette.Mint,
            () => money.AddMoney(1000, true, true), fontSize: 24);
        UIFactory.CreateButton(panel.Transform, "Reload", "重新加载", UIAnchor.Top, new Vector2(0, 116), new Vector2(200, 54), Palette.Sky,
            reset.RELOAD, fontSize: 24);
        UIFactory.CreateButton(panel.Transform, "ResetPrefs", "清空存档", UIAnchor.Top, new Vector2(0, 180), new Vector2(200, 54), Palette.Tomato,
            reset.RESET_PLAYER_PREFS, fontSize: 24);
        // Fast-forward for trying out timers: ×5 and back.
        var speed = panel.SceneObject.AddComponent<Settings.TimeScaleSetter>();
        var fast = UIFactory.CreateButton(panel.Transform, "TimeScale", "×5 速度", UIAnchor.Top, new Vector2(0, 244), new Vector2(200, 54), Palette.Gold, fontSize: 24);
        var fastLabel = fast.SceneObject.GetComponentInChildren<Text>();
        // Toggle runs before Fast is read, so the caption names what the next press does.
        fast.OnClick += () => { speed.Toggle(); if (fastLabel != null) fastLabel.Value = speed.Fast ? "恢复 ×1 速度" : "×5 速度"; };
    }
}
