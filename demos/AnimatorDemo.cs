// Drives the mascot's animator through named state flags, from scene buttons (OnButtonClick) or a click on
// the mascot (OnObjClick, a random flag), and brings it back to standing when a one-shot state has played.
using Engine;

public class AnimatorDemo : GameBehaviour
{
    public Animator animator;
    public string[] animations = { "any_stand02", "any_change", "any_cold", "any_daoli", "any_eat" };

    static readonly string[] s_flags = { "any_stand01", "any_stand02", "any_change", "any_cold", "any_daoli", "any_eat" };
    readonly System.Random _random = new();

    public void OnButtonClick(string name) => SetAnimatonState(name);

    public void OnObjClick()
    {
        if (animations == null || animations.Length == 0) return;
        SetAnimatonState(animations[_random.Next(0, animations.Length)]);
    }

    public void SetAnimatonState(string name)
    {
        if (animator == null) return;
        foreach (var f in s_flags) animator.SetBool(f, false);
        animator.SetBool(name, true);
        if (name == "any_daoli") animator.SetBool("daoli", true);
        Debug.Log(name);
    }

    protected override void Update()
    {
        if (animator == null || animator.layerCount == 0) return;
        if (animator.GetBool("any_stand01")) return;
        var next = animator.GetNextAnimatorStateInfo(0);
        if (next.IsName("00_tandrivel@daoli_loop") || next.IsName("00_tandrivel@daoli_end"))
        {
            animator.SetBool("daoli", false);
            return;
        }
        var current = animator.GetCurrentAnimatorStateInfo(0);
        if (current.IsName("00_tandrivel@stand01") || current.IsName("00_tandrivel@daoli_loop") || current.normalizedTime < 1) return;
        SetAnimatonState("any_stand01");
    }
}
