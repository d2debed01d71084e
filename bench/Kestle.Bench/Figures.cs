using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kestle.Bench;

/// <summary>How every benchmark prints a figure ("name value unit", one a line), and how it starts the game as a process of its own.</summary>
public static class Figures
{
    public static void Print(TextWriter output, string name, double value, string unit, string format = "0.#") =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value.ToString(format, CultureInfo.InvariantCulture)} {unit}"));

    /// <summary>The game's executable, built beside the benchmarks, with <paramref name="args"/>.</summary>
    public static ProcessStartInfo GameProcess(params string[] args) =>
        Executable(OperatingSystem.IsWindows() ? "Kestle.exe" : "Kestle", args);

    /// <summary>
    /// The game as it ships: published for this machine with ahead-of-time code (see the game's project)
    /// into a fresh folder, once per run of the benchmarks; null, with the reason on standard error, when
    /// publishing fails (the built game is measured then).
    /// </summary>
    public static string? PublishedGame() => s_publishedGame ??= Publish(Path.Combine("src", "Kestle.App"), []);

    /// <summary>This benchmark program published the way the game ships, so a figure measured inside it sees the shipped code.</summary>
    public static string? PublishedBench() => s_publishedBench ??= Publish(Path.Combine("bench", "Kestle.Bench"), ["-p:PublishReadyToRun=true"]);

    private static string? s_publishedGame;
    private static string? s_publishedBench;

    private static string? Publish(string project, string[] extra)
    {
        string? repo = AppContext.BaseDirectory;
        while (repo != null && !File.Exists(Path.Combine(repo, "Kestle.slnx")))
        {
            repo = Path.GetDirectoryName(repo.TrimEnd(Path.DirectorySeparatorChar));
        }
        if (repo == null)
        {
            Console.Error.WriteLine("bench: the repository was not found above the benchmark; measuring the built program.");
            return null;
        }
        string output = Directory.CreateTempSubdirectory("kestle-bench-published-").FullName;
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "publish", Path.Combine(repo, project), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-o", output }.Concat(extra))
        {
            info.ArgumentList.Add(a);
        }
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEndAsync();
        string log = process.StandardOutput.ReadToEnd() + errors.Result;
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine($"bench: publishing {project} failed; measuring the built program.\n{log}");
            return null;
        }
        return output;
    }

    /// <summary>The shipped game (<see cref="PublishedGame"/>) with <paramref name="args"/>, or the built one when it cannot be published.</summary>
    public static ProcessStartInfo ShippedGameProcess(params string[] args)
    {
        string? dir = PublishedGame();
        return dir == null ? GameProcess(args) : Executable(Path.Combine(dir, OperatingSystem.IsWindows() ? "Kestle.exe" : "Kestle"), args);
    }

    /// <summary>The published benchmark program (<see cref="PublishedBench"/>) with <paramref name="args"/>, or this one when it cannot be published.</summary>
    public static ProcessStartInfo ShippedBenchProcess(params string[] args)
    {
        string? dir = PublishedBench();
        return dir == null ? BenchProcess(args) : Executable(Path.Combine(dir, OperatingSystem.IsWindows() ? "Kestle.Bench.exe" : "Kestle.Bench"), args);
    }

    /// <summary>This benchmark program again, with <paramref name="args"/>.</summary>
    public static ProcessStartInfo BenchProcess(params string[] args) =>
        Executable(OperatingSystem.IsWindows() ? "Kestle.Bench.exe" : "Kestle.Bench", args);

    private static ProcessStartInfo Executable(string name, string[] args)
    {
        var info = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, name)) { UseShellExecute = false };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }
}
