/*
 * Holds values that DynamicProp and DynamicPropBlocks read, with no logic of its own. Layer, mass,
 * drag and material are applied when a prop is set up, while throws and spins are read as a pile
 * explodes.
 */
using Kestle.Kit.Utility;

namespace Kestle.Game;

/// <summary>The physics values shared by breakable props: layer, body, collider material, the throws and spins of their blocks, and their effects.</summary>
public sealed class DynamicPropSettings : Asset
{
    public string Layer = "DynamicProps";
    public float BodyMass = 1f;
    public float BodyDrag;
    public RigidBodyInterpolation BodyInterpolation = RigidBodyInterpolation.Interpolate;
    public PhysicsMaterial? PhysicMaterial;
    public bool ShowForceSettings = true;
    public RandomizedFloat ForceStrength = new(1f);
    public RandomizedFloat ForceUpStrength = new(1f);
    /// <summary>
    /// Multiplied with the strength along a random unit direction: radius 2 and strength 3 give a
    /// torque of length 6.
    /// </summary>
    public RandomizedFloat TorqueRadius = new(1f);
    public RandomizedFloat TorqueStrength = new(1f);
    /// <summary>
    /// Also the mode of the spin that follows an explosion; ExplosionForceMode covers only its
    /// push.
    /// </summary>
    public ForceMode ForceMode = ForceMode.Acceleration;
    public bool ShowExplosionForceSettings = true;
    public float ExplosionRadius = 1f;
    public RandomizedFloat ExplosionForceStrength = new(1f);
    public RandomizedFloat ExplosionForceUpStrength = new(1f);
    public RandomizedFloat ExplosionTorqueRadius = new(1f);
    public RandomizedFloat ExplosionTorqueStrength = new(1f);
    public ForceMode ExplosionForceMode = ForceMode.Acceleration;
    public int ExplosionLayerMask;
    public bool SpawnVFX;
    public Template[] SpawnVFXs = [];
}
