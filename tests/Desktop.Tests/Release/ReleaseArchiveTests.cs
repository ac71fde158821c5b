/*
 * Tests the Linux download as a player gets it: the release script runs once, its archive is
 * unpacked into a temporary root, and the tests share that folder. They check its contents, start
 * the program on a virtual display with an almost empty environment, and install and remove its
 * menu entry. The install tests never touch the unpacked folder itself; they link its script and
 * icons into a folder with an awkward name, beside a small script that records how it was started.
 * Every outside program goes through one runner that returns exit code and output.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Tubeshift.Desktop.Tests.Support;

namespace Tubeshift.Desktop.Tests.Release;

/// <summary>The Linux download, built once by the release script and unpacked the way a player would.</summary>
public sealed class PublishedLinuxBuild : IDisposable
{
    /// <summary>
    /// A failure of the script or of tar throws here with its output, so the tests of the class
    /// fail with that cause and not on missing files.
    /// </summary>
    public PublishedLinuxBuild()
    {
        Repository = FindRepository();
        // The archive's name, the readme, the log and the --version output are all compared with
        // this one number.
        Version = Regex.Match(File.ReadAllText(Path.Combine(Repository, "Directory.Build.props")), "<Version>([^<]+)</Version>").Groups[1].Value;
        Root = Directory.CreateTempSubdirectory("tubeshift-release-").FullName;
        var dist = Path.Combine(Root, "dist");
        // TUBESHIFT_DIST points the script's output below the temporary root, where the archive is
        // then looked for.
        var (code, output) = Run("bash", [Path.Combine(Repository, "scripts", "publish.sh"), "linux-x64"], Repository,
            new() { ["TUBESHIFT_DIST"] = dist }, TimeSpan.FromMinutes(10));
        if (code != 0) throw new InvalidOperationException("The release script failed:\n" + output);
        Archive = Path.Combine(dist, $"Tubeshift-{Version}-linux-x64.tar.gz");
        var unpacked = Path.Combine(Root, "unpacked");
        Directory.CreateDirectory(unpacked);
        (code, output) = Run("tar", ["-xzf", Archive, "-C", unpacked], Root, new(), TimeSpan.FromMinutes(1));
        if (code != 0) throw new InvalidOperationException("tar could not unpack the archive:\n" + output);
        Folder = Path.Combine(unpacked, $"Tubeshift-{Version}-linux-x64");
    }

    public string Repository { get; }
    public string Version { get; }
    public string Root { get; }
    public string Archive { get; }

    /// <summary>The game's folder as unpacked.</summary>
    public string Folder { get; }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The child inherits this process's environment; env adds to it or replaces values, and a null
    /// value removes the variable. A timeout is reported as code -1 with the output so far, not as
    /// an exception, so callers only need to check the code.
    /// </summary>
    public static (int Code, string Output) Run(string file, string[] args, string workDir, Dictionary<string, string?> env, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workDir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env)
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills one pipe while nobody reads it
        // would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The whole tree has to go, because a surviving grandchild could hold the pipes open
            // and the reads below would not end.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, $"{file} did not finish within {timeout}.\n{stdout.Result}{stderr.Result}");
        }
        // Standard error follows all of standard output, so the order of lines between the two is
        // lost.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// The compiler fills in this source file's path, and the search climbs from there to the
    /// folder with Tubeshift.sln. It therefore needs the sources to be where they were compiled,
    /// whatever the working directory is.
    /// </summary>
    private static string FindRepository([CallerFilePath] string here = "")
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(here)!); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tubeshift.sln"))) return dir.FullName;
        throw new InvalidOperationException("The repository holding the tests was not found from " + here);
    }
}

/// <summary>Publishing keeps every core busy for a while: it runs after the real-window tests, not beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ReleaseBuildCollection
{
    /// <summary>
    /// Ties the test class to this definition; both must use the same name for the parallel run to
    /// be switched off.
    /// </summary>
    public const string Name = "Release build, on its own";
}

/// <summary>
/// xUnit makes a new instance for each test but hands all of them the same build, so a test that
/// changed the unpacked folder would affect the others.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
[Collection(ReleaseBuildCollection.Name)]
public sealed class ReleaseArchiveTests(PublishedLinuxBuild build) : IClassFixture<PublishedLinuxBuild>
{
    [Fact]
    public void The_archive_holds_one_self_contained_program_its_natives_a_players_readme_and_every_licence()
    {
        // Paths are relative to the game's folder: files at its top appear as bare names, deeper
        // ones with their folder.
        var names = Directory.EnumerateFiles(build.Folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(build.Folder, f)).ToHashSet();

        Assert.Contains("Tubeshift", names);
        Assert.Contains("libSDL2-2.0.so.0", names);
        Assert.Contains("libopenal.so", names);
        Assert.Contains("install.sh", names);
        Assert.Contains("tubeshift.desktop", names);
        Assert.Contains(Path.Combine("icons", "tubeshift-256.png"), names);
        // Single file: no managed assemblies or framework settings beside the program.
        Assert.DoesNotContain(names, n => n.EndsWith(".dll") || n.EndsWith(".runtimeconfig.json") || n.EndsWith(".pdb"));
        // Shows that the execute permission survived packing and unpacking; without it the player
        // could not start the program.
        Assert.True(File.GetUnixFileMode(Path.Combine(build.Folder, "Tubeshift")).HasFlag(UnixFileMode.UserExecute));

        var readme = File.ReadAllText(Path.Combine(build.Folder, "README.txt"));
        Assert.Contains("Tubeshift " + build.Version, readme);
        Assert.DoesNotMatch("@[A-Z]+@", readme); // every placeholder filled
        foreach (var words in new[] { "./Tubeshift", "./install.sh", "~/.local/share/Tubeshift", "Ctrl+Z", "F11", "licenses", "glibc 2.34", "Ubuntu 22.04" })
            Assert.Contains(words, readme);

        var notices = File.ReadAllText(Path.Combine(build.Folder, "licenses", "NOTICES.txt"));
        foreach (var library in new[] { "MonoGame.Framework.DesktopGL", "MonoGame.Library.SDL", "MonoGame.Library.OpenAL", "FontStashSharp.MonoGame", "NVorbis" })
            Assert.Contains("## " + library, notices);
        // Licence texts the packages carry, copied whole.
        foreach (var (file, words) in new[]
                 {
                     ("MonoGame.Library.SDL-LICENSE.txt", "Sam Lantinga"), ("MonoGame.Library.OpenAL-LICENSE.txt", "BSD"),
                     ("NVorbis-LICENSE.txt", "MIT License"), ("dotnet-runtime-LICENSE.txt", "MIT"),
                 })
            Assert.Contains(words, File.ReadAllText(Path.Combine(build.Folder, "licenses", file)));
    }

    [Fact]
    public void Unpacked_it_starts_with_no_dotnet_reachable_and_draws_the_main_menu()
    {
        var home = Path.Combine(build.Root, "home");
        var bin = Path.Combine(build.Root, "bin");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(bin);
        // The game asks fontconfig for its font; nothing else of the machine's PATH is on its PATH.
        var fcMatch = Environment.GetEnvironmentVariable("PATH")!.Split(':').Select(d => Path.Combine(d, "fc-match")).First(File.Exists);
        // This link is the only entry in the folder that becomes the game's PATH.
        File.CreateSymbolicLink(Path.Combine(bin, "fc-match"), fcMatch);
        // The folder of the program running these tests, which the script covers when it can.
        var dotnetRoot = Path.GetDirectoryName(Environment.ProcessPath!)!;
        var shot = Path.Combine(build.Root, "menu.png");
        var log = Path.Combine(build.Root, "game.log");

        // Inside a mount namespace of its own the .NET install is covered by an empty folder; where that is not
        // allowed (not root) the program still runs with no dotnet on PATH and no DOTNET_ variables.
        const string script = """
            set -eu
            if [ -n "$HIDE" ] && unshare --mount true 2>/dev/null; then
                exec unshare --mount sh -c 'mount -t tmpfs none "$HIDE" && [ -z "$(ls -A "$HIDE")" ] && echo "dotnet hidden" && exec "$@"' sh "$@"
            fi
            exec "$@"
            """;
        var xvfb = GameSession.StartXvfb(out var display);
        try
        {
            // Because of env -i the game gets just the variables listed here, so HIDE and anything
            // set on the machine stop at the shell. It takes its picture at 30 and exits by itself
            // at 40.
            string[] game =
            [
                "env", "-i", "DISPLAY=" + display, "HOME=" + home, "PATH=" + bin, "SDL_VIDEODRIVER=x11", "SDL_AUDIODRIVER=dummy",
                "TUBESHIFT_DATA_DIR=" + Path.Combine(home, "data"), "TUBESHIFT_NETWORK=offline", GameSession.MessageBoxVariable + "=log",
                Path.Combine(build.Folder, "Tubeshift"), "--scene", "03 MainMenu", "--size", "540x960", "--log", log,
                "--screenshot-at", "30", shot, "--exit-after", "40",
            ];
            // With sh -c the first argument after the script becomes $0, hence the extra "sh"; the
            // game's command line follows as "$@".
            var (code, output) = PublishedLinuxBuild.Run("sh", ["-c", script, "sh", .. game], build.Root,
                new() { ["HIDE"] = dotnetRoot }, TimeSpan.FromMinutes(2));

            Assert.True(code == 0, $"exit code {code}:\n{output}");
            // As root the hiding must have worked; for other users the weaker run without it is
            // accepted.
            if (Environment.UserName == "root") Assert.Contains("dotnet hidden", output);
            var logText = File.ReadAllText(log);
            Assert.Contains($"Tubeshift {build.Version} starting", logText);
            // The download is trimmed: a reflection path cut from it shows as an error while the menu reads the levels.
            Assert.DoesNotContain("[error]", logText);

            var menu = RgbImage.LoadPng(shot);
            Assert.Equal((540, 960), (menu.Width, menu.Height));
            // The amber Play button across the middle and the white title above it, over the dark sky.
            var amber = Hex(Tubeshift.UI.Palette.Amber);
            // The area is 200 by 40, or 8000 pixels, and more than 4000 of them must be close to
            // amber, which leaves room for the label.
            int playArea = 200 * 40;
            Assert.True(playArea - menu.CountDifferent(170, 590, 370, 630, amber, 40) > playArea / 2, "no Play button in the picture");
            // The area holds 340 * 70 = 23800 pixels; fewer than 21800 may differ from white, so
            // more than 2000 must be nearly white.
            Assert.True(menu.CountDifferent(100, 400, 440, 470, (255, 255, 255), 30) < 340 * 70 - 2000, "no title in the picture");
        }
        finally
        {
            GameSession.Kill(xvfb);
        }

        // No DISPLAY is passed, so the version has to be printed without a window.
        var version = PublishedLinuxBuild.Run("env", ["-i", "PATH=" + bin, Path.Combine(build.Folder, "Tubeshift"), "--version"], build.Root, new(), TimeSpan.FromMinutes(1));
        Assert.Equal((0, $"Tubeshift {build.Version}"), (version.Code, version.Output.Trim()));
    }

    // Folders whose paths need the menu entry's quoting and escaping, or whose percent signs GIO would take for the
    // program's own name; one with no XDG_DATA_HOME, so the entry goes under HOME.
    [Theory]
    [InlineData("plain", true)]
    [InlineData("my games/Tube\"shift $HOME 100%", true)]
    [InlineData("back\\slash `id` it's;&|*?[x]=y #~ é 日本", true)]
    [InlineData("%U %% 50%", false)]
    public void Install_adds_a_valid_menu_entry_that_a_desktop_starts_this_copy_from_and_remove_takes_it_out(string folder, bool xdgDataHome)
    {
        var root = Directory.CreateTempSubdirectory("tubeshift-menu-").FullName;
        try
        {
            var (odd, env, data) = MenuFixture(root, folder, xdgDataHome);
            // Named from its parent folder, as a player in a terminal would, so the CDPATH is searched.
            var (code, output) = PublishedLinuxBuild.Run("sh", [Path.Combine(folder, "install.sh")], root, env, TimeSpan.FromMinutes(1));
            Assert.True(code == 0, output);

            var entry = Path.Combine(data, "applications", "tubeshift.desktop");
            var lines = File.ReadAllLines(entry);
            foreach (var line in new[] { "Type=Application", "Name=Tubeshift", "Icon=tubeshift" }) Assert.Contains(line, lines);
            (code, output) = PublishedLinuxBuild.Run("desktop-file-validate", [entry], root, env, TimeSpan.FromMinutes(1));
            // Any output fails the test as well, so a warning that leaves the exit code at 0 is
            // caught; the Exec line is shown because it carries the quoted path.
            Assert.True(code == 0 && output.Trim() == "", $"{string.Join('\n', lines.Where(l => l.StartsWith("Exec=")))}\n{output}");
            var icon = Path.Combine(data, "icons", "hicolor", "256x256", "apps", "tubeshift.png");
            Assert.Equal(File.ReadAllBytes(Path.Combine(build.Folder, "icons", "tubeshift-256.png")), File.ReadAllBytes(icon));

            // Started as a desktop's menu starts it (GIO): the program that runs is this copy's.
            var ran = Path.Combine(root, "ran.txt");
            (code, output) = PublishedLinuxBuild.Run("gio", ["launch", entry], root, env, TimeSpan.FromMinutes(1));
            Assert.True(code == 0, output);
            // gio may return before the program has run, so the file is polled for up to 30
            // seconds.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!File.Exists(ran) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            Assert.True(File.Exists(ran), "the menu entry started nothing");
            Assert.Equal(Path.Combine(odd, "Tubeshift"), File.ReadAllText(ran));

            (code, output) = PublishedLinuxBuild.Run("sh", [Path.Combine(odd, "install.sh"), "--remove"], root, env, TimeSpan.FromMinutes(1));
            Assert.True(code == 0, output);
            // Removal has to take out both files that the install was seen to write.
            Assert.False(File.Exists(entry));
            Assert.False(File.Exists(icon));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("tab\there")]
    [InlineData("two\nlines")]
    public void Install_refuses_a_folder_no_menu_entry_can_name_and_writes_nothing(string folder)
    {
        var root = Directory.CreateTempSubdirectory("tubeshift-menu-").FullName;
        try
        {
            var (odd, env, data) = MenuFixture(root, folder, true);
            var (code, output) = PublishedLinuxBuild.Run("sh", [Path.Combine(odd, "install.sh")], root, env, TimeSpan.FromMinutes(1));
            Assert.Equal(1, code);
            Assert.Contains("move the folder", output);
            // The applications folder did not exist beforehand, so finding it would mean the
            // script wrote before refusing.
            Assert.False(Directory.Exists(Path.Combine(data, "applications")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The install script, entry and icons of the build in a folder of that name, with a stand-in program that notes how it was started.</summary>
    private (string Folder, Dictionary<string, string?> Env, string Data) MenuFixture(string root, string folder, bool xdgDataHome)
    {
        var odd = Path.Combine(root, folder);
        Directory.CreateDirectory(odd);
        // Links are enough for the files that are only read. The program is written as a file of
        // its own, since a link would start the real game.
        foreach (var f in new[] { "install.sh", "tubeshift.desktop", "icons" })
            File.CreateSymbolicLink(Path.Combine(odd, f), Path.Combine(build.Folder, f));
        var program = Path.Combine(odd, "Tubeshift");
        File.WriteAllText(program, "#!/bin/sh\nprintf '%s' \"$0\" > \"$TUBESHIFT_RAN\"\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var home = Path.Combine(root, "home");
        // The first path contains a space on purpose. Otherwise XDG_DATA_HOME is null, which makes
        // Run remove it, so the machine's own value cannot send the entry outside the temporary
        // root.
        var data = xdgDataHome ? Path.Combine(root, "menu data") : Path.Combine(home, ".local", "share");
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = home, ["XDG_DATA_HOME"] = xdgDataHome ? data : null, ["TUBESHIFT_RAN"] = Path.Combine(root, "ran.txt"),
            // A CDPATH must not change which folder the script finds itself in.
            ["CDPATH"] = root,
        };
        return (odd, env, data);
    }

    /// <summary>
    /// Channels run from 0 to 1; adding a half rounds to the nearest byte, so 0.5 becomes 127.5 +
    /// 0.5 = 128.
    /// </summary>
    private static (byte, byte, byte) Hex(Tubeshift.Engine.Color c) => ((byte)(c.r * 255 + 0.5f), (byte)(c.g * 255 + 0.5f), (byte)(c.b * 255 + 0.5f));
}
