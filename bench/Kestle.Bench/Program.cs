namespace Kestle.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "";
        switch (which)
        {
            case "frame":
                return FrameBench.Run(Console.Out, args.Contains("--allocs"));
            case "tweens":
                return TweenBench.Run();
            case "paths":
                return PathBench.Run();
            case "trail":
                return TrailBench.Run(Console.Out);
            case "physics":
                return PhysicsBench.Run();
            default:
                Console.Error.WriteLine("usage: Kestle.Bench frame|trail|tweens|paths|physics");
                return 2;
        }
    }
}
