/*
 * Keeps the rows in _fields in the order they were collected and finds the player's row and the
 * blank row by index in that list, so both indexes hold while the player's row sits on the holder.
 * show numbers the rows, picks the climb's length, lifts the player's row and seats the holder;
 * scroll plays the climb from that state, so show comes first. reset stops the climb and returns
 * the rows to the content in list order. While the row is lifted, rows after it have a child index
 * one below their list index.
 */
using System.Globalization;
using Kestle.Engine.UI;
using Kestle.Kit.Utility;

namespace Kestle.Game.UI;

/// <summary>
/// A leaderboard of made-up players in a scroll view. On show, the player's row ("YOU") is lifted out of
/// the list onto a holder a few rows above the bottom and a blank row marks the place it climbs to; the
/// climb grows the row, scrolls the list under it and counts its place down. Places depend only on how
/// many levels the player has passed. The rows stack from the top of the content in child order.
/// </summary>
public sealed class ScoreBoardUI : Component, IUIElement
{
    private const string PlayerName = "YOU";

    private AvatarNameGenerator? _avatarGenerator;
    private ScrollRect? _scrollRect;
    private Transform? _activeFieldHolder;
    private RandomizedFloat _scrollsCountMinMax = new(10f);
    private float _scrollDuration = 2f;
    private Ease _scrollEase = Ease.OutQuad;
    private float _scaleAmount = 1.2f;
    private float _scaleDuration = 0.5f;
    private Ease _scaleEase = Ease.OutBack;
    /// <summary>
    /// Stretches the level count in setPlaceNumbers: at 1.2 with 50 levels, the lowest place number
    /// belongs to 60 passed levels.
    /// </summary>
    private float _totalLevelsDelta = 1f;
    private MinMaxValue _fieldNumbersMinMax = new(1f, 100f);
    /// <summary>
    /// Counted from the end of the list: with 30 rows, 5 gives index 25, which leaves four rows
    /// below the player.
    /// </summary>
    private int _activeFieldOffsetIndex = 5;
    private float _rowSpacing;
    private float _rowHeight;
    private int _scrollsCount;
    private Tween _scrollSequence;
    private List<ScoreBoardFieldUI>? _fields;
    private GameController? _gameController;
    private Action<float>? _setScroll;
    private Func<float>? _getScroll;
    private Action<int>? _writeActiveNumber;

    public IReadOnlyList<ScoreBoardFieldUI> Fields => _fields ?? [];

    public int ScrollsCount => _scrollsCount;

    public int ActiveFieldIndex => Fields.Count - _activeFieldOffsetIndex;

    /// <summary>
    /// The climb goes towards the start of the list: with 30 rows, an offset of 5 and a climb of
    /// 10, the player leaves index 25 for index 15.
    /// </summary>
    public int EmptyFieldIndex => Fields.Count - _activeFieldOffsetIndex - _scrollsCount;

    public ScoreBoardFieldUI? ActiveField => fieldAt(ActiveFieldIndex);

    public ScoreBoardFieldUI? EmptyField => fieldAt(EmptyFieldIndex);

    /// <summary>The whole climb: growing, scrolling, shrinking back.</summary>
    public float ScrollDuration => _scrollDuration + 2f * _scaleDuration;

    /// <summary>The climb is playing.</summary>
    public bool IsScrolling => _scrollSequence.IsActive && !_scrollSequence.IsComplete;

    protected override void Awake()
    {
        collectFields();
        _gameController = Runtime.Singletons.Get<GameController>();
    }

    protected override void OnDestroy() => _scrollSequence.Kill();

    private void collectFields()
    {
        // The rows are collected once. A null _fields means the content was not there yet, so show
        // can try again after Awake.
        if (_fields != null || _scrollRect?.Content == null)
        {
            return;
        }
        _fields = [];
        _scrollRect.Content.Owner.GetComponentsInChildren(_fields, includeInactive: false);
        if (_activeFieldOffsetIndex < 1 || _fields.Count < _activeFieldOffsetIndex + MathF.Round(_scrollsCountMinMax.ConstantValue))
        {
            Runtime.Log.Warning($"{this}: {_fields.Count} rows are too few for the player's row {_activeFieldOffsetIndex} from the end and a climb of {_scrollsCountMinMax.ConstantValue}; the climb is shortened.");
        }
        foreach (var field in _fields)
        {
            field.setAvatar(randomAvatar());
        }
        layoutRows();
    }

    private Avatar randomAvatar() => _avatarGenerator?.randomAvatar() ?? default;

    private ScoreBoardFieldUI? fieldAt(int index) => _fields != null && index >= 0 && index < _fields.Count ? _fields[index] : null;

