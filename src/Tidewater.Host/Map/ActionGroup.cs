/*
 * Chains tweens so that the end of one leg starts the next. Start fetches the animator and, with
 * _autoPlay, calls DOAction, which advances _indexItem by curStep, tweens the object to that
 * waypoint and is called again by the completion handler. The chain ends past the last waypoint
 * when _reverse is off, at a missing transform, or once the object is destroyed.
 */
using System.Numerics;
using Tidewater.Engine.Animation;
using Tidewater.Engine.Logging;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Tweens;

namespace Tidewater.Host.Map;

/// <summary>Walks its object from waypoint to waypoint, back and forth with <see cref="_reverse"/>, telling its animator the step.</summary>
public class ActionGroup : Behaviour
{
    public List<ActionItem> _actionGroup = new();
    public bool _autoPlay = true;
    public bool _reverse = true;
    public int _indexItem;

    private Animator? _animator;
    private bool _isReversing;
    private int curStep = 1;
    private Tween? leg;

    public bool IsReversing => _isReversing;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        if (_autoPlay)
            DOAction();
    }

    /// <summary>Walks one leg from the waypoint reached last to the next.</summary>
    public void DOAction()
    {
        int n = _actionGroup.Count;
        if (n < 2 || _indexItem < 0 || _indexItem >= n)
            return;
        var from = _actionGroup[_indexItem];
        // The turn is made when the next step would leave the list: three waypoints give the
        // indices 0, 1, 2, 1, 0, 1.
        if (_reverse)
        {
            if (_isReversing && _indexItem + curStep < 0)
            {
                _isReversing = false;
                curStep = -curStep;
            }
            else if (!_isReversing && _indexItem + curStep > n - 1)
            {
                _isReversing = true;
                curStep = -curStep;
            }
        }
        else if (_indexItem + curStep > n - 1)
        {
            return;
        }
        // The index moves before the transforms are checked, so during a leg it already names the
        // destination.
        _indexItem += curStep;
        var to = _actionGroup[_indexItem];
        if (from.transform is null || !from.transform.IsAlive || to.transform is null || !to.transform.IsAlive)
        {
            Log.Warning($"ActionGroup on \"{Name}\": waypoint {_indexItem} has no transform; the walk stops");
            return;
        }
        if (_animator is not null)
            _animator.SetInteger("actionIndex", _isReversing ? to.reversActionIndex : to.actionIndex);
        Transform.LocalRotation = Quaternion.Identity;
        var start = from.transform.Position;
        var end = to.transform.Position;
        Transform.Position = start;
        float speed = to.speed > 0 && float.IsFinite(to.speed) ? to.speed : 1f;
        float duration = Vector3.Distance(start, end) / speed;
        leg = Transform.DOMove(end, duration).SetEase(to.easeType).OnComplete(() =>
        {
            // The public list may have shrunk while the leg ran.
            if (!IsAlive || _indexItem >= _actionGroup.Count)
                return;
            // Zero stays set if DOAction finds no further leg; otherwise the next leg's number
            // replaces it at once.
            _animator?.SetInteger("actionIndex", 0);
            DOAction();
        });
    }

    protected override void OnDestroy() => leg?.Kill();
}
