// Pointer, wheel and key state of the current frame. The window driver fills it from the real window at the
// start of each frame; headless runs and tests feed it through the Simulate calls. Positions are in screen
// pixels with y up (0 at the bottom edge), as the UI works.
//
// No press or release is lost: every change of a button or key fed since the last frame is kept in order,
// and each frame takes the next one. A press and release that both arrive between two frames (a quick tap)
// are seen as the press in one frame and the release in the next, so the UI gets its down, up and click.
//
// A system that handles a key early in the frame can take it (UseKey, UseText): the rest of the frame then
// sees it neither held nor pressed (the speech prompt takes the text keys it types with, a text field the
// Escape that ends its edit).
using System.Collections.Generic;

namespace Engine
{
    public enum KeyCode
    {
        None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
        A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
        Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
        UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276,
        F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
        LeftShift = 304, RightShift = 303, LeftControl = 306, RightControl = 305,
        Mouse0 = 323, Mouse1 = 324, Mouse2 = 325,
    }

    public static class Input
    {
        internal static readonly bool[] ButtonHeld = new bool[3];
        static readonly bool[] s_buttonWas = new bool[3];
        static readonly HashSet<KeyCode> s_keys = new(), s_keysWas = new(), s_used = new();
        // Changes fed since the last frame, oldest first; the last entry is the newest level.
        static readonly Queue<bool>[] s_buttonChanges = { new(), new(), new() };
        static readonly Dictionary<KeyCode, Queue<bool>> s_keyChanges = new();
        /// <summary>Changes kept per button or key between two frames; a flood beyond it keeps only its newest level.</summary>
        const int MaxPendingChanges = 32;
        static Vector2 s_nextMouse, s_lastMouse;
        static float s_nextWheel;
        static readonly System.Text.StringBuilder s_nextChars = new();

        public static Vector3 mousePosition { get; private set; }
        public static Vector2 mouseScrollDelta { get; private set; }
        /// <summary>Characters typed this frame (text input).</summary>
        public static string inputString { get; private set; } = "";
        public static bool mousePresent => true;
        public static bool anyKey => s_keys.Count > 0 || ButtonHeld[0] || ButtonHeld[1] || ButtonHeld[2];
        public static bool anyKeyDown { get { foreach (var k in s_keys) if (!s_keysWas.Contains(k)) return true; return GetMouseButtonDown(0); } }
        public static int touchCount => ButtonHeld[0] ? 1 : 0;

        public static bool GetMouseButton(int b) => b is >= 0 and < 3 && ButtonHeld[b];
        public static bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && ButtonHeld[b] && !s_buttonWas[b];
        public static bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !ButtonHeld[b] && s_buttonWas[b];
        public static bool GetKey(KeyCode k) => s_keys.Contains(k) && !s_used.Contains(k);
        public static bool GetKeyDown(KeyCode k) => s_keys.Contains(k) && !s_keysWas.Contains(k) && !s_used.Contains(k);
        public static bool GetKeyUp(KeyCode k) => !s_keys.Contains(k) && s_keysWas.Contains(k) && !s_used.Contains(k);

        /// <summary>Takes <paramref name="k"/> for the rest of this frame: GetKey, GetKeyDown and GetKeyUp say false for it.</summary>
        public static void UseKey(KeyCode k) => s_used.Add(k);

        /// <summary>Takes this frame's typed characters: inputString is empty for the rest of the frame.</summary>
        public static void UseText() => inputString = "";

        /// <summary>Mouse movement since the last frame in pixels, for the "Mouse X"/"Mouse Y" axes.</summary>
        public static Vector2 mouseDelta { get; private set; }

        /// <summary>Named axes: "Horizontal"/"Vertical" from arrows and WASD, "Mouse X"/"Mouse Y", "Mouse ScrollWheel".</summary>
        public static float GetAxis(string axis) => axis switch
        {
            "Horizontal" => (GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1 : 0) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1 : 0),
            "Vertical" => (GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1 : 0) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1 : 0),
            "Mouse X" => mouseDelta.x * 0.1f,
            "Mouse Y" => mouseDelta.y * 0.1f,
            "Mouse ScrollWheel" => mouseScrollDelta.y * 0.1f,
            _ => 0f,
        };

        public static float GetAxisRaw(string axis) => GetAxis(axis);

        // ---- feeding -----------------------------------------------------------------------------------

        public static void SimulateMouse(Vector2 position) => s_nextMouse = position;
        /// <summary>The button is now down or up; a change is kept until a frame has seen it.</summary>
        public static void SimulateButton(int button, bool down)
        {
            if (button is >= 0 and < 3) Change(s_buttonChanges[button], ButtonHeld[button], down);
        }

        /// <summary>The key is now down or up; a change is kept until a frame has seen it.</summary>
        public static void SimulateKey(KeyCode key, bool down)
        {
            if (!s_keyChanges.TryGetValue(key, out var q))
            {
                if (down == s_keys.Contains(key)) return;
                s_keyChanges[key] = q = new Queue<bool>();
            }
            Change(q, s_keys.Contains(key), down);
        }

        static void Change(Queue<bool> changes, bool current, bool level)
        {
            bool newest = changes.Count > 0 ? LastOf(changes) : current;
            if (newest == level) return;
            if (changes.Count >= MaxPendingChanges) { changes.Clear(); if (current != level) changes.Enqueue(level); return; }
            changes.Enqueue(level);
        }

        static bool LastOf(Queue<bool> q) { bool last = false; foreach (var v in q) last = v; return last; }
        public static void SimulateWheel(float delta) => s_nextWheel += delta;
        public static void SimulateText(string text) => s_nextChars.Append(text);

        /// <summary>Makes what was fed since the last frame this frame's state (the Input phase calls it).</summary>
        internal static void Latch()
        {
            for (int i = 0; i < 3; i++)
            {
                s_buttonWas[i] = ButtonHeld[i];
                if (s_buttonChanges[i].Count > 0) ButtonHeld[i] = s_buttonChanges[i].Dequeue();
            }
            s_keysWas.Clear(); s_keysWas.UnionWith(s_keys);
            s_used.Clear();
            List<KeyCode> settled = null;
            foreach (var (key, q) in s_keyChanges)
            {
                if (q.Dequeue()) s_keys.Add(key); else s_keys.Remove(key);
                if (q.Count == 0) (settled ??= new()).Add(key);
            }
            if (settled != null) foreach (var k in settled) s_keyChanges.Remove(k);
            mouseDelta = s_nextMouse - s_lastMouse;
            s_lastMouse = s_nextMouse;
            mousePosition = s_nextMouse;
            mouseScrollDelta = new Vector2(0, s_nextWheel);
            s_nextWheel = 0;
            inputString = s_nextChars.ToString();
            s_nextChars.Clear();
        }

        internal static void Reset()
        {
            for (int i = 0; i < 3; i++) { ButtonHeld[i] = s_buttonWas[i] = false; s_buttonChanges[i].Clear(); }
            s_keys.Clear(); s_keysWas.Clear(); s_keyChanges.Clear(); s_used.Clear();
            s_nextMouse = s_lastMouse = default; s_nextWheel = 0; s_nextChars.Clear();
            mousePosition = default; mouseScrollDelta = default; mouseDelta = default; inputString = "";
        }
    }
}
