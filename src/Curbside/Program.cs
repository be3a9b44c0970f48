namespace Curbside;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        // Everything printed goes through the tail too, so a crash report can tell what led up to it.
        var tail = new OutputTail(CrashReport.TailLines);
        var stdout = tail.Tee(Console.Out);
        var stderr = tail.Tee(Console.Error);
        Console.SetOut(stdout);
        Console.SetError(stderr);
        var crash = new CrashReport(tail, Environment.GetEnvironmentVariable) { Arguments = args };
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // A fault on another thread: the runtime ends the process after this, so end it with our code.
            if (e.ExceptionObject is Exception fault) Environment.Exit(crash.Handle(fault, stderr));
        };
        return Run(args, crash, o => Launcher.Run(o, stdout, stderr), stdout, stderr);
    }

    /// <summary>The command line and the launch, with the crash report as the last word on any fault.</summary>
    internal static int Run(string[] args, CrashReport crash, Func<LaunchOptions, int> launch, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            return CommandLine.Run(args, o =>
            {
                crash.DataDirOption = o.DataDir;
                return launch(o);
            }, stdout, stderr);
        }
        catch (Exception e)
        {
            // Game code's faults are caught and logged per frame; this is the last word on anything else.
            return crash.Handle(e, stderr);
        }
    }
}
