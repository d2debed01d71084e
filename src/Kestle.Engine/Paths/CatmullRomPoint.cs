using System.Numerics;

namespace Kestle.Engine.Paths;

/// <summary>One point of a <see cref="CatmullRomSpline"/>: where it is, its tangent (zero: from the neighbours) and a size.</summary>
public readonly record struct CatmullRomPoint(Vector3 Position, Vector3 Tangent, float Size = 1f);
