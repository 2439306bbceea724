// Wraps the first UI input field on its object or below it and hands its value changes and end of edit to
// script callbacks (every change, also those made through `text`). characterLimit and text act on the wrapped
// field; without one they read as 0 and "" and a write logs an error. Script-visible in the global module.
using System;
using Engine;

public class EnhancedInputField : GameBehaviour
{
    public Action<string> onInputValueChanged;
    public Action<string> onEndEditChanged;
    public InputField input;

    public int characterLimit
    {
        get => Engine.Object.IsAlive(input) ? input.characterLimit : 0;
        set { if (Check()) input.characterLimit = value; }
    }

    public string text
    {
        get => Engine.Object.IsAlive(input) ? input.text : "";
        set { if (Check()) input.text = value; }
    }

    bool Check()
    {
        if (Engine.Object.IsAlive(input)) return true;
        Debug.LogError($"EnhancedInputField on '{name}' has no input field to act on");
        return false;
    }

    protected override void Awake()
    {
        input = GetComponentInChildren<InputField>();
        if (input == null) return;
        input.onValueChanged.AddListener(OnValueChanged);
        input.onEndEdit.AddListener(OnEndEdit);
    }

    void OnValueChanged(string value)
    {
        if (onInputValueChanged != null) Vellumark.ScriptCallback.Run(() => onInputValueChanged(value));
    }

    void OnEndEdit(string value)
    {
        if (onEndEditChanged != null) Vellumark.ScriptCallback.Run(() => onEndEditChanged(value));
    }

    protected override void OnDestroy()
    {
        if (!Engine.Object.IsAlive(input)) return;
        input.onValueChanged.RemoveListener(OnValueChanged);
        input.onEndEdit.RemoveListener(OnEndEdit);
    }
}
