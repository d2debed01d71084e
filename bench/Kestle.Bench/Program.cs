namespace Kestle.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["paths", ..])
        {
            return PathBench.Run();
        }
        _ = args;
        return 0;
    }
}
