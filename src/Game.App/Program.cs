namespace Openfield.App;

public static class Program
{
    public static int Main(string[] args) => AppCommands.Run(args, Console.Out, Console.Error);
}
