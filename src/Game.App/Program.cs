/*
 * Marks startup, then returns AppCommands.Run's result as the exit code.
 */
namespace Openfield.App;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTrace.Mark("main");
        return AppCommands.Run(args, Console.Out, Console.Error);
    }
}
