namespace Curbside;

public static class Program
{
    public static int Main(string[] args) =>
        CommandLine.Run(args, o => Launcher.Run(o, Console.Out, Console.Error), Console.Out, Console.Error);
}
