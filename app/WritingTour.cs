// The writing screen's part of the headless tour: once the brush waits for the learner (its glow shows),
// the mouse presses on it and drags it along the stroke's centre line, one step a frame, as a child would.
using CharacterDraw;
using Engine;

namespace Vellumark.App
{
    static class WritingTour
    {
        static Brush s_brush;
        static float s_t;

        /// <summary>Called after every tour frame from <paramref name="startFrame"/> on.</summary>
        public static void Step(int frame, int startFrame)
        {
            if (frame < startFrame) return;
            var screen = GameObject.Find("WritingScreen");
            if (screen == null) return;
            if (s_brush == null || s_brush.IsDestroyed || !s_brush.gameObject.activeInHierarchy)
            {
                s_brush = null;
                foreach (var b in screen.GetComponentsInChildren<Brush>())
                    if (b.effect != null && b.effect.activeSelf && b.gameObject.activeInHierarchy) { s_brush = b; break; }
                s_t = 0;
                Input.SimulateButton(0, false);
                if (s_brush == null) return;
            }
            Vector3 local = s_brush.pathTween.PathGetPoint(s_t);
            Vector3 world = s_brush.transform.parent.TransformPoint(local);
            Input.SimulateMouse(new Vector2(world.x, world.y));
            Input.SimulateButton(0, s_t > 0);
            s_t += 0.04f;
        }
    }
}
