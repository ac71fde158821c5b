/*
 * Guards against the engine or the game gaining a reference to a desktop framework. It reads the
 * names of directly referenced assemblies from the metadata of the built files and matches them
 * against known prefixes. The last test checks the guard itself, so that a missing game build
 * shows up as a failure and not as an empty pass.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tubeshift.Engine.Tests;

/// <summary>The engine and the game stay headless: neither may reference the desktop framework.</summary>
public class DependencyTests
{
    /// <summary>
    /// Prefixes are compared without regard to case, so a framework's sub-packages match as well as
    /// its main assembly.
    /// </summary>
    private static bool IsFramework(string name) =>
        name.StartsWith("MonoGame", StringComparison.OrdinalIgnoreCase) ||
        name.StartsWith("Microsoft.Xna", StringComparison.OrdinalIgnoreCase) ||
        name.StartsWith("FontStashSharp", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Reads the file as data without loading it for execution. The names are collected into a list
    /// because the reader depends on the stream and PE reader, which are disposed on return.
    /// </summary>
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

    /// <summary>The game's assembly, which this project's build copies beside its own without referencing it.</summary>
    internal static string GameAssembly(string here)
    {
        var beside = Path.Combine(here, "Tubeshift.Game.dll");
        if (!File.Exists(beside))
            throw new FileNotFoundException($"No Tubeshift.Game.dll in {here}; the guard has nothing to check.", beside);
        return beside;
    }

    [Fact]
    public void The_engine_references_no_desktop_framework()
    {
        var refs = ReferencedAssemblies(typeof(GameEngine).Assembly.Location);
        Assert.Contains("System.Runtime", refs); // the reader sees references at all
        Assert.DoesNotContain(refs, IsFramework);
    }

    [Fact]
    public void The_game_references_no_desktop_framework()
    {
        var game = GameAssembly(AppContext.BaseDirectory);
        var refs = ReferencedAssemblies(game);
        // Finding the engine here shows that the right file was read and its references decoded,
        // which gives the negative check below its meaning.
        Assert.Contains("Tubeshift.Engine", refs);
        Assert.DoesNotContain(refs, IsFramework);
    }

    [Fact]
    public void The_game_guard_fails_where_no_build_of_the_game_can_be_found()
    {
        var empty = Directory.CreateTempSubdirectory("tubeshift-deps-");
        // The finally block removes the whole tree even when an assertion fails.
        try
        {
            // Nested like a real build output folder, so a search that climbed or guessed sibling
            // folders would be put to the test too.
            var nested = Directory.CreateDirectory(Path.Combine(empty.FullName, "bin", "Debug", "net10.0"));
            // Record.Exception returns null when nothing is thrown, which the next line turns into
            // a failure.
            var e = Record.Exception(() => GameAssembly(nested.FullName));
            Assert.NotNull(e);
            Assert.Contains("Tubeshift.Game.dll", e.Message);
        }
        finally { empty.Delete(true); }
    }
}
