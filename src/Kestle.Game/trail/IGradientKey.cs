namespace Kestle.Game;

/// <summary>What the gradient's key search needs of a key.</summary>
internal interface IGradientKey
{
    float Time { get; }
}
