using System.Text.Json;
using Tubeshift.Core;
using Tubeshift.Engine;
using Tubeshift.Generator;

namespace Tubeshift.Authoring;

/// <summary>Reading the files named on the command line: any fault becomes one <see cref="BadFileException"/> naming the file.</summary>
internal static class InputFiles
{
    /// <summary>Far above any level set (the shipped ones are tens of kilobytes), far below what would exhaust memory.</summary>
    public const long MaxBytes = 64 * 1024 * 1024;

    public static string Text(string path)
    {
        var read = InputFile.ReadText(path, MaxBytes, out var text);
        if (!read.Ok) throw new BadFileException("cannot read " + path + ": " + read.Problem);
        return text!;
    }

    public static LevelGroup Levels(string path, string text)
    {
        try { return JsonUtil.FromJson<LevelGroup>(text); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new BadFileException(path + " is not a level file: " + e.Message);
        }
    }

    public static GeneratorSetup Blocks(string path)
    {
        var text = Text(path);
        GeneratorSetup setup;
        try { setup = GeneratorSetup.FromJson(text) ?? throw new JsonException("the file holds null"); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new BadFileException(path + " is not a blocks file: " + e.Message);
        }
        var problems = setup.Problems();
        if (problems.Count > 0) throw new BadFileException(path + ": " + Summary(problems));
        return setup;
    }

    /// <summary>The broken rules of a level set, and tubes past what the exact solver can prove.</summary>
    public static List<string> LevelProblems(LevelGroup group)
    {
        var problems = LevelFileRules.Problems(group);
        if (group.levels != null)
            for (int i = 0; i < group.levels.Count; i++)
                if (group.levels[i].ColumnCount > ExactSolver.MaxTubes)
                    problems.Add($"level {i + 1}: {group.levels[i].ColumnCount} tubes; the exact solver proves at most {ExactSolver.MaxTubes}");
        return problems;
    }

    /// <summary>The first problem, and how many more: one line however many there are.</summary>
    public static string Summary(List<string> problems) =>
        problems[0] + (problems.Count > 1 ? $" (and {problems.Count - 1} more)" : "");
}

/// <summary>The --to file: checked before a long run, and written only as a regular file of its own.</summary>
internal static class OutputFile
{
    /// <summary>Throws a usage error unless <paramref name="path"/> is absent or a regular file in a folder we can write.</summary>
    public static string Check(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { throw new UsageException("--to " + path + ": " + e.Message); }
        if (Directory.Exists(full)) throw new UsageException("--to " + path + " is a folder; name the file to write");
        var info = new FileInfo(full);
        if (info.LinkTarget != null) throw new UsageException("--to " + path + " is a symbolic link; name a regular file");
        if (info.Exists && !IsRegularFile(full)) throw new UsageException("--to " + path + " is not a regular file");
        // The folder must take a new file now, not after the run.
        var probe = full + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (new FileInfo(probe).LinkTarget != null || File.Exists(probe)) File.Delete(probe);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException("--to " + path + " cannot be written: " + e.Message);
        }
        return full;
    }

    /// <summary>Writes a temporary file of our own and renames it over the target, which replaces the name, never writes through it.</summary>
    public static void Write(string path, string text)
    {
        var full = Check(path);
        var temp = full + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            using (var w = new StreamWriter(fs))
                w.Write(text);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception) { }
            throw new BadFileException("cannot write " + path + ": " + e.Message);
        }
    }

    // Device nodes and pipes look like plain files to .NET: the file's type is asked of the system.
    private static bool IsRegularFile(string path) =>
        !path.StartsWith("/dev/", StringComparison.Ordinal) && !path.StartsWith("/proc/", StringComparison.Ordinal)
        && !InputFile.IsSpecial(path, out _);
}
