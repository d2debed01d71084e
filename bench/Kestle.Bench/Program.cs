namespace Kestle.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "physics")
        {
            return PhysicsBench.Run();
        }
        return 0;
    }
}
