namespace Kestle.App;

/// <summary>The host loop: reads the command line, builds the runtime and runs frames.</summary>
public static class Host
{
    public static int Run(string[] args)
    {
        _ = args;
        return 0;
    }
}
