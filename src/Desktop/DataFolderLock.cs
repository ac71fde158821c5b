namespace Tubeshift.Desktop;

/// <summary>
/// One game per data folder: two copies would each write their own view of the progress over the other's.
/// The lock is an advisory lock on a file of its own (the operating system drops it when the process ends, a
/// crash included), so the other files of the folder stay free for whoever reads them.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tubeshift.lock";

    private readonly FileStream? _stream;

    private DataFolderLock(FileStream? stream) => _stream = stream;

    /// <summary>
    /// Takes the folder's lock. Null when another copy holds it; a folder where no lock can be made (read-only)
    /// gives an empty lock and a warning, since the game runs there on memory alone anyway.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out string? warning)
    {
        warning = null;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive lock on the open file; a second opener fails at once.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.HResult is EWouldBlock or SharingViolation)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warning = $"cannot make {path} ({e.Message.TrimEnd('.')}); two copies of the game on this folder would not be kept apart.";
            return new DataFolderLock(null);
        }
    }

    // What a held lock looks like: the lock call's "would block" on Unix, a sharing violation on Windows.
    private const int EWouldBlock = 11;
    private const int SharingViolation = unchecked((int)0x80070020);

    public void Dispose() => _stream?.Dispose();
}
