using Kestle.Engine.Logging;

namespace Kestle.Engine;

/// <summary>How a runtime is set up: where its files go and how its random generator is seeded.</summary>
public sealed record RuntimeOptions
{
    /// <summary>Folder for prefs.json, analytics.jsonl and kestle.log; null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }

    public int Seed { get; init; }

    /// <summary>Debug mode: debug log lines, the on-screen debug lines (which show warnings and errors from the start) and the components' debug keys.</summary>
    public bool Debug { get; init; }

    /// <summary>Let exceptions from components through instead of logging them (tests).</summary>
    public bool RethrowErrors { get; init; }

    /// <summary>Most physics steps one frame may run; the rest of a backlog is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; init; } = 8;

    /// <summary>
    /// A run that saves nothing (a replay): the saved values start as these and stay in memory, and
    /// analytics are not written; the data folder, if any, still takes the log.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, int>>? SavedValues { get; init; }

    /// <summary>Sinks the log has from the start, so what start-up finds (a damaged save) reaches them (the console).</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];
}
