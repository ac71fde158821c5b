using System.Runtime.InteropServices;

namespace Tubeshift.Engine;

public enum InputFileOutcome
{
    /// <summary>The whole file was read.</summary>
    Read,
    /// <summary>Nothing is there (or a link to nothing).</summary>
    Missing,
    /// <summary>Something is there but it is no regular file: a named pipe, a device, a folder, a socket.</summary>
    NotAFile,
    /// <summary>A regular file longer than the reader's limit; nothing of it was kept.</summary>
    TooLarge,
    /// <summary>The file could not be opened or read (rights, a read error).</summary>
    Unreadable,
}

/// <summary>What reading one file gave: the bytes, or why there are none.</summary>
public readonly record struct InputFileResult(InputFileOutcome Outcome, byte[]? Bytes, string? Problem)
{
    public bool Ok => Outcome == InputFileOutcome.Read;
}

/// <summary>
/// The one way the game and its tools read a file they did not just write: only a regular file (or a link to
/// one), and never more than the caller's limit. Opening a named pipe waits for a writer, and a device such as
/// /dev/zero never ends, so the file's type is checked before it is opened and the read stops at the limit.
/// </summary>
public static class InputFile
{
    /// <summary>Reads <paramref name="path"/> whole if it is a regular file of at most <paramref name="maxBytes"/> bytes.</summary>
    public static InputFileResult Read(string path, long maxBytes)
    {
        var kind = Kind(path);
        if (kind == FileKind.Missing) return new(InputFileOutcome.Missing, null, "it does not exist");
        if (kind != FileKind.Regular && kind != FileKind.Unknown) return new(InputFileOutcome.NotAFile, null, "it is " + Describe(kind) + ", not a regular file");
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1, FileOptions.None);
            // Something swapped in since the check, or a system where the type could not be asked.
            if (!fs.CanSeek) return new(InputFileOutcome.NotAFile, null, "it is not a regular file");
            long length = fs.Length;
            if (length > maxBytes) return new(InputFileOutcome.TooLarge, null, TooLargeText(maxBytes));
            // The length said is not trusted: the file may grow while it is read, and some files report none.
            var buffer = new byte[Math.Min(length, maxBytes) + 1];
            int filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (buffer.Length > maxBytes) return new(InputFileOutcome.TooLarge, null, TooLargeText(maxBytes));
                    Array.Resize(ref buffer, (int)Math.Min(Math.Max(buffer.Length * 2L, 4096), maxBytes + 1));
                }
                int n = fs.Read(buffer, filled, buffer.Length - filled);
                if (n == 0) break;
                filled += n;
            }
            if (filled > maxBytes) return new(InputFileOutcome.TooLarge, null, TooLargeText(maxBytes));
            if (filled != buffer.Length) Array.Resize(ref buffer, filled);
            return new(InputFileOutcome.Read, buffer, null);
        }
        catch (FileNotFoundException) { return new(InputFileOutcome.Missing, null, "it does not exist"); }
        catch (DirectoryNotFoundException) { return new(InputFileOutcome.Missing, null, "it does not exist"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new(InputFileOutcome.Unreadable, null, e.Message);
        }
    }

    /// <summary>As <see cref="Read"/>, decoded as UTF-8 (a byte-order mark is dropped).</summary>
    public static InputFileResult ReadText(string path, long maxBytes, out string? text)
    {
        var r = Read(path, maxBytes);
        text = r.Ok ? Text(r.Bytes!) : null;
        return r;
    }

    public static string Text(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Bom)) span = span[Bom.Length..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    private static string TooLargeText(long maxBytes) => "it is larger than " + Size(maxBytes);

    /// <summary>A byte count as people say it: 4096 bytes, 64 KB, 1 MB.</summary>
    public static string Size(long bytes) =>
        bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? bytes / (1024 * 1024) + " MB"
        : bytes >= 1024 && bytes % 1024 == 0 ? bytes / 1024 + " KB"
        : bytes + " bytes";

    /// <summary>True when <paramref name="path"/> names something that is there and is not a regular file (links followed).</summary>
    public static bool IsSpecial(string path, out string? what)
    {
        var kind = Kind(path);
        what = kind is FileKind.Missing or FileKind.Regular or FileKind.Unknown ? null : Describe(kind);
        return what != null;
    }

    public enum FileKind { Missing, Regular, Folder, NamedPipe, Device, Socket, Unknown }

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Folder => "a folder",
        FileKind.NamedPipe => "a named pipe",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "something else",
    };

    /// <summary>What is at <paramref name="path"/>, links followed; Unknown where the system cannot say.</summary>
    public static FileKind Kind(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            if (Directory.Exists(path)) return FileKind.Folder;
            return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
        }
        int mode;
        try
        {
            if (!Stat(path, out mode, out int errno))
                return errno is Enoent or Enotdir ? FileKind.Missing : FileKind.Unknown;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (Directory.Exists(path)) return FileKind.Folder;
            return File.Exists(path) ? FileKind.Unknown : FileKind.Missing;
        }
        return (mode & TypeMask) switch
        {
            TypeRegular => FileKind.Regular,
            TypeFolder => FileKind.Folder,
            TypePipe => FileKind.NamedPipe,
            TypeCharDevice or TypeBlockDevice => FileKind.Device,
            TypeSocket => FileKind.Socket,
            _ => FileKind.Unknown,
        };
    }

    // The runtime's own native layer answers stat the same way on every Unix it ships for: the file's mode, with
    // these type bits, is the second 32-bit field of its status record, whatever the system's struct stat is.
    private const int TypeMask = 0xF000, TypePipe = 0x1000, TypeCharDevice = 0x2000, TypeFolder = 0x4000,
        TypeBlockDevice = 0x6000, TypeRegular = 0x8000, TypeSocket = 0xC000;
    private const int Enoent = 2, Enotdir = 20;

    private static unsafe bool Stat(string path, out int mode, out int errno)
    {
        // Larger than the runtime's record, which has grown a field now and then.
        byte* status = stackalloc byte[512];
        if (SystemNativeStat(path, status) != 0)
        {
            mode = 0;
            errno = Marshal.GetLastPInvokeError();
            return false;
        }
        mode = *(int*)(status + 4);
        errno = 0;
        return true;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern unsafe int SystemNativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* status);
}
