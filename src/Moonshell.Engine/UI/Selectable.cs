/*
 * Pointer, selection and canvas-group callbacks update the control's flags or settings and then
 * call EvaluateAndTransition, which derives a single state and tints the target graphic with it.
 * The event system owns the selection: a control asks it to select an object and learns the
 * outcome through OnSelect and OnDeselect. Enabled controls sit in a shared per-world list, filled
 * by OnEnable and emptied by OnDisable, and OnMove searches that list through FindSelectable to
 * pass selection on.
 */
using System.Numerics;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell.Engine.UI;

/// <summary>
/// Base of the controls: interactable or not (also through canvas groups), tinted by state
/// (normal, highlighted, pressed, selected, disabled), selected on press, and navigable with the
/// arrow keys to the nearest control in that direction.
/// </summary>
public class Selectable : UIBehaviour,
    IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum TransitionType
    {
        None,
        ColorTint,
    }

    public enum NavigationMode
    {
        /// <summary>
        /// A control set to None is not selected by a press and is skipped as a navigation target.
        /// </summary>
        None,
        Automatic,
    }

    protected enum SelectionState
    {
        Normal,
        Highlighted,
        Pressed,
        Selected,
        Disabled,
    }

    [SerializeField] private bool _interactable = true;
    [SerializeField] private TransitionType _transition = TransitionType.ColorTint;
    [SerializeField] private ColorBlock _colors = ColorBlock.Default;
    [SerializeField] private Graphic? _targetGraphic;
    [SerializeField] private NavigationMode _navigation = NavigationMode.Automatic;

    /// <summary>
    /// These flags are recorded even while the control is not interactable, so the right state
    /// shows as soon as interaction returns.
    /// </summary>
    private bool _pointerInside;
    private bool _pointerDown;
    private bool _hasSelection;

    private sealed class Registry
    {
        public readonly List<Selectable> All = new();
    }

    private static List<Selectable> All => WorldLocal<Registry>.Get(static _ => new Registry()).All;

    /// <summary>The enabled controls of the world.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => All;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // The field is already false here, so a transition triggered by the deselection
            // computes Disabled and not a passing Normal.
            if (!value && EventSystem.Current is { } es && es.CurrentSelectedGameObject == GameObject)
                es.SetSelectedGameObject(null);
            EvaluateAndTransition();
        }
    }

    public TransitionType Transition { get => _transition; set { _transition = value; EvaluateAndTransition(); } }
    public ColorBlock Colors { get => _colors; set { _colors = value; EvaluateAndTransition(); } }
    public NavigationMode Navigation { get => _navigation; set => _navigation = value; }

    /// <summary>The graphic that is tinted; the graphic on the same object when none is set.</summary>
    public Graphic? TargetGraphic
    {
        // A graphic destroyed after it was assigned reads as null, which makes DoStateTransition
        // skip the tint.
        get => _targetGraphic is not null && !_targetGraphic.IsDestroyed ? _targetGraphic : null;
        set { _targetGraphic = value; EvaluateAndTransition(); }
    }

    /// <summary>Interactable, and every canvas group above allows interaction.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Transform);

    protected bool IsPointerInside => _pointerInside;
    protected bool IsPointerDown => _pointerDown;
    protected bool HasSelection => _hasSelection;

    protected SelectionState CurrentSelectionState
    {
        get
        {
            // The order of the checks is the priority. A selected control held down under the
            // pointer has all three flags set and shows Pressed; on release it shows Selected, not
            // Highlighted.
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        // Fills the field only if it is null at this point, so setting TargetGraphic to null later
        // turns tinting off and does not bring this default back.
        _targetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        All.Add(this);
        // OnDisable cleared the flag, so it is read back from the event system in case this object
        // is the selected one already.
        if (EventSystem.Current is { } es && es.CurrentSelectedGameObject == GameObject) _hasSelection = true;
        DoStateTransition(CurrentSelectionState, true);
    }

    protected override void OnDisable()
    {
        All.Remove(this);
        // Dropped so that a control disabled in the middle of a press or hover does not come back
        // in that state.
        _pointerInside = _pointerDown = _hasSelection = false;
        // Normal is passed directly, because the computed state would be Disabled for a
        // non-interactable control and EvaluateAndTransition does nothing on an inactive one.
        DoStateTransition(SelectionState.Normal, true);
        base.OnDisable();
    }

    protected internal override void OnCanvasGroupChanged() => EvaluateAndTransition();

    protected void EvaluateAndTransition()
    {
        // Changes made while inactive are only stored; OnEnable applies the resulting state
        // without a fade.
        if (!IsActive()) return;
        DoStateTransition(CurrentSelectionState, false);
    }

    /// <summary>
    /// Subclasses can override this to show states in another way; instant means the new look must
    /// apply without a fade.
    /// </summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (_transition != TransitionType.ColorTint) return;
        var g = TargetGraphic;
        if (g is null) return;
        var c = state switch
        {
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };
        g.CrossFadeColor(c * _colors.ColorMultiplier, instant ? 0 : _colors.FadeDuration, true, true);
    }

    /// <summary>Makes this control the selected object of the current event system.</summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        // A request made while a selection change is under way is dropped, not queued.
        if (es is null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && _navigation != NavigationMode.None && EventSystem.Current is { } es && !es.AlreadySelecting)
            es.SetSelectedGameObject(GameObject, eventData);
        // Set whether or not the press selected anything; a non-interactable control still shows
        // Disabled, since that check comes first.
        _pointerDown = true;
        EvaluateAndTransition();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        _pointerDown = false;
        EvaluateAndTransition();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        EvaluateAndTransition();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        EvaluateAndTransition();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        EvaluateAndTransition();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        EvaluateAndTransition();
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var dir = eventData.MoveDir switch
        {
            MoveDirection.Left => new Vector3(-1, 0, 0),
            MoveDirection.Right => new Vector3(1, 0, 0),
            MoveDirection.Up => new Vector3(0, 1, 0),
            MoveDirection.Down => new Vector3(0, -1, 0),
            _ => Vector3.Zero,
        };
        // FindSelectable normalises its argument, and a zero vector would turn into NaN there.
        if (dir == Vector3.Zero) return;
        var target = FindSelectable(dir);
        // Without a target the event stays unused and the selection is left alone.
        if (target is not null && target.IsActive())
        {
            eventData.SelectedObject = target.GameObject;
            eventData.Use();
        }
    }

    /// <summary>The control whose centre lies most directly and closest in the world direction.</summary>
    public Selectable? FindSelectable(Vector3 worldDirection)
    {
        var dir = Vector3.Normalize(worldDirection);
        // The direction is turned into this control's own space, because EdgePoint works on the
        // unrotated local rect.
        var localDir = Vector3.Transform(dir, System.Numerics.Quaternion.Inverse(Transform.Rotation));
        // Distances start at the edge facing the direction, not at the centre, so a large control
        // does not distort the choice by its own size.
        var origin = Transform.TransformPoint(EdgePoint(RectTransform.Rect, new Vector2(localDir.X, localDir.Y)));
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var s in All)
        {
            if (s == this || !s.IsInteractable() || s._navigation == NavigationMode.None || !s.IsActive()) continue;
            var centre = s.Transform.TransformPoint(new Vector3(s.RectTransform.Rect.Center, 0));
            var v = centre - origin;
            var dot = Vector3.Dot(dir, v);
            // Drops controls behind or exactly beside the origin, and also a centre lying on the
            // origin, which would divide by zero below.
            if (dot <= 0) continue;
            // This equals the cosine of the angle divided by the distance. Moving right, an offset
            // of (10, 0) scores 10/100 = 0.1, while (10, 10) scores 10/200 = 0.05, the same as
            // (20, 0). On a tie the control earlier in the list wins.
            var score = dot / v.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private static Vector3 EdgePoint(Rect r, Vector2 dir)
    {
        if (dir == Vector2.Zero) return new Vector3(r.Center, 0);
        // Dividing by the larger component pushes the point out to the rect's border. For a 100 by
        // 40 rect, (0.5, 0.25) becomes (1, 0.5), which is the centre plus (50, 10). A zero
        // direction has returned the centre above, so m is not zero.
        var m = MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        var d = dir / m;
        return new Vector3(r.Center + new Vector2(d.X * r.Width * 0.5f, d.Y * r.Height * 0.5f), 0);
    }
}
