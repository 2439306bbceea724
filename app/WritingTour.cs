// The writing screen's part of the headless tour: once a brush waits for the learner (it paints but was
// never played), the mouse presses on it and drags it along the stroke as a child would, a little ahead of
// the brush each frame, reaching further when the brush did not move (at a sharp turn the part of the move
// that goes forward along the path is small).
using CharacterDraw;
using Engine;

namespace Vellumark.App
{
    static class WritingTour
    {
        static Brush s_brush;
        static float s_lead, s_lastProgress;
        static bool s_pressed;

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
                    if (b.effect != null && b.effect.activeSelf && b.gameObject.activeInHierarchy && !b.pathTween.IsPlaying() && !b.pathTween.IsComplete())
                    { s_brush = b; break; }
                s_pressed = false;
                // The finger stays down from one stroke onto the next (the next brush starts as it is entered);
                // it lifts only while no brush waits. Input keeps every lift, so one here would be seen.
                if (s_brush == null) { Input.SimulateButton(0, false); return; }
                s_lead = 0; s_lastProgress = -1;
            }
            var brush = s_brush;
            if (s_pressed)
            {
                s_lead = brush.progress > s_lastProgress ? 0.05f : System.Math.Min(s_lead + 0.03f, 0.3f);
                s_lastProgress = brush.progress;
            }
            Vector3 local = brush.pathTween.PathGetPoint(System.Math.Min(brush.progress + s_lead, 1f));
            Vector3 world = brush.transform.parent.TransformPoint(local);
            Input.SimulateMouse(new Vector2(world.x, world.y));
            Input.SimulateButton(0, true);
            s_pressed = true;
        }
    }
}
