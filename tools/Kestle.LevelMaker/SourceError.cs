namespace Kestle.LevelMaker;

/// <summary>A fault in a description file, with the file and line it is on.</summary>
internal sealed class SourceError(string file, int line, string message) : Exception($"{file}:{line}: {message}")
{
    public string SourceFile => file;

    public int Line => line;
}
