using System.Runtime.InteropServices;

namespace Curbside;

/// <summary>
/// The Windows build is a windows program, so starting it from the desktop opens no console. Started
/// from a console, it joins that console, so stats, autoplay and error lines still show there.
/// </summary>
internal static class WindowsConsole
{
    private const int ParentProcess = -1;
    private const int StdOutput = -11, StdError = -12;

    private static bool Valid(IntPtr handle) => handle != IntPtr.Zero && handle != new IntPtr(-1);

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            // Output given to us (a pipe or a file) is used as it is; only missing handles join the console.
            bool hasOut = Valid(GetStdHandle(StdOutput)), hasErr = Valid(GetStdHandle(StdError));
            if (hasOut && hasErr) return;
            if (AttachConsole(ParentProcess) == 0) return;
            if (!hasOut) Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
            if (!hasErr) Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException) { }
    }

    [DllImport("kernel32.dll")]
    private static extern int AttachConsole(int processId);

    [DllImport("kernel32.dll")]
    private static extern IntPtr GetStdHandle(int which);
}
