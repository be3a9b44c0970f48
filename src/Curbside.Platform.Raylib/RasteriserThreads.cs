using System.Runtime.InteropServices;

namespace Curbside.Platform.Raylib;

/// <summary>
/// Without a graphics card the picture is drawn by the CPU: a software rasteriser that starts a
/// drawing thread per core. The game's own thread sends it every vertex and wakes those threads
/// several times a frame, so with all cores drawing it waits for a core of its own. A third of the
/// cores is left free, but never more than two (the game's thread and the display server): on 15
/// cores, 12 drawing threads were measured 6 % faster than 10 and 13 another 2-3 % faster than 12,
/// the frame being bound by the drawing threads once the game's thread sends little enough. A
/// graphics card ignores the setting. A count the player set in the environment is kept.
/// </summary>
internal static partial class RasteriserThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>Drawing threads for <paramref name="processors"/> cores; null leaves the rasteriser's own choice.</summary>
    public static int? For(int processors) => processors >= 4 ? processors - Math.Min(processors / 3, LeftFree) : null;

    /// <summary>The most cores left to everything else.</summary>
    private const int LeftFree = 2;

    /// <summary>Sets the count for the window about to open; returns what was set, or null when nothing was.</summary>
    public static int? Apply(Func<string, string?> env, int processors, Func<string, string, bool> set)
    {
        if (!string.IsNullOrEmpty(env(Variable))) return null;
        if (For(processors) is not { } n) return null;
        return set(Variable, n.ToString(System.Globalization.CultureInfo.InvariantCulture)) ? n : null;
    }

    /// <summary>Sets it in the process's native environment, which the graphics driver reads when the window opens.</summary>
    public static int? ApplyToProcess()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        return Apply(Environment.GetEnvironmentVariable, Environment.ProcessorCount, static (name, value) =>
        {
            try { return SetEnv(name, value, 0) == 0; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
        });
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
