/*
 * Checks which folder `DataFolder.Resolve` picks and that it creates it. The environment is passed
 * in as a function and the platform as a flag, so the tests need not change the real environment.
 */
using KitchenLoop.Engine.Preferences;

namespace KitchenLoop.Engine.Tests.Preferences;

public class DataFolderTests
{
    [Fact]
    public void TheOverrideWinsAndTheFolderIsCreated()
    {
        using var dir = new TempDir();
        var target = Path.Combine(dir.Path, "a", "b");
        // The environment answers every name with a path, so the result can only come from the
        // override. Both `a` and `b` are missing, so the parent has to be created too.
        var resolved = DataFolder.Resolve(target, _ => "/ignored", isLinux: true);
        Assert.Equal(Path.GetFullPath(target), resolved);
        Assert.True(Directory.Exists(resolved));
    }

    [Fact]
    public void OnLinuxTheXdgDataHomeComesFirstThenTheHomeFolder()
    {
        using var dir = new TempDir();
        var xdg = Path.Combine(dir.Path, "xdg");
        var home = Path.Combine(dir.Path, "home");
        string? Env(string name, string? xdgValue) => name switch { "XDG_DATA_HOME" => xdgValue, "HOME" => home, _ => null };

        Assert.Equal(Path.Combine(xdg, "kitchenloop"), DataFolder.Resolve(null, n => Env(n, xdg), isLinux: true));
        var fallback = Path.Combine(home, ".local", "share", "kitchenloop");
        Assert.Equal(fallback, DataFolder.Resolve(null, n => Env(n, null), isLinux: true));
        // An empty value counts as unset, just like null above.
        Assert.Equal(fallback, DataFolder.Resolve(null, n => Env(n, ""), isLinux: true));
        Assert.Equal(fallback, DataFolder.Resolve(null, n => Env(n, "relative/dir"), isLinux: true)); // not a valid XDG value
        Assert.True(Directory.Exists(fallback));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("bad\0path")]
    public void AnEmptyOrInvalidOverrideIsRejectedWithAClearMessage(string value)
    {
        // Null means that no override was given, but an empty or blank one is an error and does
        // not fall back to the environment.
        var e = Assert.Throws<ArgumentException>(() => DataFolder.Resolve(value, _ => null, isLinux: true));
        Assert.Contains("--data-dir", e.Message);
    }

    [Fact]
    public void AnOverrideThatIsAFileIsRejected()
    {
        using var dir = new TempDir();
        var file = dir.File("file");
        File.WriteAllText(file, "");
        var e = Assert.Throws<IOException>(() => DataFolder.Resolve(file, _ => null, isLinux: true));
        Assert.Contains(file, e.Message);
    }
}
