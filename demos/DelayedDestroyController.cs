// Destroys its object destroyDelay seconds of game time after it starts.
using System.Collections;
using Engine;

public class DelayedDestroyController : GameBehaviour
{
    public float destroyDelay = 2.5f;

    protected override void Start() => StartCoroutine(DestroyLater());

    IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(destroyDelay);
        Destroy(gameObject);
    }
}
