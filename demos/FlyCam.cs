// Flies its object (a camera) along WaypointCam's shared list in a loop: turns toward the current waypoint,
// moves forward at moveSpeed units per second, and takes the next waypoint once the current one is nearer
// than magnitudeMax. With no list (no WaypointCam set up) it stays where it is.
using Engine;

public class FlyCam : GameBehaviour
{
    public int currentWaypoint;
    public float rotateSpeed = 1f;
    public float moveSpeed = 10f;
    public float magnitudeMax = 10f;

    protected override void Update()
    {
        var list = WaypointCam.waypoints;
        if (list == null || list.Length == 0) return;
        if (currentWaypoint < 0 || currentWaypoint >= list.Length) currentWaypoint = 0;
        var target = list[currentWaypoint];
        if (!Object.IsAlive(target)) { currentWaypoint = (currentWaypoint + 1) % list.Length; return; }
        Vector3 w = target.position;
        float d = transform.InverseTransformPoint(w).magnitude;
        var look = Quaternion.LookRotation(w - transform.position);
        transform.rotation = Quaternion.Slerp(transform.rotation, look, Time.deltaTime * rotateSpeed);
        transform.position += transform.forward * moveSpeed * Time.deltaTime;
        if (d < magnitudeMax) currentWaypoint = (currentWaypoint + 1) % list.Length;
    }
}
