using Tubeshift.Engine;

namespace Tubeshift.Platform.Storage;

/// <summary>Whole-file writes that a crash or a kill cannot leave half done: temporary file, flush to disk, rename.</summary>
internal static class AtomicFile
{
    /// <summary>Writes <paramref name="text"/>, unless it is longer than <paramref name="maxBytes"/>, which its reader would refuse.</summary>
    public static bool TryWrite(string path, string text, long maxBytes, EngineLog log, string what)
    {
        var tmp = path + ".tmp";
        if (System.Text.Encoding.UTF8.GetByteCount(text) > maxBytes)
        {
            log.Error($"{what}: not written to {path}: it would be larger than {InputFile.Size(maxBytes)}, which is not read back.");
            return false;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Whatever stands at the temporary name goes (a pipe there would block the open); CreateNew never follows a link.
            if (File.Exists(tmp) || new FileInfo(tmp).LinkTarget != null) File.Delete(tmp);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var w = new StreamWriter(fs))
            {
                w.Write(text);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{what}: cannot write {path} ({e.Message}).");
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>
    /// The file's text, or null when it is missing, unreadable, no regular file or over <paramref name="maxBytes"/>
    /// (said in the log); a temporary file left by a kill is dropped.
    /// </summary>
    public static string? TryRead(string path, long maxBytes, EngineLog log, string what)
    {
        try
        {
            var tmp = path + ".tmp";
            if (File.Exists(tmp) || new FileInfo(tmp).LinkTarget != null) File.Delete(tmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var read = InputFile.ReadText(path, maxBytes, out var text);
        if (read.Outcome is InputFileOutcome.Read or InputFileOutcome.Missing) return text;
        log.Warning($"{what}: cannot read {path} ({read.Problem}); starting without it.");
        return null;
    }
}
