namespace Kestle.Kit.Interfaces;

/// <summary>Answers which way to face; the vector need not be normalised and may be zero.</summary>
public interface IDirectionProvider
{
    Vector3 Direction { get; }
}
