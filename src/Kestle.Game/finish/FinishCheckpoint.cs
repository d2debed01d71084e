using System.Globalization;
using Kestle.Engine.Rendering;
using Kestle.Kit.Components;

namespace Kestle.Game;

/// <summary>
/// One multiplier checkpoint of the staircase: its "x{0}" labels, its platform in the stair's colour and
/// a pile of blocks, one row more for each step of the multiplier. A unit with cubes left passes it and
/// raises the level's multiplier; the last checkpoint, or an empty trail, ends the climb.
/// </summary>
public sealed class FinishCheckpoint : KestleBehaviour
{
    private const float LabelStep = 3f;
    private const float LabelBase = 1.5f;

    private int _multiplier = 1;
    private Color _multiplierColor = Color.White;
    private DynamicPropBlocks? _dynamicPropBlocks;
    private int _rowsMin = 2;
    private int _blocksInRow = 6;
    private Template? _blockTemplate;
    private Transform? _blocksHolder;
    // What stands on the step (platform, pile, triggers), lifted to the step's top.
    private Transform? _stepTop;
    private Vector2 _blockSpacing = Vector2.One;
    private MeshRenderer[] _platforms = [];
    private Text3D? _bonusText;
    private Text3D? _bonusText2;
    private Text3D[] _bonusTexts = [];
    private int _index;
    private bool _isLast;
    private Finish? _finish;
    private bool _reportedNoPile;
    private Material? _pileMaterial;

    public int Multiplier => _multiplier;

    public Color MultiplierColor => _multiplierColor;

    public int Index => _index;

    public bool IsLast => _isLast;

    public DynamicPropBlocks? Pile => _dynamicPropBlocks;

    public Transform? BlocksHolder => _blocksHolder;

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        _finish = GetComponentInParent<Finish>();
    }

    /// <summary>Lifts what stands on the step to its top, <paramref name="height"/> above the checkpoint.</summary>
    public void standOnStep(float height)
    {
        if (_stepTop != null)
        {
            var p = _stepTop.LocalPosition;
            _stepTop.LocalPosition = new Vector3(p.X, height, p.Z);
        }
    }

    public void setupIndex(int index) => _index = index;

    public void markAsLast(bool isLast) => _isLast = isLast;

    public void setColor(Color color) => _multiplierColor = color;

    /// <summary>The scale multiplier has no visible effect.</summary>
    public void setMultiplier(int multiplier, float scaleMultiplier)
    {
        _ = scaleMultiplier;
        _multiplier = multiplier;
        updateMultipliers();
    }

    /// <summary>Labels, platform colour and a fresh pile of (rows for multiplier 1 + multiplier − 1) rows of blocks.</summary>
    public void updateMultipliers()
    {
        int m = _multiplier;
        string label = string.Format(CultureInfo.InvariantCulture, "x{0}", m);
        if (_bonusText != null)
        {
            var p = _bonusText.Transform.LocalPosition;
            _bonusText.Transform.LocalPosition = new Vector3(p.X, (m - 1) * LabelStep + LabelBase, p.Z);
            _bonusText.Text = label;
        }
        _bonusText2?.Owner.SetActive(m > 3);
        foreach (var text in _bonusTexts)
        {
            text.Text = label;
        }
        foreach (var platform in _platforms)
        {
            if (platform.Material is { } material)
            {
                material.Color = _multiplierColor;
            }
        }
        buildPile(m);
    }

    private void buildPile(int m)
    {
        if (_blocksHolder != null)
        {
            while (_blocksHolder.ChildCount > 0)
            {
                Runtime.Lifecycle.DestroyNow(_blocksHolder.GetChild(_blocksHolder.ChildCount - 1).Owner);
            }
        }
        if (_blockTemplate != null && _blocksHolder != null)
        {
            int rows = Math.Max(0, _rowsMin + m - 1);
            for (int row = 0; row < rows; row++)
            {
                for (int column = 0; column < _blocksInRow; column++)
                {
                    var block = _blockTemplate.Instantiate(Runtime, _blocksHolder);
                    if (block == null)
                    {
                        continue;
                    }
                    // The pile stands in rows across the step, centred, row upon row.
                    block.Transform.LocalPosition += new Vector3((column - (_blocksInRow - 1) * 0.5f) * _blockSpacing.X, row * _blockSpacing.Y, 0f);
                    if (block.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { SharedMaterial: { } shared } renderer)
                    {
                        // One painted copy for the whole pile: every block looks the same and they draw as one batch.
                        _pileMaterial ??= shared.Clone();
                        _pileMaterial.Color = _multiplierColor;
                        renderer.SharedMaterial = _pileMaterial;
                    }
                }
            }
        }
        if (_dynamicPropBlocks == null)
        {
            if (!_reportedNoPile && _blockTemplate != null)
            {
                _reportedNoPile = true;
                Runtime.Log.Warning($"{this}: _dynamicPropBlocks is not set; the blocks of x{m} stand still and never burst.");
            }
            return;
        }
        _dynamicPropBlocks.initializeManually();
    }

    /// <summary>Bound to the trigger in front of the checkpoint: a unit that may not pass ends the climb here.</summary>
    public void onTriggerEnter(TriggerCollisionBase triggerCollisionBase, SceneObject go)
    {
        _ = triggerCollisionBase;
        if (go.GetComponent<Player>() is not { } player)
        {
            return;
        }
        if (!mayPass(player))
        {
            _finish?.checkpointNotPassed(this, player);
        }
    }

    /// <summary>Bound to the trigger the unit crosses once past the checkpoint: it counts once.</summary>
    public void onTriggerPassed(TriggerCollisionBase triggerCollisionBase, SceneObject go)
    {
        if (go.GetComponent<Player>() is not { } player)
        {
            return;
        }
        _finish?.checkpointPassed(this, player);
        _bonusText?.Owner.SetActive(false);
        _bonusText2?.Owner.SetActive(false);
        triggerCollisionBase.deactivateCompletely();
    }

    private bool mayPass(Player player) => !_isLast && player.Rank > 0;
}
