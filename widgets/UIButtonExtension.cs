// The app's button: a selectable raising six script events (click, long click, down, up, enter, exit). Clicks
// are guarded against quick repeats per button (onPressWaitTime) and across all buttons (the static
// onPressGlobalWaitTime); a click exactly at the end of a wait passes. While held the button shrinks to
// onPressScaleValue (an absolute scale) over scaleAnimTime and brightens; while not interactable it shows a
// greyed look. Both looks come from one effect material made from `shader` (ButtonShader.shader by default),
// which tells them apart by "_Greyed". Times are real time since start-up. Script-visible in the global
// module, with its event type UIButtonExtension.ButtonClickedEvent.
//
// A release puts the normal scale and look back only on an interactable button: one made non-interactable
// while held keeps its held scale until a later release on an interactable button. A disable while held puts
// them back at once, and a new press stops the routines of the last one.
using System;
using System.Collections;
using Engine;

public partial class UIButtonExtension : Selectable, IPointerClickHandler, ISubmitHandler
{
    public class ButtonClickedEvent : UIEvent { }

    public float onLongWaitTime = 1.0f;
    public bool onLongContinue;
    public bool onPressScale = true;
    public Vector3 onPressScaleValue = new(0.95f, 0.95f, 0.95f);
    public float scaleAnimTime = 0.1f;
    public bool onPressBrightness = true;
    public float onPressBrightnessValue = 1.2f;
    public float onPressWaitTime = 0.1f;
    public static float onPressGlobalWaitTime = 0.1f;
    public float onDisabledBrightnessValue = 0.9f;
    public float onDisabledSaturationValue = 0.1f;
    public Shader shader;
    public Material effMat;
    public Material defaultMat;

    ButtonClickedEvent m_OnClick = new();
    ButtonClickedEvent m_OnLongClick = new();
    ButtonClickedEvent m_OnDown = new();
    ButtonClickedEvent m_OnUp = new();
    ButtonClickedEvent m_OnEnter = new();
    ButtonClickedEvent m_OnExit = new();

    new bool isPointerDown;
    new bool isPointerInside;
    float onPressTime = -1f;
    static float onPressGlobalTime = -1f;
    float downTime;
    Vector3 normalScale = Vector3.zero;
    Coroutine _grow, _scale;

    public ButtonClickedEvent onClick { get => m_OnClick; set => m_OnClick = value ?? new ButtonClickedEvent(); }
    public ButtonClickedEvent onLongClick { get => m_OnLongClick; set => m_OnLongClick = value ?? new ButtonClickedEvent(); }
    public ButtonClickedEvent onDown { get => m_OnDown; set => m_OnDown = value ?? new ButtonClickedEvent(); }
    public ButtonClickedEvent onUp { get => m_OnUp; set => m_OnUp = value ?? new ButtonClickedEvent(); }
    public ButtonClickedEvent onEnter { get => m_OnEnter; set => m_OnEnter = value ?? new ButtonClickedEvent(); }
    public ButtonClickedEvent onExit { get => m_OnExit; set => m_OnExit = value ?? new ButtonClickedEvent(); }

    public bool isDown => isPointerDown;
    public bool isEnter => isPointerInside;

    static float Now => Time.realtimeSinceStartup;

    /// <summary>Forgets the last click of any button (a fresh app run; tests).</summary>
    public static void ResetGlobalGuard() => onPressGlobalTime = -1f;

    protected override void Awake()
    {
        base.Awake();
        shader ??= ButtonShader.shader;
        defaultMat = targetGraphic != null ? targetGraphic.material : null;
    }

    protected override void OnDisable()
    {
        bool wasHeld = isPointerDown;
        isPointerDown = false;
        isPointerInside = false;
        if (wasHeld) RestoreHeldLook();
        base.OnDisable();
    }

    public override bool IsInteractable()
    {
        bool can = base.IsInteractable();
        if (!isPointerDown && targetGraphic != null)
        {
            if (can) ClearOwnMaterial();
            else ShowGreyed();
        }
        return can;
    }

    bool Usable => IsActive() && IsInteractable();

