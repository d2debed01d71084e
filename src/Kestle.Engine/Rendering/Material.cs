using Kestle.Engine.Content;
using Kestle.Engine.Mathematics;

namespace Kestle.Engine.Rendering;

/// <summary>
/// How a mesh is shaded: a shader name and named colour, float and texture properties
/// ("_Color", "_Intensity", "_TopColor" …). <see cref="Color"/> is the main colour, "_Color", and
/// "_MainTex" the texture it multiplies. "lit" materials take the sun and ambient light, "unlit" ones show
/// their colour as it is (both take fog), and a "sky" material set as RenderSettings.Skybox colours the sky.
/// </summary>
public sealed class Material : Asset
{
    public const string MainColor = "_Color";
    public const string MainTexture = "_MainTex";
    public const string IntensityProperty = "_Intensity";

    /// <summary>Shader names the renderer knows; any other name draws as <see cref="LitShader"/>.</summary>
    public const string LitShader = "lit";
    public const string UnlitShader = "unlit";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private System.Numerics.Vector2 _textureOffset;

    // The main colour and texture are read for every instance drawn: kept beside the tables.
    private Color _mainColor = Mathematics.Color.White;
    private Texture? _mainTexture;

    public Material()
    {
        _colors[MainColor] = Mathematics.Color.White;
    }

    public string Shader { get; set; } = LitShader;

    public Color Color
    {
        get => _mainColor;
        set => SetColor(MainColor, value);
    }

    /// <summary>Shifts where the main texture is read, in texture widths (a scrolling belt moves it each frame).</summary>
    public System.Numerics.Vector2 MainTextureOffset
    {
        get => _textureOffset;
        set
        {
            _textureOffset = value;
            Version++;
        }
    }

    /// <summary>The "_MainTex" texture, or null, without a lookup.</summary>
    internal Texture? MainTextureValue => _mainTexture;

    /// <summary>Bumped on every change, so a renderer knows when to upload again.</summary>
    public int Version { get; private set; }

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Mathematics.Color.Black;

    public void SetColor(string name, Color value)
    {
        _colors[name] = value;
        if (name == MainColor)
        {
            _mainColor = value;
        }
        Version++;
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out float f) ? f : 0f;

    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTexture(string name, Texture? value)
    {
        _textures[name] = value;
        if (name == MainTexture)
        {
            _mainTexture = value;
        }
        Version++;
    }

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    /// <summary>A copy that can be changed without touching the shared original.</summary>
    public Material Clone()
    {
        var copy = new Material { Shader = Shader, Name = Name + " (copy)", _textureOffset = _textureOffset };
        foreach (var (k, v) in _colors)
        {
            copy._colors[k] = v;
        }
        copy._mainColor = _mainColor;
        copy._mainTexture = _mainTexture;
        foreach (var (k, v) in _floats)
        {
            copy._floats[k] = v;
        }
        foreach (var (k, v) in _textures)
        {
            copy._textures[k] = v;
        }
        return copy;
    }
}
