namespace Kestle.App;

/// <summary>How a run starts: from the command line, or for a replay from its recording.</summary>
public sealed record PlayStart(int Seed, bool Fresh, int? Level, bool Debug, AutoplayStyle? Autoplay)
{
    public static PlayStart From(HostOptions options) => new(options.Seed, options.Fresh, options.Level, options.Debug, options.AutoplayStyle);

    /// <summary>A replay starts as the recorded run did; the built-in player does not play again, its input is in the recording.</summary>
    public static PlayStart From(RecordingHeader header) => new(header.Seed, header.Fresh, header.Level, header.Debug, null);
}
