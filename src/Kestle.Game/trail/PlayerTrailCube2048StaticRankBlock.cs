using System.Globalization;
using Kestle.Engine.Rendering;

namespace Kestle.Game;

/// <summary>
/// The cube on top of the front column that shows the trail's value on its labels. It spins once as it
/// pops in; it is built and destroyed with each rank change, never pooled.
/// </summary>
public sealed class PlayerTrailCube2048StaticRankBlock : PlayerTrailCube2048StaticBlock
{
    private Transform? _labelHolder;
    private Text3D[] _labels = [];
    private Tween _rotateTween;
    private string _text = "";

    public IReadOnlyList<Text3D> Labels => _labels;

    /// <summary>The text the labels show.</summary>
    public string Text => _text;

    public override void setRank(int rank)
    {
        base.setRank(rank);
        var settings = RankSettings;
        if (settings == null)
        {
            return;
        }
        if (_labels == null || _labels.Length == 0)
        {
            findLabels();
        }
        _text = string.IsNullOrEmpty(settings.RankText) ? string.Format(CultureInfo.InvariantCulture, "{0}", settings.Rank2048) : settings.RankText;
        for (int i = 0; i < _labels!.Length; i++)
        {
            var label = _labels[i];
            label.Text = _text;
            label.Color = settings.FontColor;
            label.FontSize = settings.FontSize * 0.5f;
        }
    }

    public override void attach()
    {
        bool wasAttached = Attached;
        base.attach();
        if (wasAttached)
        {
            return;
        }
        _rotateTween.Kill();
        _rotateTween = Visual.TweenRotateBy(new Vector3(0f, 360f, 0f), Trail?.Settings?.AttachDuration ?? 0.5f);
    }

    public override void detach()
    {
        _rotateTween.Kill();
        _rotateTween = Tween.None;
        killTweens();
        Runtime.Destroy(Owner);
    }

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        findLabels();
    }

    protected override void destroyVirtual()
    {
        base.destroyVirtual();
        _rotateTween.Kill();
        _rotateTween = Tween.None;
    }

    private void findLabels()
    {
        var holder = _labelHolder ?? Transform;
        _labels = [.. holder.Owner.GetComponentsInChildren<Text3D>(includeInactive: true)];
    }
}
