// Hides its object (and everything under it) when it starts and shows it again after delayTime seconds.
// The engine drops delayed calls on inactive objects, so the call by name is scheduled on a small timer
// object that stays active; otherwise a hidden object could never come back.
using Engine;

public class Delay : GameBehaviour
{
    public float delayTime = 1f;

    protected override void Start()
    {
        gameObject.SetActive(false);
        var timer = new GameObject("Delay timer: " + gameObject.name).AddComponent<DelayTimer>();
        timer.target = this;
        timer.Invoke(nameof(DelayTimer.Fire), delayTime);
    }

    public void DelayFunc() => gameObject.SetActive(true);

    /// <summary>Calls the target's DelayFunc when due, then removes itself.</summary>
    internal sealed class DelayTimer : GameBehaviour
    {
        internal Delay target;

        internal void Fire()
        {
            if (Object.IsAlive(target)) target.DelayFunc();
            Destroy(gameObject);
        }
    }
}
