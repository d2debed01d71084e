using System.Diagnostics;
using System.Globalization;

namespace Kestle.Bench;

/// <summary>How every benchmark prints a figure ("name value unit", one a line), and how it starts the game as a process of its own.</summary>
public static class Figures
{
    public static void Print(TextWriter output, string name, double value, string unit, string format = "0.#") =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value.ToString(format, CultureInfo.InvariantCulture)} {unit}"));

    /// <summary>The game's executable, built beside the benchmarks, with <paramref name="args"/>.</summary>
    public static ProcessStartInfo GameProcess(params string[] args) =>
        Executable(OperatingSystem.IsWindows() ? "Kestle.exe" : "Kestle", args);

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
