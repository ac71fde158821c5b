using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tubeshift.Engine;

namespace Tubeshift.Desktop;

/// <summary>
/// Feeds every mouse press, release, move and wheel turn to the engine straight from SDL's event stream.
/// Polling the mouse once a frame loses a press released within the same frame (a quick touchpad tap, an
/// injected click); an SDL event watch sees each event as SDL queues it.
/// </summary>
public sealed unsafe class SdlPointerEvents : IDisposable
{
    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402, MouseWheel = 0x403;
    private const byte LeftButton = 1, RightButton = 3;

    private readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> _delEventWatch;
    private GCHandle _target;
    private bool _disposed;

    private SdlPointerEvents(IntPtr add, IntPtr del, InputState input)
    {
        _delEventWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)del;
        _target = GCHandle.Alloc(input);
        var addWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add;
        addWatch(&OnEvent, GCHandle.ToIntPtr(_target));
    }

    /// <summary>Hooks SDL's event stream into <paramref name="input"/>; null (with the reason) when SDL cannot be reached.</summary>
    public static SdlPointerEvents? TryAttach(InputState input, out string? failure)
    {
        failure = null;
        var lib = FindLoadedSdl(out var tried);
        if (lib == IntPtr.Zero)
        {
            failure = "the SDL2 library could not be loaded (tried " + tried + ")";
            return null;
        }
        if (!NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add) || !NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out var del))
        {
            failure = "SDL2 has no SDL_AddEventWatch";
            return null;
        }
        return new SdlPointerEvents(add, del, input);
    }

    /// <summary>
    /// The SDL library MonoGame already opened. Its own handle is the surest; otherwise the same files it tries,
    /// in the same order (opening a loaded file again returns the loaded copy, with its event queue).
    /// </summary>
    internal static IntPtr FindLoadedSdl(out string tried)
    {
        var sdlType = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("Sdl");
        if (sdlType?.GetField("NativeLibrary", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)?.GetValue(null) is IntPtr h && h != IntPtr.Zero)
        {
            tried = "MonoGame's handle";
            return h;
        }
        string name = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        var baseDir = AppContext.BaseDirectory;
        var candidates = new[]
        {
            Path.Combine(baseDir, "runtimes", RuntimeInformation.RuntimeIdentifier, "native", name),
            Path.Combine(baseDir, "runtimes", PortableRid(), "native", name),
            Path.Combine(baseDir, name),
            name,
        };
        tried = string.Join(", ", candidates);
        foreach (var c in candidates)
            if (NativeLibrary.TryLoad(c, out var handle)) return handle;
        return IntPtr.Zero;
    }

    private static string PortableRid()
    {
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        string arch = RuntimeInformation.OSArchitecture switch { Architecture.Arm64 => "arm64", Architecture.X86 => "x86", _ => "x64" };
        return os == "osx" ? os : os + "-" + arch;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        try
        {
            if (GCHandle.FromIntPtr(userData).Target is not InputState input) return 0;
            byte* e = (byte*)sdlEvent;
            uint type = *(uint*)e;
            switch (type)
            {
                case MouseMotion:
                    input.QueuePointerMove(new Vector2(*(int*)(e + 20), *(int*)(e + 24)));
                    break;
                case MouseButtonDown:
                case MouseButtonUp:
                    var at = new Vector2(*(int*)(e + 20), *(int*)(e + 24));
                    if (e[16] == RightButton && type == MouseButtonDown) input.QueueSecondaryDown(at);
                    if (e[16] != LeftButton) break;
                    if (type == MouseButtonDown) input.QueuePointerDown(at);
                    else input.QueuePointerUp(at);
                    break;
                case MouseWheel:
                    int y = *(int*)(e + 20);
                    uint direction = *(uint*)(e + 24);
                    if (direction == 1) y = -y; // SDL_MOUSEWHEEL_FLIPPED
                    if (y != 0) input.QueueScroll(y);
                    break;
            }
        }
        catch (Exception)
        {
            // An exception must never unwind into SDL's C frames; a lost event is the lesser harm.
        }
        return 0;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _delEventWatch(&OnEvent, GCHandle.ToIntPtr(_target));
        _target.Free();
    }
}
