// The developer's view of a demo bench: its parts (parameter fields, file names, raw message logs) show only
// while the debug overlay is on (F3), so a child sees the bench without them.
using Engine;

public class DeveloperView : GameBehaviour
{
    public GameObject[] parts = System.Array.Empty<GameObject>();

    protected override void LateUpdate()
    {
        bool on = DebugDraw.enabled;
        foreach (var p in parts)
            if (p != null && !p.IsDestroyed && p.activeSelf != on) p.SetActive(on);
    }
}
