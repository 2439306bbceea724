// A view onto the world. The UI draws as a screen-space overlay, where world units are screen pixels (y up),
// so a camera here maps world points to the screen one to one; it marks the main view for code that asks for it.
using System;

namespace Engine
{
    public class Camera : Behaviour
    {
        static Camera s_main;

        /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
        public static Camera main
        {
            get
            {
                if (s_main != null && !s_main.IsDestroyed && s_main.isActiveAndEnabled) return s_main;
                var go = GameObject.FindWithTag("MainCamera");
                s_main = go?.GetComponent<Camera>();
                return s_main;
            }
        }

        public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
        public float orthographicSize = 5f;
        public bool orthographic = true;
        float _fov = 60f;
        /// <summary>Vertical field of view of a perspective camera in degrees, kept within 1 to 179 (a wheel zoom can't flip the view).</summary>
        public float fieldOfView { get => _fov; set => _fov = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : _fov; }
        public float nearClipPlane = 0.3f, farClipPlane = 1000f;

        public Vector3 WorldToScreenPoint(Vector3 p) => p;
        public Vector3 ScreenToWorldPoint(Vector3 p) => p;
    }
}
