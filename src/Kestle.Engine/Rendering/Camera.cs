using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Rendering;

/// <summary>
/// A perspective camera at its object's transform, looking along the transform's forward (+z) axis with
/// its up (+y) axis up. Screen points are in window pixels with the origin at the top left; the depth of
/// a screen point is its distance in front of the camera along the view axis.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraName = "Main Camera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>The running game's main camera (<see cref="CameraRegistry.Main"/>), for the game's global accessors.</summary>
    public static Camera? Main => Runtime.Running.Cameras.Main;

    /// <summary>World to view space: the camera at the origin looking along +z, y up (row vectors).</summary>
    public Matrix4x4 ViewMatrix => CreateView(Transform.Position, Transform.Rotation);

    public Matrix4x4 ProjectionMatrix(float aspect) => CreatePerspective(FieldOfView, aspect, NearClipPlane, FarClipPlane);

    public static Matrix4x4 CreateView(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    /// <summary>
    /// View space (+z forward) to OpenGL clip space: depth −1 at the near plane, +1 at the far plane.
    /// Bad values (a field of view outside (0, 180), planes out of order, a zero aspect) fall back to
    /// usable ones so a broken camera never fills the screen with NaN.
    /// </summary>
    public static Matrix4x4 CreatePerspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float fov = float.IsFinite(fieldOfViewDegrees) ? Math.Clamp(fieldOfViewDegrees, 0.01f, 179f) : 60f;
        if (!float.IsFinite(aspect) || aspect <= 0f)
        {
            aspect = 1f;
        }
        if (!float.IsFinite(near) || near <= 0f)
        {
            near = 0.01f;
        }
        if (!float.IsFinite(far) || far <= near)
        {
            far = near + 1000f;
        }
        float f = 1f / MathF.Tan(fov * Rotations.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    /// <summary>
    /// A world point as (x, y) window pixels from the top left and z its depth in front of the camera
    /// (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix(Aspect(screenSize)));
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        float nx = clip.X / w;
        float ny = clip.Y / w;
        return new Vector3((nx * 0.5f + 0.5f) * screenSize.X, (0.5f - ny * 0.5f) * screenSize.Y, view.Z);
    }

    /// <summary>The ray from the camera through a window pixel (origin top left), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint, Vector2 screenSize)
    {
        float aspect = Aspect(screenSize);
        var proj = ProjectionMatrix(aspect);
        float nx = screenSize.X > 0f ? screenPoint.X / screenSize.X * 2f - 1f : 0f;
        float ny = screenSize.Y > 0f ? 1f - screenPoint.Y / screenSize.Y * 2f : 0f;
        var local = Vector3.Normalize(new Vector3(nx / proj.M11, ny / proj.M22, 1f));
        var rotation = Transform.Rotation;
        var direction = Vector3.Transform(local, rotation);
        float near = NearClipPlane > 0f && float.IsFinite(NearClipPlane) ? NearClipPlane : 0.01f;
        return new Ray(Transform.Position + direction * (near / local.Z), direction);
    }

    protected internal override void OnEnable() => Runtime.Cameras.Add(this);

    protected internal override void OnDisable() => Runtime.Cameras.Remove(this);

    private static float Aspect(Vector2 screenSize) => screenSize.Y > 0f ? screenSize.X / screenSize.Y : 1f;
}