    public void show()
    {
        collectFields();
        if (_fields == null || _fields.Count == 0)
        {
            return;
        }
        _scrollSequence.Kill();
        setPlaceNumbers();
        // Clamped so that a list shorter than the offset still yields a row: 3 rows and an offset
        // of 5 give -2, which becomes 0.
        int active = Math.Clamp(_fields.Count - _activeFieldOffsetIndex, 0, _fields.Count - 1);
        // Drawn once per show and stored, because EmptyFieldIndex is worked out from it on each
        // read. The upper limit keeps the blank row inside the list: with 8 rows and an offset of
        // 5 the player is at 3, so a climb of 10 becomes 3 and the blank row is index 0.
        _scrollsCount = Math.Clamp((int)MathF.Round(_scrollsCountMinMax.Value, MidpointRounding.ToEven), 0, active);

        var activeField = _fields[active];
        // Blanked before the player's avatar is set: with a climb of 0 both are the same row, and
        // the player's name has to be written last.
        EmptyField?.setAvatar(_avatarGenerator?.avatarNoFlag("") ?? new Avatar("", null));
        activeField.highlight(true);
        activeField.setAvatar(_avatarGenerator?.playerAvatar(PlayerName) ?? new Avatar(PlayerName, null));

        if (_activeFieldHolder == null || activeField.Rect == null)
        {
            scrollToIndex(active);
            return;
        }
        activeField.Rect.Canvas?.Refresh();
        // Taken before the row changes parent, as its rect no longer tells the old place
        // afterwards.
        var before = activeField.Rect.Rect;
        activeField.Transform.SetParent(_activeFieldHolder, worldPositionStays: false);
        // The order matters from here: closing the gap changes the rows' positions and the
        // content's height, scrolling depends on both, and the holder can only be placed once the
        // list has come to rest.
        layoutRows();
        scrollToIndex(active);
        placeHolderAt(active, activeField.Rect, before);
    }

    private void setPlaceNumbers()
    {
        int passed = 0;
        int count = 0;
        if (_gameController != null && !_gameController.IsDestroyed)
        {
            passed = _gameController.GameSettings.TotalLevelsPassed;
            count = _gameController.GameSettings.TotalLevelsCount;
        }
        // The output range runs from max to min, so more passed levels give a lower place number.
        float top = UtilityMethods.map(passed, 0f, _totalLevelsDelta * count, _fieldNumbersMinMax.max, _fieldNumbersMinMax.min);
        // This is the number of the list's first row, not the player's. If it is 50 and the
        // player's row is at index 25, the player starts at 75 and a climb of 10 ends at 65.
        int first = (int)MathF.Round(top, MidpointRounding.ToEven);
        for (int i = 0; i < _fields!.Count; i++)
        {
            _fields[i].setNumber(first + i);
        }
    }

    /// <summary>
    /// Puts the holder where the content's row at <paramref name="index"/> now stands (the row that moved
    /// up into the player's place) and seats the player's row on it at the same size.
    /// </summary>
    private void placeHolderAt(int index, RectTransform row, CanvasRect fallback)
    {
        var holder = _activeFieldHolder!.Owner.GetComponent<RectTransform>();
        var content = _scrollRect?.Content;
        if (holder == null || content == null)
        {
            return;
        }
        var canvas = content.Canvas;
        canvas?.Refresh();
        // Lifting the row moved the next one into its child index. If the player had the last of
        // 30 rows, index 29 is now past the 29 children left, and the rect taken earlier is used.
        var slot = index < content.Transform.ChildCount ? content.Transform.GetChild(index).Owner.GetComponent<RectTransform>() : null;
        // The last row has no row below to move up into its place: it stays where it stood.
        var place = slot?.Rect ?? fallback;
        holder.Pivot = new Vector2(0.5f, 0.5f);
        holder.AnchorMin = holder.AnchorMax = new Vector2(0.5f, 0.5f);
        // With both anchors at one point, SizeDelta is the holder's full size.
        holder.SizeDelta = slot?.LocalSize ?? fallback.Size;
        canvas?.Refresh();
        // Set after the refresh, so it works with the new anchors and size. The centred pivot puts
        // the holder's middle on the row's middle and makes the climb's scaling grow evenly around
        // it.
        holder.CanvasPosition = place.Center;
        // Anchors at the holder's corners with no size offset make the row fill the holder,
        // replacing the anchors layoutRows gave it in the list.
        row.AnchorMin = Vector2.Zero;
        row.AnchorMax = Vector2.One;
        row.Pivot = new Vector2(0.5f, 0.5f);
        row.SizeDelta = Vector2.Zero;
        row.AnchoredPosition = Vector2.Zero;
        canvas?.Refresh();
    }

