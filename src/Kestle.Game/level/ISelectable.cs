namespace Kestle.Kit.Interfaces;

/// <summary>Something that can be picked out and let go.</summary>
public interface ISelectable
{
    void select();

    void deselect();
}
