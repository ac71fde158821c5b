using Tubeshift.Desktop;
using static Tubeshift.Desktop.SystemFonts;

namespace Tubeshift.Desktop.Tests.Fonts;

/// <summary>The font lookup's choice on each platform, from folders of tiny stand-in files.</summary>
public sealed class SystemFontTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so no row sees another's files.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tubeshift-fonts-").FullName;

    /// <summary>
    /// Recursive because the fixture nests folders, and a plain delete throws on a folder that is
    /// not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    // The folders each platform looks in, in its order, as fixture paths.
    private static readonly Dictionary<Os, string[]> Folders = new()
    {
        [Os.Windows] = ["Windows/Fonts", "User/Fonts"],
        [Os.MacOS] = ["System/Supplemental", "Library/Fonts", "Home/Library/Fonts", "System/Fonts"],
        [Os.Linux] = ["share/dejavu", "share/liberation"],
    };

    private Places Fixture(Os os, string files, string? fcRegular = null, string? fcBold = null)
    {
        // Trimming drops the space after each comma, which would otherwise become part of the
        // path; an empty list creates nothing.
        foreach (var f in files.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var path = Path.Combine(_root, f);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "not a real font");
        }
        // Null unless a Linux row gives at least one answer. A pattern ending in ":bold" gets
        // fcBold, any other gets fcRegular, and a missing answer stays null instead of turning
        // into the root path. The answer need not exist on disk: "gone/DejaVuSans.ttf" is never
        // written.
        Func<string, string?>? fc = os == Os.Linux && (fcRegular ?? fcBold) != null
            ? pattern => (pattern.EndsWith(":bold") ? fcBold : fcRegular) is { } a ? Path.Combine(_root, a) : null
            : null;
        // Folder order is kept, and a folder no listed file lies in is passed on without being
        // created.
        return new Places(os, Folders[os].Select(d => Path.Combine(_root, d)).ToArray(), fc);
    }

    /// <summary>
    /// In the second row segoeui.ttf, in the second folder, beats arial.ttf in the first, and the
    /// bold is null because arialbd.ttf belongs to another family.
    /// </summary>
    [Theory]
    // Windows: the best family wins even from the player's own folder; a family's bold only with its regular.
    [InlineData(Os.Windows, "Windows/Fonts/arial.ttf, Windows/Fonts/arialbd.ttf", null, null, "Windows/Fonts/arial.ttf", "Windows/Fonts/arialbd.ttf")]
    [InlineData(Os.Windows, "Windows/Fonts/arial.ttf, Windows/Fonts/arialbd.ttf, User/Fonts/segoeui.ttf", null, null, "User/Fonts/segoeui.ttf", null)]
    [InlineData(Os.Windows, "Windows/Fonts/tahoma.ttf, Windows/Fonts/segoeuib.ttf", null, null, "Windows/Fonts/tahoma.ttf", null)]
    [InlineData(Os.Windows, "Windows/Fonts/cambria.ttc, Windows/Fonts/wingding.ttf", null, null, null, null)]
    // macOS: Arial lives in Supplemental on current systems; Helvetica is a collection the rasteriser cannot read.
    [InlineData(Os.MacOS, "System/Supplemental/Arial.ttf, System/Supplemental/Arial Bold.ttf, System/Fonts/Helvetica.ttc", null, null, "System/Supplemental/Arial.ttf", "System/Supplemental/Arial Bold.ttf")]
    [InlineData(Os.MacOS, "Home/Library/Fonts/Verdana.ttf, Home/Library/Fonts/Verdana Bold.ttf", null, null, "Home/Library/Fonts/Verdana.ttf", "Home/Library/Fonts/Verdana Bold.ttf")]
    [InlineData(Os.MacOS, "System/Fonts/Helvetica.ttc, System/Fonts/SFNS.ttf", null, null, null, null)]
    // Linux: fontconfig's answer first, when it names a file the rasteriser reads.
    [InlineData(Os.Linux, "share/dejavu/DejaVuSans.ttf, opt/Inter.otf, opt/Inter-Bold.otf", "opt/Inter.otf", "opt/Inter-Bold.otf", "opt/Inter.otf", "opt/Inter-Bold.otf")]
    [InlineData(Os.Linux, "share/dejavu/DejaVuSans.ttf, share/dejavu/DejaVuSans-Bold.ttf", "share/dejavu/DejaVuSans.ttf", null, "share/dejavu/DejaVuSans.ttf", "share/dejavu/DejaVuSans-Bold.ttf")]
    [InlineData(Os.Linux, "share/dejavu/DejaVuSans.ttf, opt/Noto.ttc", "opt/Noto.ttc", "opt/Noto.ttc", "share/dejavu/DejaVuSans.ttf", null)]
    [InlineData(Os.Linux, "share/liberation/LiberationSans-Regular.ttf, share/liberation/LiberationSans-Bold.ttf", null, null, "share/liberation/LiberationSans-Regular.ttf", "share/liberation/LiberationSans-Bold.ttf")]
    [InlineData(Os.Linux, "", "gone/DejaVuSans.ttf", null, null, null)]
    public void Picks_a_readable_family_with_its_own_bold(Os os, string files, string? fcRegular, string? fcBold, string? regular, string? bold)
    {
        var faces = Find(Fixture(os, files, fcRegular, fcBold));

        string? Full(string? p) => p == null ? null : Path.Combine(_root, p);
        // A null expectation also matches when Find returns nothing at all.
        Assert.Equal(Full(regular), faces?.Regular);
        Assert.Equal(Full(bold), faces?.Bold);
    }

    [Theory]
    [InlineData(Os.Windows, "Segoe UI", "Windows/Fonts")]
    [InlineData(Os.MacOS, "Arial", "Home/Library/Fonts")]
    [InlineData(Os.Linux, "fonts-dejavu-core", "fontconfig")]
    public void With_no_font_the_message_names_what_to_install_and_where_it_looked(Os os, string install, string where)
    {
        // No files and no fontconfig answer, yet the Linux hint must still mention fontconfig.
        var places = Fixture(os, "");
        Assert.Null(Find(places));
        var hint = InstallHint(places);
        Assert.Contains(install, hint);
        Assert.Contains(os == Os.Linux ? where : Path.Combine(_root, where), hint);
    }
}
