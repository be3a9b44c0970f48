namespace Curbside;

public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return CommandLine.Run(args, o => Launcher.Run(o, Console.Out, Console.Error), Console.Out, Console.Error);
        }
        catch (Exception e)
        {
            // Game code's faults are caught and logged per frame; this is the last word on anything else.
            Console.Error.WriteLine($"error: the game stopped on an unexpected fault: {e}");
            return 1;
        }
    }
}
