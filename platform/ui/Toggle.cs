// An on/off control: a click or submit flips isOn (a toggle in a group that does not allow switching all off
// stays on), the check graphic fades in or out, and onValueChanged gets the new value.
using System.Collections.Generic;

namespace Engine
{
    /// <summary>
    /// Clicks, submits and assignments to isOn all reach Set, which applies the group's rule before
    /// it fades the graphic and raises the event. A toggle is registered with its ToggleGroup only
    /// while it is active, so a disabled one neither counts in the group nor is switched by it. The
    /// group in turn switches its members through isOn or SetIsOnWithoutNotify, so their own Set
    /// runs too.
    /// </summary>
    public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
    {
        public enum ToggleTransition { None = 0, Fade = 1 }
        public class ToggleEvent : UIEvent<bool> { }

        [SerializeField] bool m_IsOn;
        ToggleGroup _group;
        public ToggleTransition toggleTransition = ToggleTransition.Fade;
        public Graphic graphic;
        public ToggleEvent onValueChanged = new();

        public ToggleGroup group
        {
            get => _group;
            // Leaves the old group first. A toggle that joins while on switches the other members
            // off; an inactive one registers later, in OnEnable.
            set { _group?.Unregister(this); _group = value; if (_group != null && isActiveAndEnabled) { _group.Register(this); if (m_IsOn) _group.NotifyToggleOn(this); } }
        }

        public bool isOn { get => m_IsOn; set => Set(value, true); }
        public void SetIsOnWithoutNotify(bool value) => Set(value, false);

        protected override void OnEnable()
        {
            base.OnEnable();
            _group?.Register(this);
            PlayEffect(true);
        }

        protected override void OnDisable() { _group?.Unregister(this); base.OnDisable(); }

        void Set(bool value, bool notify)
        {
            if (m_IsOn == value) return;
            bool old = m_IsOn;
            m_IsOn = value;
            if (_group != null && isActiveAndEnabled)
            {
                // m_IsOn is already changed here, so AnyTogglesOn does not count a toggle being
                // switched off; if no other is on, it goes back on. When one is switched on, the
                // others raise their events before this one does.
                if (m_IsOn || (!_group.AnyTogglesOn() && !_group.allowSwitchOff)) { m_IsOn = true; _group.NotifyToggleOn(this, notify); }
            }
            PlayEffect(toggleTransition == ToggleTransition.None);
            // A toggle its group keeps on did not change: no event.
            if (notify && m_IsOn != old) onValueChanged.Invoke(m_IsOn);
        }

        void PlayEffect(bool instant) => graphic?.CrossFadeAlpha(m_IsOn ? 1f : 0f, instant ? 0f : 0.1f, true);

        void InternalToggle() { if (IsActive() && IsInteractable()) isOn = !isOn; }

        public virtual void OnPointerClick(PointerEventData eventData) { if (eventData.button == PointerEventData.InputButton.Left) InternalToggle(); }
        public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
    }

    /// <summary>Keeps at most one of its toggles on (none when allowSwitchOff).</summary>
    public class ToggleGroup : GameBehaviour
    {
        readonly List<Toggle> _toggles = new();
        public bool allowSwitchOff;

        /// <summary>
        /// The check lets both OnEnable and the group setter register a toggle without a double
        /// entry.
        /// </summary>
        internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
        internal void Unregister(Toggle t) => _toggles.Remove(t);

        public void NotifyToggleOn(Toggle on, bool sendCallback = true)
        {
            // Walks a copy, because listeners may enable or disable toggles and so change the
            // list. The toggle passed in must already be on, or the last of the others would
            // refuse to go off.
            foreach (var t in _toggles.ToArray())
            {
                if (t == on) continue;
                if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
            }
        }

        public bool AnyTogglesOn() { foreach (var t in _toggles) if (t.isOn) return true; return false; }
        /// <summary>
        /// Lazy and over the live list: adding or removing a member during the enumeration makes it
        /// throw.
        /// </summary>
        public IEnumerable<Toggle> ActiveToggles() { foreach (var t in _toggles) if (t.isOn) yield return t; }
        public void SetAllTogglesOff(bool sendCallback = true)
        {
            // Without this the last toggle still on would be put back on by its own Set.
            bool old = allowSwitchOff; allowSwitchOff = true;
            foreach (var t in _toggles.ToArray()) { if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
            allowSwitchOff = old;
        }
    }
}
