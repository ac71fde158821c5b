/*
 * Draws the app icon once for each size that the three platforms need, then packs those shared
 * pictures into separate PNG files, one .ico and one .icns in the --to folder.
 */
using Tubeshift.Content;
using Tubeshift.Platform.Pictures;

namespace Tubeshift.Authoring;

/// <summary>Writes the game's icon files for the release archives: PNGs for Linux, .ico for Windows, .icns for macOS.</summary>
internal static class IconsCommand
{
    public static int Run(CommandLine options)
    {
        var to = options.Required("to");
        Directory.CreateDirectory(to);
        // Distinct is needed for more than speed: ToDictionary below throws on a repeated key, and
        // the platform lists may share sizes.
        var sizes = IconFiles.LinuxSizes.Concat(IconFiles.WindowsSizes).Concat(IconFiles.MacEntries.Select(e => e.Size)).Distinct();
        var pictures = sizes.AsParallel().Select(s => (s, GameArt.AppIcon(s))).ToDictionary(p => p.s, p => p.Item2);
        foreach (var s in IconFiles.LinuxSizes) File.WriteAllBytes(Path.Combine(to, $"tubeshift-{s}.png"), IconFiles.Png(pictures[s]));
        File.WriteAllBytes(Path.Combine(to, "Tubeshift.ico"), IconFiles.Ico(IconFiles.WindowsSizes.Select(s => pictures[s]).ToArray()));
        File.WriteAllBytes(Path.Combine(to, "Tubeshift.icns"), IconFiles.Icns(IconFiles.MacEntries.Select(e => (e.Type, pictures[e.Size])).ToArray()));
        Console.WriteLine("Icons written to " + Path.GetFullPath(to));
        return 0;
    }
}
