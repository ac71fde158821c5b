using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tubeshift.Engine.Tests;

/// <summary>The engine and the game stay headless: neither may reference the desktop framework.</summary>
public class DependencyTests
{
    private static bool IsFramework(string name) =>
        name.StartsWith("MonoGame", StringComparison.OrdinalIgnoreCase) ||
        name.StartsWith("Microsoft.Xna", StringComparison.OrdinalIgnoreCase) ||
        name.StartsWith("FontStashSharp", StringComparison.OrdinalIgnoreCase);

    private static List<string> ReferencedAssemblies(string path)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        var names = new List<string>();
        foreach (var handle in reader.AssemblyReferences)
            names.Add(reader.GetString(reader.GetAssemblyReference(handle).Name));
        return names;
    }

    /// <summary>The game's assembly when a build put it beside this one (or beside this project's output).</summary>
    private static string? GameAssembly()
    {
        var here = AppContext.BaseDirectory;
        var beside = Path.Combine(here, "Tubeshift.Game.dll");
        if (File.Exists(beside)) return beside;
        var dir = new DirectoryInfo(here);
        // Artifacts layout: bin/<project>/<configuration>/ for every project.
        if (dir.Parent?.Parent is { } bin)
        {
            var sibling = Path.Combine(bin.FullName, "Tubeshift.Game", dir.Name, "Tubeshift.Game.dll");
            if (File.Exists(sibling)) return sibling;
        }
        // Classic layout: <project>/bin/<configuration>/<framework>/ under the repository root.
        if (dir.Parent is { } config)
        {
            for (var root = dir; root != null; root = root.Parent)
            {
                if (!File.Exists(Path.Combine(root.FullName, "Tubeshift.sln"))) continue;
                var classic = Path.Combine(root.FullName, "src", "Game", "bin", config.Name, dir.Name, "Tubeshift.Game.dll");
                return File.Exists(classic) ? classic : null;
            }
        }
        return null;
    }

    [Fact]
    public void The_engine_references_no_desktop_framework()
    {
        var refs = ReferencedAssemblies(typeof(GameEngine).Assembly.Location);
        Assert.Contains("System.Runtime", refs); // the reader sees references at all
        Assert.DoesNotContain(refs, IsFramework);
    }

    [Fact]
    public void The_game_references_no_desktop_framework_when_it_is_built()
    {
        var game = GameAssembly();
        if (game == null) return;
        var refs = ReferencedAssemblies(game);
        Assert.Contains("Tubeshift.Engine", refs);
        Assert.DoesNotContain(refs, IsFramework);
    }
}
