using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Rendering;

/// <summary>
/// A soft dark disc on the ground under its object, so what runs, jumps or stands on the road does not
/// float: it lies where a ray straight down meets <see cref="GroundMask"/>, tilted with the ground, and
/// shrinks and fades as the object rises, gone at <see cref="MaxHeight"/>. The ray is cast again only
/// when the object moves (or a setting changes), so ground that moves under a still object is not
/// followed. The disc is an object of its own at the scene's roots, made at creation and removed with
/// the component.
/// </summary>
public sealed class BlobShadow : Component
{
    private const float RayStartAbove = 0.5f;

    private static readonly Lazy<Mesh> s_disc = new(BuildDisc);
    private static readonly Lazy<Texture> s_texture = new(BuildTexture);

    /// <summary>Radius of the disc, in world units, when the object stands on the ground.</summary>
    public float Radius = 0.5f;

    /// <summary>How dark the middle of the disc is, 0 to 1.</summary>
    public float Opacity = 0.4f;

    /// <summary>The layers the shadow falls on.</summary>
    public int GroundMask = PhysicsLayers.AllLayers;

    /// <summary>Height above the ground at which the shadow has faded away.</summary>
    public float MaxHeight = 6f;

    /// <summary>Where the ray starts, in the object's space (its feet, for an object whose origin is higher).</summary>
    public Vector3 Offset;

    /// <summary>How far the disc floats over the ground, so it is never hidden in it.</summary>
    public float Lift = 0.02f;

    private SceneObject? _disc;
    private Material? _material;
    private (Vector3 From, int Mask, float MaxHeight, float Radius, float Opacity) _last = (new Vector3(float.NaN), 0, 0f, 0f, 0f);

    /// <summary>Whether the disc is showing this frame.</summary>
    public bool IsShowing => _disc != null && _disc.ActiveSelf;

    /// <summary>Where the disc lies (its centre on the ground).</summary>
    public Vector3 ShadowPosition => _disc?.Transform.Position ?? Vector3.Zero;

    /// <summary>The disc's radius now.</summary>
    public float ShadowRadius => _disc?.Transform.LocalScale.X ?? 0f;

    protected internal override void Awake()
    {
        _disc = new SceneObject(Runtime, $"{Owner.Name} Shadow");
        _material = new Material { Name = "blob shadow", Shader = Material.UnlitShader, Color = new Color(0f, 0f, 0f, Opacity) };
        _material.SetTexture(Material.MainTexture, s_texture.Value);
        _disc.AddComponent(new MeshRenderer { Mesh = s_disc.Value, SharedMaterial = _material });
        _disc.SetActive(false);
    }

    protected internal override void OnDisable()
    {
        _disc?.SetActive(false);
        _last.From = new Vector3(float.NaN);
    }

    protected internal override void OnDestroy()
    {
        if (_disc != null && !_disc.IsDestroyed)
        {
            Runtime.Destroy(_disc);
        }
    }

    protected internal override void LateUpdate()
    {
        if (_disc == null || _material == null)
        {
            return;
        }
        var from = Transform.TransformPoint(Offset);
        var key = (from, GroundMask, MaxHeight, Radius, Opacity);
        if (key == _last)
        {
            // Standing still over still ground: last frame's shadow holds, and no ray is cast.
            return;
        }
        _last = key;
        float reach = RayStartAbove + MathF.Max(0.01f, MaxHeight);
        if (!MathUtil.IsFinite(from) || !Runtime.Physics.Raycast(from + Vector3.UnitY * RayStartAbove, -Vector3.UnitY, out var hit, reach, GroundMask))
        {
            _disc.SetActive(false);
            return;
        }
        float height = MathF.Max(0f, hit.Distance - RayStartAbove);
        float closeness = 1f - Math.Clamp(height / MathF.Max(0.01f, MaxHeight), 0f, 1f);
        if (closeness <= 0f)
        {
            _disc.SetActive(false);
            return;
        }
        _disc.SetActive(true);
        var normal = hit.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        var t = _disc.Transform;
        t.Position = hit.Point + normal * Lift;
        t.Rotation = FromUp(normal);
        float radius = Radius * (0.55f + 0.45f * closeness);
        t.LocalScale = new Vector3(radius, 1f, radius);
        var color = new Color(0f, 0f, 0f, Opacity * closeness);
        if (_material.Color != color)
        {
            _material.Color = color;
        }
    }

    private static Quaternion FromUp(Vector3 up)
    {
        float d = Vector3.Dot(Vector3.UnitY, up);
        if (d > 0.9999f)
        {
            return Quaternion.Identity;
        }
        var axis = Vector3.Cross(Vector3.UnitY, up);
        return axis.LengthSquared() < 1e-12f ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI) : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(d, -1f, 1f)));
    }

    /// <summary>A flat square of side 2 facing up, its texture coordinates spanning the image once.</summary>
    private static Mesh BuildDisc()
    {
        var mesh = new Mesh { Name = "BlobShadow" };
        var up = Vector3.UnitY;
        mesh.Set(
            [new(-1f, 0f, -1f), new(1f, 0f, -1f), new(1f, 0f, 1f), new(-1f, 0f, 1f)],
            [up, up, up, up],
            [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)],
            [0, 2, 1, 0, 3, 2]);
        return mesh.MakeReadOnly();
    }

    /// <summary>White with an alpha that is full in the middle and falls smoothly to nothing at the rim.</summary>
    private static Texture BuildTexture()
    {
        const int size = 64;
        var texture = new Texture(size, size) { Name = "blob shadow" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f;
                float dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                float a = 1f - r * r;
                texture.Pixels[y * size + x] = new Color(1f, 1f, 1f, a * a);
            }
        }
        texture.MarkChanged();
        return texture;
    }
}
