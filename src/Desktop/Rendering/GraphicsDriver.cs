using System.Runtime.InteropServices;

namespace KitchenLoop.Desktop.Rendering;

/// <summary>
/// The one OpenGL call raylib does not pass on as we need it, looked up in the system's GL library once:
/// clearing with a mask of our own. Where the library or the entry is missing, raylib's own clear is used.
/// </summary>
internal static unsafe class GraphicsDriver
{
    private const uint ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
    private static readonly delegate* unmanaged<uint, void> _clear;

    static GraphicsDriver()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glClear", out var c)) _clear = (delegate* unmanaged<uint, void>)c;
            break;
        }
    }

    /// <summary>True when the clear of our own was found (else <see cref="Clear"/> is raylib's).</summary>
    public static bool Available => _clear != null;

    /// <summary>
    /// Clears the picture to <paramref name="color"/>, and the depth and stencil buffers with it. raylib's own
    /// clear leaves the stencil out, and where depth and stencil share one buffer (24 and 8 bits) the software
    /// renderer then clears it a pixel at a time to keep the stencil's bits: about three times the cost of
    /// clearing all of it, some 1.5 ms of its threads' time in a 1280 by 720 frame. Nothing draws with the stencil.
    /// </summary>
    public static void Clear(Raylib_cs.Color color)
    {
        if (_clear == null) { Raylib_cs.Raylib.ClearBackground(color); return; }
        Raylib_cs.Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        _clear(ColorBit | DepthBit | StencilBit);
    }
}
