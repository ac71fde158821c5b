using Microsoft.CodeAnalysis;
using Tubeshift.Engine.Tests.Support;

namespace Tubeshift.Engine.Tests;

/// <summary>
/// The game's folders are layers: code in a folder names types of the folders below it (and the engine), never
/// of one above it, and each folder's namespace is Tubeshift.&lt;its top folder&gt;.
/// </summary>
public class FolderRuleTests
{
    /// <summary>Bottom to top. A sub-folder is a layer of its own: it splits a subsystem where its parts stand at different heights.</summary>
    public static readonly string[] Layers =
    [
        "runtime",          // sequences, helpers, the singleton base, the registry, the ad slot, the version
        "core/model",       // the level model and its JSON: plain data everyone reads
        "content",          // level files, painted pictures, sounds
        "persistence",      // preferences, the level catalogue, results
        "core",             // the board, its rules and the level manager
        "generator",        // the generator and the solvers
        "ui",               // the panel framework, the dialog, the notice, scene flow, the loading screen, the colours
        "services",         // remote values, analytics, rating, cross-promotion, sharing
        "ads",              // the ad controller, rewards, consent
        "cosmetics",        // the sound switch and the small scene behaviours
        "ui/menu",          // the menu, the level grid, daily puzzles, settings
        "cosmetics/skins",  // the skin catalogue and the skin window's buttons (they hand on to the mode list)
        "ui/play",          // the play screen, hint, keys, tutorial
        "ui/start",         // the first run's path: the consent gate and the first Play (they read the skin manager's flag)
        "scenes",           // builders: they make and wire objects, and decide nothing
        "",                 // the game's installation
    ];

    /// <summary>Namespaces other code relies on by name.</summary>
    private static readonly string[] OwnNamespace = ["MyGame.GameManager", "MainMenu.UIManager", "Game.UIManager"];

    private static int Height(string folder) => Array.IndexOf(Layers, folder);

    public static List<FolderEdge> Breaches(GameSource source) => source.Edges()
        .Where(e => Height(e.ToFolder) >= Height(e.FromFolder))
        .DistinctBy(e => (e.File, e.Line, e.ToType))
        .ToList();

    private static string Report(IEnumerable<FolderEdge> edges) => string.Join("\n", edges.Select(e => e.ToString()));

    [Fact]
    public void Every_folder_names_only_the_layers_below_it()
    {
        var breaches = Breaches(GameSource.Real);
        Assert.True(breaches.Count == 0, "Names up or across the layers:\n" + Report(breaches));
    }

    [Fact]
    public void Every_folder_and_type_has_one_place()
    {
        var source = GameSource.Real;
        var folders = source.Compilation.SyntaxTrees.Where(t => t.FilePath.Length > 0).Select(source.FolderOf).Distinct();
        Assert.DoesNotContain(folders, f => Height(f) < 0);
        var spread = source.Types().Where(t => t.Folders.Count > 1).Select(t => $"{t.Type} in {string.Join(", ", t.Folders)}");
        Assert.Empty(spread);
    }

    [Fact]
    public void Namespaces_follow_the_top_folders()
    {
        var wrong = new List<string>();
        foreach (var (type, folders) in GameSource.Real.Types())
        {
            if (type.ContainingType != null) continue;
            var name = type.ToDisplayString();
            var ns = type.ContainingNamespace.ToDisplayString();
            var top = folders[0].Split('/')[0];
            var expected = top.Length == 0 ? "Tubeshift" : "Tubeshift." + top;
            bool own = OwnNamespace.Contains(name);
            if (own || string.Equals(ns, expected, StringComparison.OrdinalIgnoreCase)) continue;
            wrong.Add($"{name} ({folders[0]}/) is in {ns}, not {expected}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_rule_reads_names_not_using_lines()
    {
        // A core type that names a menu type in full, with no using-line for it, and a using-line for ads that
        // names nothing: the first is a breach, the second is not.
        var planted = Breaches(GameSource.Load(GameSource.SourceFolder(), [("core/Planted.cs", """
            using Tubeshift.Ads;
            namespace Tubeshift.Core;
            internal static class Planted
            {
                internal static object? Menu => global::MainMenu.UIManager.Instance;
            }
            """)])).Where(e => e.File == "core/Planted.cs").ToList();

        var breach = Assert.Single(planted);
        Assert.Equal("core/Planted.cs:5: Tubeshift.Core.Planted (core) names MainMenu.UIManager (ui/menu)", breach.ToString());
    }
}
