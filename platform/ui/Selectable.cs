// Base of the interactive controls: an interactable flag (also switched off by a canvas group above), a
// target graphic, and a look per state — Normal, Highlighted (pointer inside), Pressed, Selected, Disabled —
// shown by a colour tint that fades over colors.fadeDuration (unscaled time) or by swapping the image's
// sprite. Pointer down selects the control; the arrow keys move the selection to the nearest control in
// that direction.
using System;
using System.Collections.Generic;

namespace Engine
{
    /// <summary>
    /// A zeroed block has a multiplier of 0, which wipes out each tint, so build new blocks from
    /// defaultColorBlock and change what differs. The fade duration is in seconds.
    /// </summary>
    public struct ColorBlock
    {
        public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
        public float colorMultiplier, fadeDuration;

        public static ColorBlock defaultColorBlock => new()
        {
            normalColor = Color.white,
            highlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
            pressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 1),
            selectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1),
            disabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
            colorMultiplier = 1f, fadeDuration = 0.1f,
        };
    }

    /// <summary>
    /// A sprite left null makes its state show the normal sprite.
    /// </summary>
    public struct SpriteState { public Sprite highlightedSprite, pressedSprite, selectedSprite, disabledSprite; }

    /// <summary>
    /// The four selectOn fields are read in Explicit mode only. Mode None keeps a control from
    /// being selected by a press and from being found by FindSelectable.
    /// </summary>
    public struct Navigation
    {
        public enum Mode { None = 0, Horizontal = 1, Vertical = 2, Automatic = 3, Explicit = 4 }
        public Mode mode;
        public Selectable selectOnUp, selectOnDown, selectOnLeft, selectOnRight;
        public static Navigation defaultNavigation => new() { mode = Mode.Automatic };
    }

    /// <summary>
    /// The event handlers only set the pointer and selection flags. currentSelectionState derives
    /// the state from them and from IsInteractable, and DoStateTransition shows it, so a new input
    /// should change a flag and then call EvaluateAndTransitionToSelectionState rather than set a
    /// look directly.
    /// </summary>
    public class Selectable : GameBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
    {
        public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }
        protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

        /// <summary>
        /// The enabled controls, shared by all instances: OnEnable adds, OnDisable and OnDestroy
        /// remove. FindSelectable searches it, and its order settles ties there.
        /// </summary>
        static readonly List<Selectable> s_all = new();
        /// <summary>
        /// A fresh copy on each call, so a caller can enable or disable controls while looping over
        /// it.
        /// </summary>
        public static Selectable[] allSelectablesArray => s_all.ToArray();

        [SerializeField] bool m_Interactable = true;
        [SerializeField] Graphic m_TargetGraphic;
        public Transition transition = Transition.ColorTint;
        public ColorBlock colors = ColorBlock.defaultColorBlock;
        public SpriteState spriteState;
        public Navigation navigation = Navigation.defaultNavigation;

        bool _pointerInside, _pointerDown, _hasSelection;
        /// <summary>
        /// The image's own sprite, taken just before the first swap; null until then.
        /// </summary>
        Sprite _normalSprite;

        /// <summary>
        /// On an inactive control the new value is only stored, and OnEnable shows it later.
        /// </summary>
        public bool interactable { get => m_Interactable; set { if (m_Interactable == value) return; m_Interactable = value; OnSetProperty(); } }
        public Graphic targetGraphic { get => m_TargetGraphic; set { m_TargetGraphic = value; OnSetProperty(); } }
        /// <summary>
        /// Null when the target graphic is missing or is not an Image.
        /// </summary>
        public Image image { get => m_TargetGraphic as Image; set => targetGraphic = value; }

        protected bool isPointerInside => _pointerInside;
        protected bool isPointerDown => _pointerDown;
        protected bool hasSelection => _hasSelection;

        /// <summary>
        /// The first match wins, so the order of the tests is the priority. A selected control with
        /// the pointer over it is Selected, not Highlighted, and a disabled one stays Disabled even
        /// while held down.
        /// </summary>
        protected SelectionState currentSelectionState
        {
            get
            {
                if (!IsInteractable()) return SelectionState.Disabled;
                if (_pointerDown) return SelectionState.Pressed;
                if (_hasSelection) return SelectionState.Selected;
                if (_pointerInside) return SelectionState.Highlighted;
                return SelectionState.Normal;
            }
        }

        protected override void Awake()
        {
            // A graphic that is already assigned is kept; otherwise one on the same object is
            // used.
            if (m_TargetGraphic == null) m_TargetGraphic = GetComponent<Graphic>();
        }

        protected override void OnEnable()
        {
            if (!s_all.Contains(this)) s_all.Add(this);
            // OnDisable cleared the flag, so a control that is still the current selection when it
            // comes back has to pick it up here.
            if (EventSystem.current != null && EventSystem.current.currentSelectedGameObject == gameObject) _hasSelection = true;
            // Shown at once, so a control does not appear in an old look and then fade.
            DoStateTransition(currentSelectionState, true);
        }

        protected override void OnDisable()
        {
            s_all.Remove(this);
            // Reset here so that a control disabled while hovered or pressed does not come back in
            // that state.
            _pointerInside = _pointerDown = _hasSelection = false;
            InstantClearState();
        }

        protected override void OnDestroy() => s_all.Remove(this);

        void OnSetProperty() { if (isActiveAndEnabled) DoStateTransition(currentSelectionState, false); }

        /// <summary>Interactable and not switched off by a canvas group above.</summary>
        public virtual bool IsInteractable() => m_Interactable && CanvasGroup.AllowsInteraction(transform);

        /// <summary>
        /// Puts the graphic back to its untinted or unswapped look without a fade. It goes straight
        /// to the tween or swap, since no selection state applies to a control that is being
        /// disabled.
        /// </summary>
        protected virtual void InstantClearState()
        {
            switch (transition)
            {
                case Transition.ColorTint: StartColorTween(Color.white, true); break;
                case Transition.SpriteSwap: DoSpriteSwap(null); break;
            }
        }

        protected virtual void DoStateTransition(SelectionState state, bool instant)
        {
            // An inactive control accepts only instant changes; a fade is for one that is active.
            if (!isActiveAndEnabled && !instant) return;
            Color tint; Sprite swap;
            switch (state)
            {
                case SelectionState.Highlighted: tint = colors.highlightedColor; swap = spriteState.highlightedSprite; break;
                case SelectionState.Pressed: tint = colors.pressedColor; swap = spriteState.pressedSprite; break;
                case SelectionState.Selected: tint = colors.selectedColor; swap = spriteState.selectedSprite; break;
                case SelectionState.Disabled: tint = colors.disabledColor; swap = spriteState.disabledSprite; break;
                // Normal has no sprite of its own: null tells DoSpriteSwap to restore the image's
                // sprite.
                default: tint = colors.normalColor; swap = null; break;
            }
            switch (transition)
            {
                case Transition.ColorTint: StartColorTween(tint * colors.colorMultiplier, instant); break;
                case Transition.SpriteSwap: DoSpriteSwap(swap); break;
            }
        }

        /// <summary>
        /// Without a target graphic this does nothing.
        /// </summary>
        void StartColorTween(Color target, bool instant) =>
            m_TargetGraphic?.CrossFadeColor(target, instant ? 0f : colors.fadeDuration, true, true);

        void DoSpriteSwap(Sprite s)
        {
            if (m_TargetGraphic is not Image img) return;
            // With nothing saved yet the image has not been swapped, so it already shows its
            // normal sprite.
            if (s == null) { if (_normalSprite != null) img.sprite = _normalSprite; return; }
            // Saved on the first swap only. Going from Highlighted to Pressed must not save the
            // highlighted sprite as the normal one.
            _normalSprite ??= img.sprite;
            img.sprite = s;
        }

        /// <summary>Re-evaluates and shows the current state (after the interactable state changed elsewhere).</summary>
        protected void EvaluateAndTransitionToSelectionState() { if (isActiveAndEnabled) DoStateTransition(currentSelectionState, false); }

        /// <summary>
        /// False for a control that is also selected or pressed, even with the pointer inside,
        /// because those states rank higher.
        /// </summary>
        public bool IsHighlighted() => currentSelectionState == SelectionState.Highlighted;
        /// <summary>
        /// _pointerDown is also set by a press on a control that is not interactable, so that has
        /// to be tested here as well.
        /// </summary>
        public bool IsPressed() => isActiveAndEnabled && _pointerDown && IsInteractable();

        public virtual void Select()
        {
            var es = EventSystem.current;
            // Does nothing while the event system is in the middle of changing the selection,
            // which keeps a select handler from starting a nested change.
            if (es == null || es.alreadySelecting) return;
            es.SetSelectedGameObject(gameObject);
        }

        public virtual void OnPointerDown(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            // Selection needs an interactable control that takes part in navigation, but the press
            // below is recorded in either case. A control that is not interactable still looks
            // Disabled, as that state is tested first.
            if (IsInteractable() && navigation.mode != Navigation.Mode.None && EventSystem.current != null)
                EventSystem.current.SetSelectedGameObject(gameObject, eventData);
            _pointerDown = true;
            EvaluateAndTransitionToSelectionState();
        }

        public virtual void OnPointerUp(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            // Cleared whether or not the control is interactable, so one disabled during a press
            // does not stay pressed.
            _pointerDown = false;
            EvaluateAndTransitionToSelectionState();
        }

        public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; EvaluateAndTransitionToSelectionState(); }
        public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; EvaluateAndTransitionToSelectionState(); }
        public virtual void OnSelect(BaseEventData eventData) { _hasSelection = true; EvaluateAndTransitionToSelectionState(); }
        public virtual void OnDeselect(BaseEventData eventData) { _hasSelection = false; EvaluateAndTransitionToSelectionState(); }

        public virtual void OnMove(AxisEventData eventData)
        {
            Selectable next = eventData.moveDir switch
            {
                MoveDirection.Left => FindSelectableOnLeft(),
                MoveDirection.Right => FindSelectableOnRight(),
                MoveDirection.Up => FindSelectableOnUp(),
                MoveDirection.Down => FindSelectableOnDown(),
                _ => null,
            };
            // With no active target the event is left untouched and the selection stays where it
            // is.
            if (next != null && next.IsActive()) { eventData.selectedObject = next.gameObject; }
        }

        public bool IsActive() => isActiveAndEnabled;

        /// <summary>
        /// Explicit mode returns the assigned control as it is, possibly null, with no search.
        /// Otherwise the search runs only if the mode allows this axis, so a Vertical control gives
        /// null for left and right.
        /// </summary>
        public virtual Selectable FindSelectableOnLeft() => navigation.mode == Navigation.Mode.Explicit ? navigation.selectOnLeft : Allows(true) ? FindSelectable(Vector2.left) : null;
        public virtual Selectable FindSelectableOnRight() => navigation.mode == Navigation.Mode.Explicit ? navigation.selectOnRight : Allows(true) ? FindSelectable(Vector2.right) : null;
        public virtual Selectable FindSelectableOnUp() => navigation.mode == Navigation.Mode.Explicit ? navigation.selectOnUp : Allows(false) ? FindSelectable(Vector2.up) : null;
        public virtual Selectable FindSelectableOnDown() => navigation.mode == Navigation.Mode.Explicit ? navigation.selectOnDown : Allows(false) ? FindSelectable(Vector2.down) : null;

        /// <summary>
        /// True means the left/right axis, false up/down. Automatic allows both; None and Explicit
        /// allow neither.
        /// </summary>
        bool Allows(bool horizontal) => navigation.mode == Navigation.Mode.Automatic || (horizontal ? navigation.mode == Navigation.Mode.Horizontal : navigation.mode == Navigation.Mode.Vertical);

        /// <summary>The interactable control whose centre lies most nearly in <paramref name="dir"/> from this one's.</summary>
        public Selectable FindSelectable(Vector2 dir)
        {
            Vector2 from = Center(this);
            Selectable best = null; float bestScore = float.NegativeInfinity;
            foreach (var s in s_all)
            {
                // Controls that could not be used, or that opted out of navigation, are passed
                // over so the move reaches the next one.
                if (s == this || !s.IsInteractable() || !s.isActiveAndEnabled || s.navigation.mode == Navigation.Mode.None) continue;
                Vector2 d = Center(s) - from;
                float dot = Vector2.Dot(dir, d);
                // Drops controls behind or exactly to the side. It also drops one with the same
                // centre, whose squared distance of 0 would break the division below.
                if (dot <= 0) continue;
                // Equals the cosine of the angle off the direction divided by the distance, so
                // both straightness and nearness count. Moving right, a control at (10, 0) scores
                // 10 / 100 = 0.1 and one at (6, 6) scores 6 / 72 = 0.083, so the straight one wins
                // although it is farther away.
                float score = dot / d.sqrMagnitude;
                // On equal scores the control that comes first in s_all is kept.
                if (score > bestScore) { bestScore = score; best = s; }
            }
            return best;
        }

        /// <summary>
        /// The middle of the rectangle in world space. A RectTransform's position is its pivot,
        /// which may lie on an edge, so the midpoint of two opposite corners is used; that also
        /// holds for a rotated rectangle. Other transforms give their position.
        /// </summary>
        static Vector2 Center(Selectable s)
        {
            if (s.transform is not RectTransform rt) return s.transform.position;
            var c = new Vector3[4];
            rt.GetWorldCorners(c);
            return new Vector2((c[0].x + c[2].x) / 2, (c[0].y + c[2].y) / 2);
        }
    }
}
