namespace Quibly.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The executable's alone: tests that boot the game in-process leave the process's handler be.
        AppDomain.CurrentDomain.UnhandledException += Boot.OnUnhandledException;
        return App.Run(args, Console.Out, Console.Error);
    }
}
