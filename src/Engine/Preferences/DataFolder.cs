namespace KitchenLoop.Engine.Preferences;

/// <summary>
/// Where the game keeps its saved game and logs: the <c>--data-dir</c> folder when one is given, else the
/// per-user data folder of the desktop. The folder is created on the way, so callers can write at once.
/// </summary>
public static class DataFolder
{
    /// <summary>Folder name under the user's data home on Linux.</summary>
    public const string LinuxName = "kitchenloop";
    /// <summary>Folder name under the local application data folder elsewhere.</summary>
    public const string OtherName = "KitchenLoop";

    /// <summary>Returns the full path of the data folder, creating it. Throws <see cref="ArgumentException"/> for an empty or invalid override and <see cref="IOException"/> when the folder cannot be created.</summary>
    public static string Resolve(string? overrideDir) => Resolve(overrideDir, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());

    internal static string Resolve(string? overrideDir, Func<string, string?> getEnv, bool isLinux)
    {
        string dir;
        if (overrideDir != null)
        {
            if (string.IsNullOrWhiteSpace(overrideDir))
                throw new ArgumentException("--data-dir needs a folder path, but it was empty.", nameof(overrideDir));
            dir = FullPath(overrideDir, "--data-dir");
        }
        else if (isLinux)
        {
            // A relative XDG_DATA_HOME is invalid by the desktop's own rules and is ignored.
            var xdg = getEnv("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg))
                dir = Path.Combine(FullPath(xdg, "XDG_DATA_HOME"), LinuxName);
            else
            {
                var home = getEnv("HOME");
                if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (string.IsNullOrWhiteSpace(home))
                    throw new IOException("Cannot find the home folder to keep the saved game in; start the game with --data-dir <folder>.");
                dir = Path.Combine(FullPath(home, "HOME"), ".local", "share", LinuxName);
            }
        }
        else
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrWhiteSpace(local))
                throw new IOException("Cannot find the local application data folder; start the game with --data-dir <folder>.");
            dir = Path.Combine(local, OtherName);
        }

        if (File.Exists(dir))
            throw new IOException($"The data folder {dir} is a file, not a folder.");
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"Cannot create the data folder {dir}: {e.Message}", e);
        }
        return dir;
    }

    private static string FullPath(string path, string what)
    {
        if (path.IndexOf('\0') >= 0)
            throw new ArgumentException($"{what} is not a valid folder path: it contains a NUL character.");
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{what} is not a valid folder path ({path}): {e.Message}", e);
        }
    }
}
