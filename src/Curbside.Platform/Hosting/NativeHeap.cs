using System.Runtime.InteropServices;

namespace Curbside.Platform.Hosting;

/// <summary>
/// Hands the C heap's free memory back to the system. The driver and raylib allocate and free
/// blocks of many sizes while a level plays; the heap keeps what they free, so the process grows
/// from level to level unless it is trimmed once the last scene's resources are gone (with the
/// collection after each load).
/// </summary>
internal static class NativeHeap
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    public static void Trim()
    {
        if (_unavailable) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
