// A path tween: moves a transform's local position along a path through 3-D waypoints, at constant speed
// along the path's arc length under a linear ease.
//
// The path starts at the first waypoint (not at the transform's position when the tween was made) and passes
// through every waypoint in order. CatmullRom: the segment from waypoint i to i+1 is the uniform Catmull-Rom
// spline over the control points i-1, i, i+1, i+2; at the two ends the missing control point is the end
// waypoint itself, duplicated (so the path leaves the first waypoint and arrives at the last one heading
// straight at its neighbour). Linear: straight segments. Each segment is sampled at `resolution` equal steps
// of the spline parameter; the path length is the length of that sampled polyline, and a point at a fraction
// of the length lies on it. These tables are built when the tween starts (or at ForceInit).
//
// Waypoint callback: receives i when the tween reaches waypoint i, waypoint 0 at the start of each play
// (after Restart too) and the last one at completion.
using System;

namespace Engine
{
    public enum PathType { Linear, CatmullRom }
    public enum PathMode { Full3D, Ignore }

    public sealed class PathTween : Tween
    {
        readonly Transform _transform;
        readonly Vector3[] _waypoints;
        public PathType pathType { get; }
        public PathMode pathMode { get; }
        public int resolution { get; }

        Vector3[] _samples;        // sampled polyline
        float[] _cumulative;       // length along the polyline at each sample
        float[] _waypointLength;   // length along the polyline at each waypoint
        float _length;
        int _nextWaypoint;
        Action<int> _onWaypointChange;

        internal PathTween(Transform t, Vector3[] waypoints, float duration, PathType type, PathMode mode, int resolution)
        {
            if (waypoints == null || waypoints.Length == 0) throw new ArgumentException("A path needs at least one waypoint.", nameof(waypoints));
            _transform = t;
            target = t;
            _waypoints = (Vector3[])waypoints.Clone();
            this.duration = Math.Max(duration, 0);
            pathType = type; pathMode = mode;
            this.resolution = Math.Max(1, resolution);
        }

        public Vector3[] waypoints => (Vector3[])_waypoints.Clone();

        public PathTween OnWaypointChange(Action<int> action) { _onWaypointChange = action; return this; }

        /// <summary>The path's length (builds the path tables when they are not built yet).</summary>
        public float PathLength() { ForceInit(); return _length; }

        /// <summary>The point at a fraction (clamped to 0..1) of the path's length.</summary>
        public Vector3 PathGetPoint(float fraction)
        {
            ForceInit();
            return PointAtLength(Math.Clamp(fraction, 0f, 1f) * _length);
        }

        protected override void Startup() => Build();

        protected override void OnRewind() => _nextWaypoint = 0;

        protected override void Apply(float fraction)
        {
            float at = fraction * _length;
            if (Object.IsAlive(_transform)) _transform.localPosition = PointAtLength(at);
            while (_nextWaypoint < _waypoints.Length && (at >= _waypointLength[_nextWaypoint] || fraction >= 1f))
            {
                int reached = _nextWaypoint++;
                try { _onWaypointChange?.Invoke(reached); }
                catch (Exception e) when (TweenService.SafeMode) { TweenService.Report(e, "OnWaypointChange"); }
            }
        }

        Vector3 PointAtLength(float at)
        {
            if (_samples.Length == 1 || at <= 0) return _samples[0];
            if (at >= _length) return _samples[^1];
            int lo = 0, hi = _cumulative.Length - 1;   // find the piece with cumulative[lo] <= at < cumulative[lo+1]
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (_cumulative[mid] <= at) lo = mid; else hi = mid;
            }
            float piece = _cumulative[hi] - _cumulative[lo];
            float f = piece > 0 ? (at - _cumulative[lo]) / piece : 0;
            return _samples[lo] + (_samples[hi] - _samples[lo]) * f;
        }

        void Build()
        {
            int n = _waypoints.Length;
            int steps = pathType == PathType.CatmullRom ? resolution : 1;
            int segments = n - 1;
            _samples = new Vector3[segments * steps + 1];
            _cumulative = new float[_samples.Length];
            _waypointLength = new float[n];
            _samples[0] = _waypoints[0];
            int k = 1;
            for (int s = 0; s < segments; s++)
            {
                Vector3 p0 = _waypoints[Math.Max(s - 1, 0)], p1 = _waypoints[s], p2 = _waypoints[s + 1], p3 = _waypoints[Math.Min(s + 2, n - 1)];
                for (int j = 1; j <= steps; j++, k++)
                {
                    float t = (float)j / steps;
                    _samples[k] = j == steps ? p2 : pathType == PathType.CatmullRom ? CatmullRom(p0, p1, p2, p3, t) : p1 + (p2 - p1) * t;
                    _cumulative[k] = _cumulative[k - 1] + Vector3.Distance(_samples[k - 1], _samples[k]);
                }
                _waypointLength[s + 1] = _cumulative[k - 1];
            }
            _length = _cumulative[^1];
        }

        /// <summary>The uniform Catmull-Rom point at t between p1 and p2.</summary>
        public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
        {
            float t2 = t * t, t3 = t2 * t;
            return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
        }
    }
}
