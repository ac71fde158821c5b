namespace Tubeshift.Engine;

/// <summary>
/// Whole-file writes that leave either the finished file or nothing: written to a temporary file of our own,
/// flushed, then renamed over the name. A write that fails (a full disk) removes its temporary file.
/// </summary>
public static class FileWrite
{
    /// <summary>
    /// Writes <paramref name="path"/> through <paramref name="write"/>; null when done, else why not. With
    /// <paramref name="replace"/> false an existing file of that name is kept and the write fails.
    /// </summary>
    public static string? Atomically(string path, Action<Stream> write, bool replace = true)
    {
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            // Whatever stands at the temporary name goes (a pipe there would block the open); CreateNew never
            // follows a link.
            Delete(tmp);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: replace);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Delete(tmp);
            return e.Message;
        }
    }

    /// <summary>Removes a file or a link (never what it points to); quietly does nothing when it cannot.</summary>
    public static void Delete(string path)
    {
        try
        {
            if (File.Exists(path) || new FileInfo(path).LinkTarget != null) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
