/*
 * Holds one row's number, name and flag and copies each to its label or image if there is one, so
 * the values can be read back even on a row without those parts. ScoreBoardUI fills the rows,
 * highlights the player's, and during the climb writes to NumberLabel directly, which leaves
 * Number at the value last set.
 */
using System.Globalization;
using Kestle.Engine.UI;
using Kestle.Game.UI;

namespace Kestle.Game;

/// <summary>One row of the scoreboard: a place number, a flag and a name; the player's row is highlighted.</summary>
public sealed class ScoreBoardFieldUI : Component
{
    private int _number;
    private FlagSprite? _flag;
    private string _name = "";
    private Image? _flagImage;
    private Label? _nameLabel;
    private Image? _nameLabelBackgroundImage;
    private Label? _numberLabel;
    private Image? _numberLabelBackgroundImage;
    private Color _defaultNameLabelColor = Color.White;
    private Color _defaultNameBackgroundColor = Color.White;
    private Color _highlightNameLabelColor = Color.White;
    private Color _highlightNameBackgroundColor = Color.White;
    private RectTransform? _rect;

    public int Number => _number;

    public FlagSprite? Flag => _flag;

    public new string Name => _name;

    /// <summary>
    /// Looked up on first use as well as in Awake, so a caller that gets here before Awake still
    /// finds the rect.
    /// </summary>
    public RectTransform? Rect => _rect ??= GetComponent<RectTransform>();

    public Label? NumberLabel => _numberLabel;

    public Image? NumberLabelBackground => _numberLabelBackgroundImage;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    public void setNumber(int number)
    {
        _number = number;
        if (_numberLabel != null)
        {
            _numberLabel.SetNumber(number);
        }
    }

    public void setName(string name)
    {
        _name = name;
        if (_nameLabel != null)
        {
            _nameLabel.Text = name;
        }
    }

    /// <summary>
    /// A null flag clears the image's texture, so a reused row does not keep the flag of its last
    /// avatar.
    /// </summary>
    public void setFlag(FlagSprite? flag)
    {
        _flag = flag;
        if (_flagImage != null)
        {
            _flagImage.Texture = flag?.Texture;
        }
    }

    public void setAvatar(Avatar avatar)
    {
        setName(avatar.Name);
        setFlag(avatar.Flag);
    }

    /// <summary>
    /// Passing false puts back the default colours from the fields, not the colours the row had
    /// before it was highlighted.
    /// </summary>
    public void highlight(bool state)
    {
        if (_nameLabel != null)
        {
            _nameLabel.Color = state ? _highlightNameLabelColor : _defaultNameLabelColor;
        }
        if (_nameLabelBackgroundImage != null)
        {
            _nameLabelBackgroundImage.Color = state ? _highlightNameBackgroundColor : _defaultNameBackgroundColor;
        }
    }
}
