namespace Kestle.Engine.Content;

/// <summary>What is wrong in a content file, and where: the file, the object path and the field.</summary>
public sealed record ContentError(string File, string ObjectPath, string Field, string Message)
{
    public override string ToString()
    {
        string where = File;
        if (ObjectPath.Length > 0)
        {
            where += $": object \"{ObjectPath}\"";
        }
        if (Field.Length > 0)
        {
            where += $", field \"{Field}\"";
        }
        return $"{where}: {Message}";
    }
}
