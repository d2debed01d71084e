namespace Kestle.Engine.Animation;

/// <summary>One named parameter of an animator controller, with the value each animator starts from.</summary>
public sealed class AnimatorParameter
{
    private string _name = "";
    private int _nameHash = Animator.StringToHash("");

    public string Name
    {
        get => _name;
        set
        {
            _name = value ?? "";
            _nameHash = Animator.StringToHash(_name);
        }
    }

    /// <summary>The id that <see cref="Animator.StringToHash"/> gives the name.</summary>
    public int NameHash => _nameHash;

    public AnimatorParameterType Type { get; set; }

    public float DefaultFloat { get; set; }

    public int DefaultInt { get; set; }

    public bool DefaultBool { get; set; }
}
