using System.Runtime.InteropServices;

namespace Tubeshift.Desktop;

/// <summary>
/// A few OpenGL calls MonoGame does not offer, or offers only with an allocation each time, taken from the
/// context MonoGame made (through SDL, as MonoGame loads its own). Main thread only, with that context current.
/// </summary>
internal sealed unsafe class GlCalls
{
    private const int Rgba = 0x1908, UnsignedByte = 0x1401, Renderer = 0x1F01;

    private readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, void*, void> _readPixels;
    private readonly delegate* unmanaged[Cdecl]<void> _flush;

    private GlCalls(IntPtr readPixels, IntPtr flush, string renderer)
    {
        _readPixels = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, void*, void>)readPixels;
        _flush = (delegate* unmanaged[Cdecl]<void>)flush;
        RendererName = renderer;
    }

    /// <summary>What the driver calls itself ("llvmpipe (LLVM 15.0.6, 256 bits)", "softpipe", a card's name).</summary>
    public string RendererName { get; }

    /// <summary>Null when SDL or one of the calls cannot be reached.</summary>
    public static GlCalls? TryLoad()
    {
        var sdl = SdlPointerEvents.FindLoadedSdl(out _);
        if (sdl == IntPtr.Zero || !NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var getProc)) return null;
        var get = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)getProc;
        IntPtr Find(string name)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) return get(p);
        }
        IntPtr readPixels = Find("glReadPixels"), flush = Find("glFlush"), getString = Find("glGetString");
        if (readPixels == IntPtr.Zero || flush == IntPtr.Zero || getString == IntPtr.Zero) return null;
        var name = ((delegate* unmanaged[Cdecl]<int, byte*>)getString)(Renderer);
        return new GlCalls(readPixels, flush, name == null ? "" : Marshal.PtrToStringUTF8((IntPtr)name) ?? "");
    }

    /// <summary>Bytes R, G, B, A of <paramref name="count"/> pixels of the bound framebuffer's bottom row (OpenGL's row 0), from the left.</summary>
    public void ReadBottomRow(int count, Span<byte> rgba)
    {
        fixed (byte* p = rgba) _readPixels(0, 0, count, 1, Rgba, UnsignedByte, p);
    }

    /// <summary>Hands everything drawn so far to the driver.</summary>
    public void Flush() => _flush();
}
