namespace KitchenLoop.Engine.Preferences;

/// <summary>
/// One copy of the game writes a saved game at a time: each running copy holds an exclusive lock on a small
/// file beside the save for as long as it runs. The operating system lets go of it when the process ends,
/// however it ends, so a killed game never leaves a stale lock behind.
/// </summary>
internal static class SaveLock
{
    public const string Suffix = ".lock";

    public enum Result { Taken, InUse, Unavailable }

    public static Result Take(string savePath, out FileStream? held, out string error)
    {
        held = null;
        error = "";
        var path = savePath + Suffix;
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix and a sharing lock on Windows; both are
            // refused to a second opener, in another process or in this one.
            held = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return Result.Taken;
        }
        catch (IOException e) when (e.GetType() == typeof(IOException) && File.Exists(path))
        {
            // The plain IOException on a file that is there is the sharing refusal (missing folders and the
            // like have their own exception types).
            error = e.Message;
            return Result.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = e.Message;
            return Result.Unavailable;
        }
    }
}