    public void scroll()
    {
        _scrollSequence.Kill();
        var active = ActiveField;
        var empty = EmptyField;
        if (_scrollRect == null || active == null || empty?.Rect == null)
        {
            return;
        }
        // Worked out before anything moves; it is the scroll position for the blank row, where the
        // climb ends.
        float target = UIExtensions.verticalNormalizedPosition(_scrollRect, empty.Rect);
        var sequence = Runtime.Tweens.CreateSequence().SetTarget(this);
        if (_activeFieldHolder != null)
        {
            sequence.Append(_activeFieldHolder.TweenScale(_scaleAmount, _scaleDuration).SetEase(_scaleEase));
        }
        sequence.Append(Runtime.Tweens.TweenFloat(_getScroll ??= getScroll, _setScroll ??= setScroll, target, _scrollDuration).SetEase(_scrollEase));
        if (active.NumberLabel != null)
        {
            // Joined to the scroll just appended, so number and list move together for the same
            // time, after the growing and before the shrinking. With the default durations that is
            // 0.5 s, 2 s and 0.5 s.
            sequence.Join(Runtime.Tweens.TweenCounter(active.Number, empty.Number, _scrollDuration, _writeActiveNumber ??= writeActiveNumber));
        }
        if (_activeFieldHolder != null)
        {
            sequence.Append(_activeFieldHolder.TweenScale(1f, _scaleDuration).SetEase(_scaleEase));
        }
        _scrollSequence = sequence;
    }

    private float getScroll() => _scrollRect?.VerticalNormalizedPosition ?? 0f;

    private void setScroll(float value)
    {
        if (_scrollRect != null)
        {
            // Keeps the position in range if the target lies outside it or an ease overshoots.
            _scrollRect.VerticalNormalizedPosition = Math.Clamp(value, 0f, 1f);
        }
    }

    private void writeActiveNumber(int value)
    {
        if (ActiveField?.NumberLabel is { } label)
        {
            // Writes the label but not the row's Number, so a second scroll counts down from the
            // starting place again.
            label.SetNumber(value);
        }
    }

    public void hide()
    {
    }

    public void reset()
    {
        _scrollSequence.Kill();
        _scrollSequence = Tween.None;
        if (_fields == null)
        {
            return;
        }
        var content = _scrollRect?.Content?.Transform;
        // Goes through the list in its collected order, which also brings back the row on the
        // holder. With A, B, C and B lifted, the content holds A, C and then becomes C, A; C, A,
        // B; and A, B, C.
        foreach (var field in _fields)
        {
            field.highlight(false);
            if (content != null && !field.IsDestroyed)
            {
                // Each row goes to the end in turn, so the rows stand in their first order again.
                field.Transform.SetParent(content, worldPositionStays: false);
                field.Transform.SetSiblingIndex(content.ChildCount - 1);
            }
            // Replaces the player's name and the blank row too; place numbers stay until the next
            // show sets them.
            field.setAvatar(randomAvatar());
        }
        if (_activeFieldHolder != null)
        {
            // A climb stopped midway can leave the holder enlarged.
            _activeFieldHolder.LocalScale = Vector3.One;
        }
        layoutRows();
    }

    /// <summary>
    /// The index counts the content's children, not _fields, so while the player's row is lifted
    /// its index finds the row that moved up. An index out of range does nothing.
    /// </summary>
    public void scrollToIndex(int index)
    {
        var content = _scrollRect?.Content?.Transform;
        if (_scrollRect == null || content == null || index < 0 || index >= content.ChildCount)
        {
            return;
        }
        if (content.GetChild(index).Owner.GetComponent<ScoreBoardFieldUI>()?.Rect is { } rect)
        {
            UIExtensions.ScrollToCenter(_scrollRect, rect);
        }
    }

    public void scrollToFirst() => scrollToIndex(0);

    public void scrollToLast() => scrollToIndex(Fields.Count - 1);

    public void scrollToActiveField() => scrollToIndex(ActiveFieldIndex);

    /// <summary>Stacks the content's rows from its top edge, each at its own height, and sizes the content to hold them.</summary>
    private void layoutRows()
    {
        var content = _scrollRect?.Content;
        if (content == null)
        {
            return;
        }
        float y = 0f;
        var t = content.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Owner;
            // Inactive children and those without a row component take no space.
            if (!child.ActiveSelf || child.GetComponent<ScoreBoardFieldUI>()?.Rect is not { } rect)
            {
                continue;
            }
            float height = rowHeight(rect);
            rect.AnchorMin = new Vector2(0f, 1f);
            rect.AnchorMax = new Vector2(1f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.SizeDelta = new Vector2(0f, height);
            rect.AnchoredPosition = new Vector2(0f, -y);
            y += height + _rowSpacing;
        }
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        // The last row's spacing is taken off: three rows of 100 with a spacing of 10 stand at 0,
        // -110 and -220, and the content is 320 high. With no rows the result would be negative,
        // hence the floor of 0.
        content.SizeDelta = new Vector2(content.SizeDelta.X, MathF.Max(0f, y - _rowSpacing));
    }

    /// <summary>The rows' height, from the first row's own size as the scene sets it.</summary>
    private float rowHeight(RectTransform rect)
    {
        if (_rowHeight <= 0f)
        {
            // SizeDelta is a height only when both vertical anchors are equal; otherwise 100 is
            // used. The first row laid out sets the height for all, and it is read before
            // layoutRows overwrites that row's anchors.
            _rowHeight = rect.AnchorMin.Y == rect.AnchorMax.Y && rect.SizeDelta.Y > 0f ? rect.SizeDelta.Y : 100f;
        }
        return _rowHeight;
    }
}
