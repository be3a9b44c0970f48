using System.Runtime.InteropServices;

namespace Curbside.Platform.Raylib;

/// <summary>
/// GL entry points raylib does not wrap: glFlush, which hands what has been drawn so far to the
/// rasteriser while the main thread goes on building the rest of the frame, and glReadPixels into
/// a buffer of our own. Looked up in the system's GL library; <see cref="Available"/> says whether
/// they were found.
/// </summary>
internal static unsafe class GlNative
{
    private static readonly delegate* unmanaged<void> FlushPtr = (delegate* unmanaged<void>)Resolve("glFlush");
    private static readonly delegate* unmanaged<void> FinishPtr = (delegate* unmanaged<void>)Resolve("glFinish");
    private static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixelsPtr =
        (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Resolve("glReadPixels");
    private static readonly delegate* unmanaged<uint, uint, uint, int*, void> AttachmentParameterPtr =
        (delegate* unmanaged<uint, uint, uint, int*, void>)Resolve("glGetFramebufferAttachmentParameteriv");
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, int, int, void> CopyTexSubImagePtr =
        (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)Resolve("glCopyTexSubImage2D");
    private static readonly delegate* unmanaged<uint, void> EnablePtr = (delegate* unmanaged<uint, void>)Resolve("glEnable");
    private static readonly delegate* unmanaged<uint, void> DisablePtr = (delegate* unmanaged<uint, void>)Resolve("glDisable");
    private static readonly delegate* unmanaged<uint, int, uint, void> StencilFuncPtr = (delegate* unmanaged<uint, int, uint, void>)Resolve("glStencilFunc");
    private static readonly delegate* unmanaged<uint, uint, uint, void> StencilOpPtr = (delegate* unmanaged<uint, uint, uint, void>)Resolve("glStencilOp");
    private static readonly delegate* unmanaged<uint, void> StencilMaskPtr = (delegate* unmanaged<uint, void>)Resolve("glStencilMask");
    private static readonly delegate* unmanaged<uint, void> ClearPtr = (delegate* unmanaged<uint, void>)Resolve("glClear");
    private static readonly delegate* unmanaged<int, uint*, void> GenRenderbuffersPtr = (delegate* unmanaged<int, uint*, void>)Resolve("glGenRenderbuffers");
    private static readonly delegate* unmanaged<int, uint*, void> DeleteRenderbuffersPtr = (delegate* unmanaged<int, uint*, void>)Resolve("glDeleteRenderbuffers");
    private static readonly delegate* unmanaged<uint, uint, void> BindRenderbufferPtr = (delegate* unmanaged<uint, uint, void>)Resolve("glBindRenderbuffer");
    private static readonly delegate* unmanaged<uint, uint, int, int, void> RenderbufferStoragePtr = (delegate* unmanaged<uint, uint, int, int, void>)Resolve("glRenderbufferStorage");
    private static readonly delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbufferPtr = (delegate* unmanaged<uint, uint, uint, uint, void>)Resolve("glFramebufferRenderbuffer");
    private const uint Rgba = 0x1908, UnsignedByte = 0x1401;

    public static bool CanMakeDepthStencil => GenRenderbuffersPtr != null && DeleteRenderbuffersPtr != null && BindRenderbufferPtr != null &&
                                              RenderbufferStoragePtr != null && FramebufferRenderbufferPtr != null;

    /// <summary>Gives the bound framebuffer a 24-bit depth and 8-bit stencil buffer; returns its name.</summary>
    public static uint AttachDepthStencil(int width, int height)
    {
        uint rb;
        GenRenderbuffersPtr(1, &rb);
        BindRenderbufferPtr(0x8D41, rb);
        RenderbufferStoragePtr(0x8D41, 0x88F0, width, height);
        BindRenderbufferPtr(0x8D41, 0);
        // GL_FRAMEBUFFER, GL_DEPTH_STENCIL_ATTACHMENT, GL_RENDERBUFFER.
        FramebufferRenderbufferPtr(0x8D40, 0x821A, 0x8D41, rb);
        return rb;
    }

    public static void DeleteRenderbuffer(uint rb)
    {
        if (rb != 0) DeleteRenderbuffersPtr(1, &rb);
    }

    /// <summary>Bits of stencil the window's framebuffer keeps (0 when unknown).</summary>
    public static int StencilBits()
    {
        if (AttachmentParameterPtr == null) return 0;
        int bits = 0;
        // GL_FRAMEBUFFER, GL_STENCIL, GL_FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE.
        AttachmentParameterPtr(0x8D40, 0x1802, 0x2217, &bits);
        return bits;
    }

    public static bool CanStencil => EnablePtr != null && DisablePtr != null && StencilFuncPtr != null && StencilOpPtr != null && StencilMaskPtr != null && ClearPtr != null;

    /// <summary>
    /// From now, a pixel is drawn only where the stencil does not hold <paramref name="mark"/>, and
    /// each drawn pixel takes it: every pixel is drawn at most once until the mark changes.
    /// </summary>
    public static void DrawOncePerPixel(int mark)
    {
        EnablePtr(0x0B90);
        StencilMaskPtr(0xFF);
        StencilFuncPtr(0x0205, mark, 0xFF);
        StencilOpPtr(0x1E00, 0x1E00, 0x1E01);
    }

    public static void StopStencil() => DisablePtr(0x0B90);

    /// <summary>Clears the stencil of the bound framebuffer (scissor off first: the whole of it).</summary>
    public static void ClearStencil()
    {
        StencilMaskPtr(0xFF);
        ClearPtr(0x0400);
    }

    /// <summary>Whether a part of the bound framebuffer can be copied into a texture.</summary>
    public static bool CanCopy => CopyTexSubImagePtr != null;

    /// <summary>Copies a part of the bound framebuffer into the bound 2-D texture's corner.</summary>
    public static void CopyToTexture(int x, int y, int width, int height) =>
        CopyTexSubImagePtr(0x0DE1, 0, 0, 0, x, y, width, height);

    /// <summary>Bits of alpha the window's back buffer keeps (0 when unknown).</summary>
    public static int BackBufferAlphaBits()
    {
        if (AttachmentParameterPtr == null) return 0;
        int bits = 0;
        // GL_FRAMEBUFFER, GL_BACK_LEFT, GL_FRAMEBUFFER_ATTACHMENT_ALPHA_SIZE; the window's framebuffer is bound.
        AttachmentParameterPtr(0x8D40, 0x0402, 0x2215, &bits);
        return bits;
    }

    public static bool Available => FlushPtr != null && ReadPixelsPtr != null;

    /// <summary>Waits until everything drawn so far is finished (profiling only: it serialises the frame).</summary>
    public static void Finish()
    {
        if (FinishPtr != null) FinishPtr();
    }

    /// <summary>Reads RGBA8 pixels of the bound framebuffer into <paramref name="into"/>.</summary>
    public static void ReadPixels(int x, int y, int width, int height, byte* into) => ReadPixelsPtr(x, y, width, height, Rgba, UnsignedByte, into);

    public static void Flush()
    {
        if (FlushPtr != null) FlushPtr();
    }

    private static void* Resolve(string name)
    {
        string[] candidates = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var lib in candidates)
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (NativeLibrary.TryGetExport(handle, name, out var p)) return (void*)p;
            // Entry points past GL 1.x may only be had from the window system's loader.
            if (NativeLibrary.TryGetExport(handle, "glXGetProcAddressARB", out var gpa))
            {
                var get = (delegate* unmanaged<byte*, void*>)gpa;
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* b = bytes)
                {
                    var f = get(b);
                    if (f != null) return f;
                }
            }
        }
        return null;
    }
}
