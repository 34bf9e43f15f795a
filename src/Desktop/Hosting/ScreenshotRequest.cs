namespace KitchenLoop.Desktop.Hosting;

/// <summary>Write a PNG of frame <see cref="Frame"/> (counted from 1) to <see cref="Path"/>, then quit with exit code 0.</summary>
public sealed record ScreenshotRequest(string Path, int Frame);
