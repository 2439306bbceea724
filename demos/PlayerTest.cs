// Keyboard test of a character's animator: number keys 0 to 4 set flags or play the jump states. Only the
// first of those keys that went down this frame acts.
using Engine;

public class PlayerTest : GameBehaviour
{
    public Animator animator;

    protected override void Update()
    {
        if (animator == null) return;
        if (Input.GetKeyDown(KeyCode.Alpha0)) { Debug.Log("stand_2 false"); animator.SetBool("stand_2", false); }
        else if (Input.GetKeyDown(KeyCode.Alpha1)) { Debug.Log("stand_2 true"); animator.SetBool("stand_2", true); }
        else if (Input.GetKeyDown(KeyCode.Alpha2)) { Debug.Log("Jump_1"); animator.Play("Jump_1", 0, 0f); }
        else if (Input.GetKeyDown(KeyCode.Alpha3)) { Debug.Log("Jump_2"); animator.Play("Jump_2", 0, 0f); }
        else if (Input.GetKeyDown(KeyCode.Alpha4)) { Debug.Log("jump_2_end true"); animator.SetBool("jump_2_end", true); }
    }
}
