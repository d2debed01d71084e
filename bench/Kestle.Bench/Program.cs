/*
 * Picks one benchmark by the first command-line argument and returns its result as the process's
 * exit code.
 */
using Kestle.Engine.Backends;

namespace Kestle.Bench;

public static class Program
{
    private const string Usage = "usage: Kestle.Bench frame [--allocs]|trail|finish|tweens|paths|physics|render|startup (render and startup need a display: xvfb-run)";

    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "";
        switch (which)
        {
            case "frame":
                // The flag is looked for among all arguments, so its position after the name does
                // not matter.
                return FrameBench.Run(Console.Out, args.Contains("--allocs"));
            case "frame-cold":
                // The shipped-code process of the frame benchmark's cold level load.
                return FrameBench.ColdLoad(Console.Out);
            case "tweens":
                return TweenBench.Run();
            case "paths":
                return PathBench.Run();
            case "trail":
                return TrailBench.Run(Console.Out);
            case "finish":
                return FinishBench.Run(Console.Out);
            case "physics":
                return PhysicsBench.Run();
            case "render":
                return RenderBench.Run(Console.Out);
            case "startup":
                return StartupBench.Run(Console.Out);
            // Left out of the usage text because StartupBench starts it as a child process, which
            // must exit with 0 or that benchmark throws.
            case "bare-window":
                // The yardstick process of the start-up benchmark.
                RaylibBareWindow.ShowOneFrame(540, 960);
                return 0;
            default:
                // Goes to standard error, so output collected from a benchmark holds figures only;
                // 2 tells a wrong name from a finished run's 0.
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
