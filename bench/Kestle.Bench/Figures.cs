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
    public static string? PublishedGame()
    {
        if (s_published != null)
        {
            return s_published;
        }
        string? repo = AppContext.BaseDirectory;
        while (repo != null && !File.Exists(Path.Combine(repo, "Kestle.slnx")))
        {
            repo = Path.GetDirectoryName(repo.TrimEnd(Path.DirectorySeparatorChar));
        }
        if (repo == null)
        {
            Console.Error.WriteLine("bench: the repository was not found above the benchmark; measuring the built game.");
            return null;
        }
        string output = Directory.CreateTempSubdirectory("kestle-bench-published-").FullName;
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "publish", Path.Combine(repo, "src", "Kestle.App"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "--self-contained", "false", "-o", output })
        {
            info.ArgumentList.Add(a);
        }
        using var process = Process.Start(info)!;
        string log = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            Console.Error.WriteLine($"bench: publishing the game failed; measuring the built game.\n{log}");
            return null;
        }
        s_published = output;
        return output;
    }

    private static string? s_published;

    /// <summary>The shipped game (<see cref="PublishedGame"/>) with <paramref name="args"/>, or the built one when it cannot be published.</summary>
    public static ProcessStartInfo ShippedGameProcess(params string[] args)
    {
        string? dir = PublishedGame();
        return dir == null ? GameProcess(args) : Executable(Path.Combine(dir, OperatingSystem.IsWindows() ? "Kestle.exe" : "Kestle"), args);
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
