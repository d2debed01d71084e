namespace Kestle.Kit.Interfaces;

/// <summary>Something that can be switched on and off.</summary>
public interface IActivateable
{
    void activate();

    void deactivate();
}
