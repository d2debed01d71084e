namespace Kestle.Game;

/// <summary>What the trail's columns and their cubes offer to the trail.</summary>
public interface IAttachableTrailPart
{
    void setTrail(PlayerTrail? trail);

    void setRank(int rank);

    void animate();

    void attach();

    void detach();
}