    // ---- handlers ------------------------------------------------------------------------------------

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData == null || eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!Usable) return;
        DoStateTransition(SelectionState.Pressed, false);
        StartCoroutine(OnFinishSubmit());
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData == null || eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = true;
        Down();
        base.OnPointerDown(eventData);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (eventData == null || eventData.button != PointerEventData.InputButton.Left) return;
        Up();
        isPointerDown = false;
        base.OnPointerUp(eventData);
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        isPointerInside = true;
        Enter();
    }

    public override void OnPointerExit(PointerEventData eventData)
    {
        Exit();
        isPointerInside = false;
        base.OnPointerExit(eventData);
    }

    // ---- events ------------------------------------------------------------------------------------

    static void Raise(UIEvent e) => Vellumark.ScriptCallback.Run(e.Invoke);

    void Press()
    {
        if (!Usable) return;
        float now = Now;
        if (onPressGlobalTime >= 0 && now - onPressGlobalTime < onPressGlobalWaitTime) return;
        if (onPressTime >= 0 && now - onPressTime < onPressWaitTime) return;
        onPressGlobalTime = now;
        onPressTime = now;
        Raise(m_OnClick);
    }

    void Down()
    {
        if (!Usable) return;
        Raise(m_OnDown);
        Stop(ref _grow);
        Stop(ref _scale);
        if (!isPointerDown) return; // the listener let go (or disabled the button)
        _grow = StartCoroutine(Grow());
        if (onPressScale) _scale = StartCoroutine(Scale(true));
        if (onPressBrightness) SetLight(onPressBrightnessValue);
    }

    void Up()
    {
        if (!isPointerDown || !Usable) return;
        Raise(m_OnUp);
        RestoreHeldLook();
    }

    void Enter() { if (IsActive()) Raise(m_OnEnter); }
    void Exit() { if (IsActive() && isPointerInside) Raise(m_OnExit); }
    void LongClick() { if (IsActive() && isPointerDown) Raise(m_OnLongClick); }

    void Stop(ref Coroutine co) { if (co != null) StopCoroutine(co); co = null; }

    // The normal scale and look, whatever the button's state now.
    void RestoreHeldLook()
    {
        Stop(ref _grow);
        Stop(ref _scale);
        if (normalScale != Vector3.zero) transform.localScale = normalScale;
        SetLight(1f);
        if (!base.IsInteractable()) ShowGreyed();
    }

    IEnumerator Grow()
    {
        downTime = Now;
        while (isPointerDown)
        {
            if (Now - downTime > onLongWaitTime)
            {
                LongClick();
                if (!onLongContinue) yield break;
                downTime = Now;
            }
            yield return null;
        }
    }

    IEnumerator Scale(bool press)
    {
        if (normalScale == Vector3.zero) normalScale = transform.localScale;
        if (!press) { transform.localScale = normalScale; yield break; }
        Vector3 change = onPressScaleValue - normalScale;
        while (isPointerDown)
        {
            float t = Now - downTime;
            if (t < scaleAnimTime)
            {
                transform.localScale = normalScale + change * (t / scaleAnimTime);
                yield return null;
            }
            else { transform.localScale = onPressScaleValue; yield break; }
        }
    }

    IEnumerator OnFinishSubmit()
    {
        float fade = colors.fadeDuration, elapsed = 0f;
        while (elapsed < fade) { elapsed += Time.unscaledDeltaTime; yield return null; }
        DoStateTransition(currentSelectionState, true);
    }

    // ---- looks -------------------------------------------------------------------------------------

    void SetLight(float brightness)
    {
        if (targetGraphic == null) return;
        if (MathF.Abs(brightness - 1f) < 0.0001f) { ClearOwnMaterial(); return; }
        var mat = CreateMaterial();
        // Already on the graphic: nothing changes, the brightness stays as it was.
        if (mat == null || targetGraphic.material == mat) return;
        mat.SetFloat("_Greyed", 0f);
        mat.SetFloat("_PressBrightness", brightness);
        targetGraphic.material = mat;
    }

    void ShowGreyed()
    {
        var mat = CreateMaterial();
        if (mat == null || targetGraphic == null) return;
        mat.SetFloat("_Greyed", 1f);
        if (targetGraphic.material != mat) targetGraphic.material = mat;
    }

    // Back to the material the graphic had when the button was set up (none of its own, usually).
    void ClearOwnMaterial()
    {
        if (targetGraphic == null) return;
        var back = defaultMat == null || defaultMat == targetGraphic.defaultMaterial || defaultMat == effMat ? null : defaultMat;
        if (targetGraphic.material != (back ?? targetGraphic.defaultMaterial)) targetGraphic.material = back;
    }

    Material CreateMaterial()
    {
        if (shader != null && effMat == null)
        {
            effMat = new Material(shader) { name = "Button Effect" };
            effMat.SetFloat("_DisabledBrightness", onDisabledBrightnessValue);
            effMat.SetFloat("_DisabledSaturation", onDisabledSaturationValue);
            effMat.SetFloat("_PressBrightness", 1f);
            effMat.SetFloat("_Greyed", 0f);
        }
        return effMat;
    }
}
