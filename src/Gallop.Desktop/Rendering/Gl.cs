using System.Runtime.InteropServices;

namespace Gallop.Desktop.Rendering;

/// <summary>The few OpenGL enums rlgl wants as plain integers, and the few calls it does not make for us.</summary>
internal static unsafe class Gl
{
    public const int UnsignedByte = 0x1401;
    public const int Float = 0x1406;
    public const int CullFaceFront = 0;
    public const int CullFaceBack = 1;

    private const uint ClipDistance0 = 0x3000;

    private static delegate* unmanaged<void> glFlush;
    private static delegate* unmanaged<uint, void> glEnable;
    private static delegate* unmanaged<uint, void> glDisable;
    private static bool looked;

    /// <summary>Hands the draws queued so far to the driver. Does nothing where the library cannot be found.</summary>
    public static void Flush()
    {
        Look();
        if (glFlush != null)
        {
            glFlush();
        }
    }

    /// <summary>Turns the shader's clip distances 0 to <paramref name="count"/>-1 on or off (rlgl's own programs write
    /// none, so they must be off whenever one of those draws).</summary>
    public static void ClipDistances(int count, bool on)
    {
        Look();
        var f = on ? glEnable : glDisable;
        if (f == null)
        {
            return;
        }
        for (var i = 0u; i < count; i++)
        {
            f(ClipDistance0 + i);
        }
    }

    private static void Look()
    {
        if (looked)
        {
            return;
        }
        looked = true;
        // The core 1.x entry points are exported by the GL library itself on every desktop system.
        if (NativeLibrary.TryLoad(OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS()
                ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1", out var lib))
        {
            glFlush = NativeLibrary.TryGetExport(lib, "glFlush", out var f) ? (delegate* unmanaged<void>)f : null;
            glEnable = NativeLibrary.TryGetExport(lib, "glEnable", out var e) ? (delegate* unmanaged<uint, void>)e : null;
            glDisable = NativeLibrary.TryGetExport(lib, "glDisable", out var d) ? (delegate* unmanaged<uint, void>)d : null;
        }
    }
}
