using KitchenLoop.Engine.Preferences;

namespace KitchenLoop.Game.Scenes;

/// <summary>What the player is told about the saved game at the start, when something is wrong with it (the details go to the log).</summary>
public static class SaveNotice
{
    /// <summary>The note to show, or null when the saved game is fine.</summary>
    public static string? For(PreferenceStore store)
    {
        if (store.Problems.Count == 0) return null;
        if (store.InUseByAnotherCopy)
            return store.LoadedReadOnly
                ? "另一个游戏窗口正在使用这份存档。这里显示的是已保存的进度，但在这个窗口里玩的进度不会保存。"
                : "另一个游戏窗口正在使用这份存档，在这个窗口里玩的进度不会保存。";
        var lines = new List<string>();
        if (store.MovedAsideTo is { } aside)
            lines.Add($"存档已损坏，已另存为 {Path.GetFileName(aside)}，并开始了新的存档。");
        if (!store.IsPersistent)
            lines.Add(store.LoadedReadOnly
                ? "存档无法写入：这里显示的是已保存的进度，但本次游戏的进度不会保存。"
                : "存档无法写入，本次游戏的进度不会保存。");
        if (lines.Count == 0) lines.Add("存档暂时无法写入，游戏会继续尝试保存。");
        return string.Join("\n", lines);
    }
}
