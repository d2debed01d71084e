using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Rendering;

/// <summary>
/// A text label drawn in the 3D scene, for example a number on a cube's face. Its frame sits on a face
/// of the object (<see cref="Face"/> at <see cref="FaceDistance"/>) or at its own <see cref="Offset"/>
/// and <see cref="Orientation"/>; the text is read from the frame's −z side, with the frame's y up.
/// A line of text is <see cref="FontSize"/> × <see cref="UnitsPerFontSize"/> of the object's units tall.
/// Bad values are refused with a warning naming the object and the property.
/// </summary>
public sealed class Text3D : Component
{
    /// <summary>Object units per point of font size: a label of size 50 is one unit tall, one of 22 fills about half a unit cube's face.</summary>
    public const float UnitsPerFontSize = 0.02f;

    private string _text = "";
    private float _fontSize = 22f;
    private float _maxWidth;
    private float _faceDistance = 0.505f;
    private Vector3 _offset;
    private Quaternion _orientation = Quaternion.Identity;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public Color Color { get; set; } = Color.White;

    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Warn(nameof(FontSize), $"{value} is not a size (a finite number, 0 or more); it stays {_fontSize}");
                return;
            }
            _fontSize = value;
        }
    }

    public Text3DAlignment Alignment { get; set; }

    /// <summary>Widest the text may be, in object units; wider text is shrunk to fit. 0: no limit.</summary>
    public float MaxWidth
    {
        get => _maxWidth;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Warn(nameof(MaxWidth), $"{value} is not a width (a finite number, 0 for none); it stays {_maxWidth}");
                return;
            }
            _maxWidth = value;
        }
    }

    public Text3DFace Face { get; set; }

    /// <summary>How far the face lies from the object's centre (half a unit cube, and a little more so the text clears the face).</summary>
    public float FaceDistance
    {
        get => _faceDistance;
        set
        {
            if (!float.IsFinite(value))
            {
                Warn(nameof(FaceDistance), $"{value} is not a finite number; it stays {_faceDistance}");
                return;
            }
            _faceDistance = value;
        }
    }

    /// <summary>The frame's position in the object's axes, when <see cref="Face"/> is <see cref="Text3DFace.Custom"/>.</summary>
    public Vector3 Offset
    {
        get => _offset;
        set
        {
            if (!MathUtil.IsFinite(value))
            {
                Warn(nameof(Offset), $"{value} is not finite; it stays {_offset}");
                return;
            }
            _offset = value;
        }
    }

    /// <summary>The frame's rotation in the object's axes, when <see cref="Face"/> is <see cref="Text3DFace.Custom"/>.</summary>
    public Quaternion Orientation
    {
        get => _orientation;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z + value.W) || value.LengthSquared() < 1e-12f)
            {
                Warn(nameof(Orientation), $"{value} is not a rotation; it stays {_orientation}");
                return;
            }
            _orientation = Quaternion.Normalize(value);
        }
    }

    /// <summary>The label's frame in the object's axes (row vectors), before scaling to the font size.</summary>
    public Matrix4x4 LocalFrame => Face == Text3DFace.Custom
        ? Matrix4x4.CreateFromQuaternion(_orientation) * Matrix4x4.CreateTranslation(_offset)
        : FaceFrame(Face, _faceDistance);

    internal int RegistryIndex { get; set; } = -1;

    /// <summary>Puts the label on a face of a cube centred on the object, <paramref name="distance"/> from its centre.</summary>
    public void PlaceOnFace(Text3DFace face, float distance = 0.505f)
    {
        Face = face;
        FaceDistance = distance;
    }

    /// <summary>
    /// The frame of a face: its readable side looks out along the face's direction; side faces keep the
    /// object's up as the text's up, the top and bottom faces the object's forward.
    /// </summary>
    public static Matrix4x4 FaceFrame(Text3DFace face, float distance)
    {
        var (outward, up) = face switch
        {
            Text3DFace.Forward => (Vector3.UnitZ, Vector3.UnitY),
            Text3DFace.Back => (-Vector3.UnitZ, Vector3.UnitY),
            Text3DFace.Right => (Vector3.UnitX, Vector3.UnitY),
            Text3DFace.Left => (-Vector3.UnitX, Vector3.UnitY),
            Text3DFace.Up => (Vector3.UnitY, Vector3.UnitZ),
            Text3DFace.Down => (-Vector3.UnitY, Vector3.UnitZ),
            _ => (-Vector3.UnitZ, Vector3.UnitY),
        };
        return Matrix4x4.CreateFromQuaternion(Rotations.LookRotation(-outward, up)) * Matrix4x4.CreateTranslation(outward * distance);
    }

    protected internal override void OnEnable() => Runtime.Labels3D.Add(this);

    protected internal override void OnDisable() => Runtime.Labels3D.Remove(this);

    private void Warn(string property, string message)
    {
        var owner = OwnerOrNull;
        owner?.Runtime.Log.Warning($"Text3D on '{owner.Transform.Path}': {property} {message}.");
    }
}
