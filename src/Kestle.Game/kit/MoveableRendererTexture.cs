/*
 * Adds to a texture offset every frame while active and writes it to the renderer's material.
 * Stopping keeps the offset, so a later activate carries on from the same place.
 */
using Kestle.Engine.Rendering;

namespace Kestle.Kit.Components;

/// <summary>Scrolls the main texture of a renderer's own material (conveyor belts, flowing water).</summary>
public sealed class MoveableRendererTexture : Component
{
    private bool _activateAtStart = true;
    private Vector2 _speed;
    private bool _isActive;
    /// <summary>
    /// Multiplies _speed; while it is 0 the texture stands still even when active.
    /// </summary>
    private float _offsetSpeed;
    private Vector2 _position;
    private MeshRenderer? _renderer;

    public Vector2 Speed => _speed;

    public Vector2 Offset => _position;

    public bool IsActive => _isActive;

    public void activate() => _isActive = true;

    public void deactivate() => _isActive = false;

    /// <summary>Sets the multiplier of the scroll speed.</summary>
    public void setSpeed(float speed) => _offsetSpeed = speed;

    protected override void Awake() => _renderer ??= GetComponent<MeshRenderer>();

    protected override void Start()
    {
        // Runs after Awake, so with this flag set a deactivate called before Start is overridden.
        if (_activateAtStart)
        {
            activate();
        }
    }

    protected override void Update()
    {
        if (!_isActive || _renderer == null)
        {
            return;
        }
        // With speed (0.5, 0), multiplier 2 and a frame of 0.02 s, the offset grows by (0.02, 0).
        _position += _speed * _offsetSpeed * Runtime.Time.DeltaTime;
        var material = _renderer.Material;
        if (material != null)
        {
            material.MainTextureOffset = _position;
        }
    }
}
