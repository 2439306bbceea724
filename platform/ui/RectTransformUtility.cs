// Conversions between screen points (pixels, y up, 0 at the bottom edge) and the local plane of a UI
// rectangle. An overlay canvas lives in screen space, so the camera argument is null there; a rectangle turned
// out of the screen plane is met by a ray along the view axis, and one seen edge-on gives no point.
using System;

namespace Engine
{
    public static class RectTransformUtility
    {
        /// <summary>
        /// The point of <paramref name="rect"/>'s local plane under <paramref name="screenPoint"/>; false when
        /// the plane is seen edge-on (no such point) or the rectangle is missing.
        /// </summary>
        public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera cam, out Vector2 localPoint)
        {
            localPoint = Vector2.zero;
            if (rect == null || rect.IsDestroyed) return false;
            if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out Vector3 world)) return false;
            localPoint = rect.InverseTransformPoint(world);
            return true;
        }

        public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera cam, out Vector3 worldPoint)
        {
            worldPoint = Vector3.zero;
            if (rect == null || rect.IsDestroyed) return false;
            Vector3 n = rect.rotation * Vector3.forward;
            Vector3 p0 = rect.position;
            if (MathF.Abs(n.z) < 1e-6f) return false;
            // Ray (sx, sy, t) along +z meets the plane where dot(ray - p0, n) = 0.
            float t = (Vector3.Dot(p0, n) - screenPoint.x * n.x - screenPoint.y * n.y) / n.z;
            worldPoint = new Vector3(screenPoint.x, screenPoint.y, t);
            return true;
        }

        /// <summary>True when <paramref name="screenPoint"/> falls inside the rectangle (rotation respected).</summary>
        public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera cam = null)
        {
            if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local)) return false;
            Rect r = rect.rect;
            return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
        }

        public static Vector2 WorldToScreenPoint(Camera cam, Vector3 worldPoint) => cam == null ? new Vector2(worldPoint.x, worldPoint.y) : cam.WorldToScreenPoint(worldPoint);
    }
}
