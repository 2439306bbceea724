// A selectable that raises onClick when clicked with the left button or submitted from the keyboard, while it
// is active and interactable. A submit also flashes the pressed look for the fade duration.
using System.Collections;

namespace Engine
{
    public class Button : Selectable, IPointerClickHandler, ISubmitHandler
    {
        public class ButtonClickedEvent : UIEvent { }

        ButtonClickedEvent m_OnClick = new();
        public ButtonClickedEvent onClick { get => m_OnClick; set => m_OnClick = value ?? new ButtonClickedEvent(); }

        void Press()
        {
            if (!IsActive() || !IsInteractable()) return;
            m_OnClick.Invoke();
        }

        public virtual void OnPointerClick(PointerEventData eventData)
        {
            if (eventData.button != PointerEventData.InputButton.Left) return;
            Press();
        }

        public virtual void OnSubmit(BaseEventData eventData)
        {
            Press();
            if (!IsActive() || !IsInteractable()) return;
            DoStateTransition(SelectionState.Pressed, false);
            StartCoroutine(OnFinishSubmit());
        }

        IEnumerator OnFinishSubmit()
        {
            float fade = colors.fadeDuration, elapsed = 0f;
            while (elapsed < fade) { elapsed += Time.unscaledDeltaTime; yield return null; }
            DoStateTransition(currentSelectionState, false);
        }
    }
}
