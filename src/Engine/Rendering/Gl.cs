using System.Runtime.InteropServices;

namespace Sandbox.Engine.Rendering;

/// <summary>
/// The few GL 1.1 entry points Raylib does not wrap, taken from the system's GL library. They act on the
/// context Raylib made current, so they need the window.
/// </summary>
internal static unsafe class Gl
{
    private const int Texture2D = 0x0DE1, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;
    private const int TextureCompareMode = 0x884C, TextureCompareFunc = 0x884D, CompareRefToTexture = 0x884E, Lequal = 0x0203;

    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri;
    private static readonly delegate* unmanaged<int, uint, void> BindTexture;
    private static readonly delegate* unmanaged<void> FinishFn;
    // Whichever of the system's "current context" queries could be found: GLX, EGL, WGL or CGL.
    private static readonly delegate* unmanaged<nint>[] CurrentContextFns = FindCurrentContextFns();

    static Gl()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var tp)
                && NativeLibrary.TryGetExport(lib, "glBindTexture", out var bt)
                && NativeLibrary.TryGetExport(lib, "glFinish", out var fin))
            {
                TexParameteri = (delegate* unmanaged<int, int, int, void>)tp;
                BindTexture = (delegate* unmanaged<int, uint, void>)bt;
                FinishFn = (delegate* unmanaged<void>)fin;
                return;
            }
        }
    }

    private static delegate* unmanaged<nint>[] FindCurrentContextFns()
    {
        (string Lib, string Fn)[] candidates = OperatingSystem.IsWindows() ? new[] { ("opengl32.dll", "wglGetCurrentContext") }
            : OperatingSystem.IsMacOS() ? new[] { ("/System/Library/Frameworks/OpenGL.framework/OpenGL", "CGLGetCurrentContext") }
            : new[] { ("libGL.so.1", "glXGetCurrentContext"), ("libGL.so", "glXGetCurrentContext"), ("libEGL.so.1", "eglGetCurrentContext") };
        var found = new List<nint>();
        foreach (var (lib, fn) in candidates)
            if (NativeLibrary.TryLoad(lib, out var handle) && NativeLibrary.TryGetExport(handle, fn, out var f) && !found.Contains(f)) found.Add(f);
        var fns = new delegate* unmanaged<nint>[found.Count];
        for (int i = 0; i < fns.Length; i++) fns[i] = (delegate* unmanaged<nint>)found[i];
        return fns;
    }

    /// <summary>
    /// Whether this thread can draw: a window is open and its GL context is current here. Raylib's own
    /// "window ready" is one flag for the whole process, so another thread (a test running beside a window
    /// test, say) would otherwise load shaders and draw into the window's shared state without a context.
    /// Where the system query cannot be found, an open window is taken as enough.
    /// </summary>
    public static bool ContextCurrent
    {
        get
        {
            if (!Raylib_cs.Raylib.IsWindowReady()) return false;
            if (CurrentContextFns.Length == 0) return true;
            foreach (var fn in CurrentContextFns)
                if (fn() != 0) return true;
            return false;
        }
    }

    /// <summary>Whether the GL library was found.</summary>
    public static bool Available => TexParameteri != null;

    /// <summary>Makes a depth texture answer lookups with a filtered depth comparison.</summary>
    public static void ShadowCompare(uint texture)
    {
        if (!Available) return;
        BindTexture(Texture2D, texture);
        TexParameteri(Texture2D, TextureMinFilter, Linear);
        TexParameteri(Texture2D, TextureMagFilter, Linear);
        TexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        TexParameteri(Texture2D, TextureCompareFunc, Lequal);
        BindTexture(Texture2D, 0);
    }

    // Raylib-cs binds this one without its arguments.
    [DllImport(Raylib_cs.Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void RlBlitFramebuffer(int srcX, int srcY, int srcW, int srcH, int dstX, int dstY, int dstW, int dstH, int mask);

    /// <summary>Copies the depth of one framebuffer into another of the same size.</summary>
    public static void CopyDepth(uint from, uint to, int x0, int y0, int x1, int y1)
    {
        Raylib_cs.Rlgl.BindFramebuffer(0x8CA8, from); // read
        Raylib_cs.Rlgl.BindFramebuffer(0x8CA9, to);   // draw
        RlBlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, 0x100);
        Raylib_cs.Rlgl.DisableFramebuffer();
    }

    /// <summary>Waits until the GPU has done everything queued.</summary>
    public static void Finish()
    {
        if (FinishFn != null) FinishFn();
    }
}
