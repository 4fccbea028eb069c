/*
 * Passes the arguments and console streams to GameHost.Run, whose result becomes the exit code.
 */
namespace Bonkaroo.App;

public static class Program
{
    public static int Main(string[] args) => GameHost.Run(args, Console.Out, Console.Error);
}
