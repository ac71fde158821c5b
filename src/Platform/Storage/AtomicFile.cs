using Tubeshift.Engine;

namespace Tubeshift.Platform.Storage;

/// <summary>Whole-file writes that a crash or a kill cannot leave half done: temporary file, flush to disk, rename.</summary>
internal static class AtomicFile
{
    public static bool TryWrite(string path, string text, EngineLog log, string what)
    {
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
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

    /// <summary>The file's text, or null when it is missing or unreadable (a temporary file left by a kill is dropped).</summary>
    public static string? TryRead(string path, EngineLog log, string what)
    {
        try
        {
            if (File.Exists(path + ".tmp")) File.Delete(path + ".tmp");
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"{what}: cannot read {path} ({e.Message}); starting without it.");
            return null;
        }
    }
}
