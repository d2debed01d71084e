using Kestle.Engine.Rendering;

namespace Kestle.Game;

/// <summary>
/// A physics copy of an animated model that stands in for it when the unit falls: hidden and still until
/// <see cref="activateRagdoll"/>, which takes the animated model's present pose and lets gravity and the
/// joints take over. Its parts mirror the animated model's tree child for child.
/// </summary>
public sealed class RagdollPlayerModel : Component
{
    private Transform? _animatedModel;
    private RigidBody? _ragdollKinematicBody;
    private Material?[] _meshMaterials = [];
    private MeshRenderer[] _meshes = [];
    private Transform? _currentModel;
    private Collider[] _colliders = [];
    private RigidBody[] _bodies = [];

    /// <summary>The ragdoll's root body, the one pushes go to.</summary>
    public RigidBody? KinematicBody => _ragdollKinematicBody;

    /// <summary>The model in use: this ragdoll or the animated model.</summary>
    public Transform? CurrentModel => _currentModel;

    public bool IsRagdollActive => _currentModel == Transform;

    public IReadOnlyList<RigidBody> Bodies => _bodies;

    public void activateRagdoll()
    {
        if (_bodies.Length == 0)
        {
            // Nothing could fall: the animated model stays in its last pose.
            return;
        }
        _currentModel = Transform;
        showMeshes(true);
        _animatedModel?.Owner.SetActive(false);
        copyPoseData();
        setPhysics(true);
        Owner.SetActive(true);
    }

    public void activateAnimatedModel()
    {
        _currentModel = _animatedModel;
        showMeshes(false);
        setPhysics(false);
        Owner.SetActive(false);
        _animatedModel?.Owner.SetActive(true);
    }

    public void copyPoseData() => PlayerModel.copyPoseData(_animatedModel, Transform);

    /// <summary>Pushes the ragdoll's root body; nothing happens while the animated model is in use.</summary>
    public void addRagdollForce(Vector3 forceDirection, float forceStrength, float forceUpStrength, ForceMode forceMode)
    {
        if (_currentModel != Transform || _ragdollKinematicBody == null)
        {
            return;
        }
        _ragdollKinematicBody.IsKinematic = false;
        _ragdollKinematicBody.AddForce(forceDirection * forceStrength + Vector3.UnitY * forceUpStrength, forceMode);
    }

    /// <summary>Pushes along the ragdoll's forward axis turned once more by its own rotation.</summary>
    public void addRagdollRelativeForce(float forceStrength, float forceUpStrength, ForceMode forceMode)
    {
        var direction = Vector3.Transform(Transform.Forward, Transform.Rotation);
        addRagdollForce(direction, forceStrength, forceUpStrength, forceMode);
    }

    protected override void Awake()
    {
        // Hidden and still, the ragdoll is not the model in use: a push before the switch must not wake it.
        _currentModel = _animatedModel;
        _colliders = [.. GetComponentsInChildren<Collider>(includeInactive: true)];
        _bodies = [.. GetComponentsInChildren<RigidBody>(includeInactive: true)];
        _meshes = [.. GetComponentsInChildren<MeshRenderer>()];
        _meshMaterials = new Material?[_meshes.Length];
        for (int i = 0; i < _meshes.Length; i++)
        {
            _meshMaterials[i] = _meshes[i].SharedMaterial;
        }
        if (_bodies.Length == 0)
        {
            Runtime.Log.Error($"{Transform.Path} ({nameof(RagdollPlayerModel)}), field \"_bodies\": no rigid body below the ragdoll; it cannot fall, and the animated model stays in its pose.");
        }
        if (_animatedModel == null)
        {
            Runtime.Log.Error($"{Transform.Path} ({nameof(RagdollPlayerModel)}), field \"_animatedModel\": not set; the ragdoll has no pose to take.");
        }
        if (_ragdollKinematicBody == null && _bodies.Length > 0)
        {
            Runtime.Log.Warning($"{Transform.Path} ({nameof(RagdollPlayerModel)}), field \"_ragdollKinematicBody\": not set; pushes go to the first body, {_bodies[0].Transform.Path}.");
            _ragdollKinematicBody = _bodies[0];
        }
        showMeshes(false);
        setPhysics(false);
    }

    private void showMeshes(bool visible)
    {
        for (int i = 0; i < _meshes.Length; i++)
        {
            _meshes[i].SharedMaterial = visible ? _meshMaterials[i] : null;
        }
    }

    private void setPhysics(bool on)
    {
        foreach (var c in _colliders)
        {
            c.Enabled = on;
        }
        foreach (var b in _bodies)
        {
            b.IsKinematic = !on;
        }
    }
}
