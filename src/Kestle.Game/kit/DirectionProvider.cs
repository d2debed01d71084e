using Kestle.Kit.Interfaces;

namespace Kestle.Kit.Components;

/// <summary>A component that answers which way to face.</summary>
public abstract class DirectionProvider : Component, IDirectionProvider
{
    public abstract Vector3 Direction { get; }
}
