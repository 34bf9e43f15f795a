/*
 * Runs the repository's own shell functions and ./play script in a throwaway folder and checks
 * when they decide to build. Each test makes a FakeTree, changes it through bash commands, and
 * compares the text of the inputs list or the number of builds before and after. A fake dotnet
 * stands in for the real one and adds a line to builds.log per build, so that file is the state
 * the counting tests share with the shell. The real common.sh is sourced from the repository,
 * while commands run with the temporary folder as their working directory.
 */
using System.Diagnostics;

namespace KitchenLoop.Desktop.Tests;

/// <summary>
/// ./play builds only when what the build reads changed: its list of inputs (scripts/common.sh) must change
/// with every edit a developer can make, including ones that leave a file's time older than the last build.
/// </summary>
public class PlayBuildCheckTests
{
    /// <summary>
    /// Each row runs its command in a fresh tree, so rows cannot affect one another; the first
    /// argument only names the case in the failure message. The row that sets 2001 moves the file's
    /// time back from 2020, which a check for files newer than the last build would miss.
    /// </summary>
    [SkippableTheory]
    [InlineData("edit a source", "echo '// more' >> src/Game/A.cs")]
    [InlineData("edit a source, keeping an old time", "echo '// more' >> src/Game/A.cs && touch -d 2001-01-01 src/Game/A.cs")]
    [InlineData("touch a source", "touch -d '2030-01-01' src/Game/A.cs")]
    [InlineData("add a source", "echo 'class B {}' > src/Game/B.cs")]
    [InlineData("remove a source", "rm src/Game/A.cs")]
    [InlineData("rename a source", "mv src/Game/A.cs src/Game/C.cs")]
    [InlineData("edit a content file", "echo '{ \"b\": 2 }' > src/Game/Data/a.json")]
    [InlineData("edit a project", "echo '<!-- -->' >> src/Game/Game.csproj")]
    [InlineData("edit the shared build settings", "echo '<!-- -->' >> Directory.Build.props")]
    [InlineData("add NuGet settings", "echo '<configuration/>' > NuGet.config")]
    public void Any_change_to_what_the_build_reads_changes_the_inputs_list(string what, string change)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "./play is a bash script");
        using var tree = new FakeTree();
        string before = tree.Inputs();
        Assert.Equal(before, tree.Inputs()); // nothing changed: nothing to build
        tree.Run(change);
        Assert.True(before != tree.Inputs(), $"after \"{what}\" the inputs list is unchanged, so ./play would not build");
    }

    [SkippableFact]
    public void Build_outputs_do_not_count_as_inputs()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "./play is a bash script");
        using var tree = new FakeTree();
        string before = tree.Inputs();
        // These files are new and lie under src/Game, so a list that took in the whole folder
        // would change. Then a build would alter its own inputs and the next start would build
        // again.
        tree.Run("mkdir -p src/Game/bin/Release src/Game/obj && echo x > src/Game/bin/Release/Game.dll && echo y > src/Game/obj/project.assets.json");
        Assert.Equal(before, tree.Inputs());
    }

    /// <summary>
    /// BuildGame returns a running total, not a yes or no: the sequence 1, 1, 2, 2, 3 means that
    /// the first, third and fifth calls built and the other two did not.
    /// </summary>
    [SkippableFact]
    public void The_game_is_built_once_then_again_only_after_a_change()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "./play is a bash script");
        using var tree = new FakeTree();
        Assert.Equal(1, tree.BuildGame()); // the first run builds
        Assert.Equal(1, tree.BuildGame()); // nothing changed: the start does not wait for a build
        tree.Run("echo '// more' >> src/Game/A.cs");
        Assert.Equal(2, tree.BuildGame());
        Assert.Equal(2, tree.BuildGame());
        tree.Run("rm .play/KitchenLoop.dll"); // a build folder without the game is built again
        Assert.Equal(3, tree.BuildGame());
    }

    [SkippableFact]
    public void A_build_that_does_not_compile_shows_its_errors_once_and_the_script_can_still_speak()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "./play is a bash script");
        using var tree = new FakeTree();
        // The fake logs the build before it runs this script, so the failed attempt still counts,
        // and the exit 1 ends the fake before its own closing exit 0.
        tree.InstallFakeDotnet(build: "echo \"src/Game/A.cs(3,1): error CS1031: Type expected\"; exit 1");
        // The words after || are printed only if the build step reports failure, and that last
        // echo succeeds, so the code of 0 below belongs to the handled failure and not to a build
        // that passed.
        var (code, _, errors) = tree.RunAllowingFailure($". '{tree.Common}' && {{ kl_build_game .play || echo 'still heard' >&2; }}");
        Assert.Equal(0, code);
        Assert.Contains("error CS1031: Type expected", errors);
        Assert.Contains("still heard", errors); // the lock's opening must not silence what follows
        Assert.Equal(1, tree.Builds()); // a compile error is not tried again without the ahead-of-time step
        Assert.DoesNotContain("building without it", errors);
    }

    [SkippableTheory]
    [InlineData("--headless")]
    [InlineData("--help")]
    public void Play_passes_the_games_own_start_up_message_and_exit_code_through(string mode)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "./play is a bash script");
        using var tree = new FakeTree();
        tree.CopyPlay();
        // Only the game script is replaced; publish keeps its default and leaves a
        // KitchenLoop.dll, so the second run finds a finished build while the game still ends with
        // 2.
        tree.InstallFakeDotnet(game: "echo \"Bad restaurant content: workers.json, entry 'restaurants[0]'\" >&2; exit 2");
        var (first, _, firstErrors) = tree.RunAllowingFailure($"./play {mode}");
        Assert.Equal(2, first);
        Assert.Contains("Building the game...", firstErrors);
        Assert.Contains("Bad restaurant content: workers.json, entry 'restaurants[0]'", firstErrors);
        var (again, _, againErrors) = tree.RunAllowingFailure($"./play {mode}"); // nothing to build: the message still shows
        Assert.Equal(2, again);
        Assert.DoesNotContain("Building the game...", againErrors);
        Assert.Contains("Bad restaurant content", againErrors);
        Assert.Equal(1, tree.Builds());
    }

    /// <summary>A small repository-shaped folder with the real scripts/common.sh.</summary>
    private sealed class FakeTree : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), $"kl-play-{Guid.NewGuid():N}");
        private readonly string _common;

        public FakeTree()
        {
            // Climbs from the test binaries towards the root, for example /a/b, then /a, then /,
            // and stops at the first folder that holds scripts/common.sh. GetDirectoryName gives
            // null above the root, which ends the loop.
            var repo = AppContext.BaseDirectory;
            while (repo != null && !File.Exists(Path.Combine(repo, "scripts", "common.sh"))) repo = Path.GetDirectoryName(repo);
            // Skipping throws, and Dispose does not run for an object whose constructor threw, so
            // this has to come before the folder is created or a skipped test would leave it
            // behind.
            Skip.If(repo == null, "the repository's scripts/common.sh was not found above the test folder");
            _common = Path.Combine(repo!, "scripts", "common.sh");
            Directory.CreateDirectory(_dir);
            // The files get one fixed time in 2020, so the rows that set 2001 and 2030 fall
            // clearly on either side of it and a plain edit moves the time to the present.
            Run("mkdir -p src/Game/Data && echo 'class A {}' > src/Game/A.cs && echo '{ \"a\": 1 }' > src/Game/Data/a.json"
                + " && echo '<Project/>' > src/Game/Game.csproj && echo '<Project/>' > Directory.Build.props"
                + " && touch -d '2020-01-01 12:00' src/Game/A.cs src/Game/Data/a.json src/Game/Game.csproj Directory.Build.props");
        }

        public string Common => _common;

        /// <summary>
        /// Sources the script and calls its function in one shell, since a sourced function lasts
        /// only as long as that shell. The printed list is returned whole, so tests compare it as
        /// plain text.
        /// </summary>
        public string Inputs() => Run($". '{_common}' && kl_build_inputs");

        /// <summary>Copies the real ./play and scripts/common.sh into the folder.</summary>
        public void CopyPlay()
        {
            Directory.CreateDirectory(Path.Combine(_dir, "scripts"));
            File.Copy(_common, Path.Combine(_dir, "scripts", "common.sh"));
            var play = Path.Combine(_dir, "play");
            // Two steps up from scripts/common.sh give the repository's root, where play lies.
            // File.Copy refuses to overwrite, so this method can be called once per tree.
            File.Copy(Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(_common))!, "play"), play);
            Run("chmod +x play");
        }

        /// <summary>
        /// Puts a stand-in dotnet first on the PATH of <see cref="RunAllowingFailure"/>: `publish` runs the given
        /// build script (by default it makes the game), anything else (starting the game) runs the game script.
        /// </summary>
        public void InstallFakeDotnet(string build = "", string game = "exit 0")
        {
            var bin = Path.Combine(_dir, "fakebin");
            Directory.CreateDirectory(bin);
            var dotnet = Path.Combine(bin, "dotnet");
            // The default build script walks the arguments to find the one after -o: with "publish
            // -o out" it creates out/KitchenLoop.dll. A given build script replaces that part
            // only, and ends with 0 unless it exits by itself. The log's path is relative, so it
            // lands in the folder the fake is called from.
            File.WriteAllText(dotnet, "#!/usr/bin/env bash\n"
                + "if [ \"$1\" = publish ]; then echo built >> builds.log; " + (build.Length > 0 ? build : "o=''; while [ $# -gt 0 ]; do [ \"$1\" = -o ] && o=$2; shift; done; mkdir -p \"$o\" && echo game > \"$o/KitchenLoop.dll\"") + "; exit 0; fi\n"
                + game + "\n");
            Run("chmod +x fakebin/dotnet");
        }

        /// <summary>
        /// One line is one publish call; the log does not exist until the first, which counts as 0.
        /// </summary>
        public int Builds() => File.Exists(Path.Combine(_dir, "builds.log")) ? File.ReadAllLines(Path.Combine(_dir, "builds.log")).Length : 0;

        public (int Code, string Output, string Errors) RunAllowingFailure(string script)
        {
            var info = new ProcessStartInfo("bash") { WorkingDirectory = _dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Only the child's PATH changes. Without InstallFakeDotnet the fakebin folder is
            // missing and the lookup falls through to the usual PATH.
            info.Environment["PATH"] = Path.Combine(_dir, "fakebin") + ":" + Environment.GetEnvironmentVariable("PATH");
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(script);
            using var p = Process.Start(info)!;
            // Output is drained in the background while errors are read here, because a child that
            // fills one pipe while the parent waits on the other would block both.
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output.Result, errors);
        }

        /// <summary>Runs ./play's build step with a stand-in for dotnet that counts its builds; returns the count so far.</summary>
        public int BuildGame()
        {
            // A shell function is found before any program on the PATH, so this one answers to
            // dotnet without a file on disk, but only within this one shell.
            const string fakeDotnet = "dotnet() { local o=''; while [ $# -gt 0 ]; do [ \"$1\" = -o ] && o=$2; shift; done; "
                + "mkdir -p \"$o\" && echo game > \"$o/KitchenLoop.dll\" && echo built >> builds.log; }";
            return int.Parse(Run($". '{_common}' && {fakeDotnet} && kl_build_game .play 2>/dev/null && wc -l < builds.log").Trim());
        }

        public string Run(string script)
        {
            var info = new ProcessStartInfo("bash") { WorkingDirectory = _dir, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("-c");
            // Stops on failed commands, unset variables and failures inside a pipe, so a broken
            // set-up step is reported by the assertion below instead of spoiling a later
            // comparison.
            info.ArgumentList.Add("set -euo pipefail; " + script);
            using var p = Process.Start(info)!;
            var output = p.StandardOutput.ReadToEnd();
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"`{script}` failed: {errors}");
            return output;
        }

        public void Dispose()
        {
            // A folder that cannot be removed because of an I/O error is left behind rather than
            // failing a test whose checks have passed.
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }
}
