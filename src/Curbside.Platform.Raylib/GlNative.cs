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
    private const uint Rgba = 0x1908, UnsignedByte = 0x1401;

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
        }
        return null;
    }
}
