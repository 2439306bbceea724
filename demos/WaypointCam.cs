// Collects its object's transform and its active descendants (hierarchy order) as the waypoint list that
// FlyCam flies along, and marks each waypoint on the debug overlay (a solid sphere of radius 1 and a wire
// sphere of radius 6) while the overlay is on and draw is set.
using System.Collections.Generic;
using Engine;

public class WaypointCam : GameBehaviour
{
    public Color WaypointsColor = new(1, 0, 0, 1);
    public bool draw = true;

    /// <summary>The shared list; the last WaypointCam set up replaces it. Empty until one is set up.</summary>
    public static Transform[] waypoints = System.Array.Empty<Transform>();

    protected override void Awake() => waypoints = Collect(transform);

    protected override void Update()
    {
        if (!draw || !DebugDraw.enabled) return;
        waypoints = Collect(transform);
        foreach (var w in waypoints)
        {
            DebugDraw.Sphere(w.position, 1, WaypointsColor);
            DebugDraw.WireSphere(w.position, 6, WaypointsColor);
        }
    }

    static Transform[] Collect(Transform root)
    {
        var list = new List<Transform> { root };
        void Walk(Transform t)
        {
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i);
                if (!c.gameObject.activeInHierarchy) continue;
                list.Add(c);
                Walk(c);
            }
        }
        Walk(root);
        return list.ToArray();
    }
}
