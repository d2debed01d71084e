/*
 * Hands the command-line arguments to Host.Run, whose result becomes the process exit code.
 */
namespace Kestle.App;

public static class Program
{
    public static int Main(string[] args) => Host.Run(args);
}
