// The tweening service: float tweens through a getter and setter, path tweens of a transform's local
// position through 3-D waypoints, and kill by id or target. Tweens advance once per frame in the Tweens phase
// of the frame loop (after Update, before LateUpdate), on the scaled frame delta unless a tween asks for
// unscaled time.
// Settings (Init): SafeMode — a tween whose target was destroyed is killed quietly, and a callback that throws
// is logged without stopping the other tweens. Defaults for new tweens: DefaultEase (OutQuad) and
// DefaultAutoKill (true: a tween is dropped once it completes).
// A step over live tweens allocates nothing: tweens sit in one list walked by index, and killed ones are
// compacted out in place at the end of the step.
using System;
using System.Collections.Generic;

namespace Engine
{
    public static class TweenService
    {
        public static bool Initialized { get; private set; }
        /// <summary>With safe mode on, a tween whose target was destroyed is killed instead of throwing.</summary>
        public static bool SafeMode { get; private set; } = true;
        public static Ease DefaultEase = Ease.OutQuad;
        public static bool DefaultAutoKill = true;

        static readonly List<Tween> s_tweens = new();
        static IDisposable s_hook;
        static bool s_stepping;

        public static void Init(bool safeMode = true)
        {
            SafeMode = safeMode;
            Initialized = true;
            EnsureHooked();
        }

        /// <summary>A tween of a float from its current value (read when it starts) to endValue over duration seconds.</summary>
        public static FloatTween To(Func<float> getter, Action<float> setter, float endValue, float duration)
        {
            if (getter == null) throw new ArgumentNullException(nameof(getter));
            if (setter == null) throw new ArgumentNullException(nameof(setter));
            return Add(new FloatTween(getter, setter, endValue, duration));
        }

        /// <summary>A path tween of target's local position through waypoints (see PathTween for the path rule).</summary>
        public static PathTween Path(Transform target, Vector3[] waypoints, float duration,
            PathType pathType = PathType.CatmullRom, PathMode pathMode = PathMode.Full3D, int resolution = 10)
        {
            if (target == null) throw new ArgumentNullException(nameof(target));
            return Add(new PathTween(target, waypoints, duration, pathType, pathMode, resolution));
        }

        static T Add<T>(T t) where T : Tween
        {
            EnsureHooked();
            t.ease = DefaultEase;
            t.autoKill = DefaultAutoKill;
            s_tweens.Add(t);
            return t;
        }

        /// <summary>Kills every tween whose id or target is idOrTarget (for a scene object, also tweens of its
        /// components); with complete, each first jumps to its end. Returns how many were killed.</summary>
        public static int Kill(object idOrTarget, bool complete = false)
        {
            if (idOrTarget == null) return 0;
            int n = 0;
            for (int i = 0; i < s_tweens.Count; i++)
            {
                var t = s_tweens[i];
                if (!t.IsActive() || !Matches(t, idOrTarget)) continue;
                t.Kill(complete);
                n++;
            }
            Compact();
            return n;
        }

        static bool Matches(Tween t, object x) =>
            Equals(t.id, x) || Equals(t.target, x) || (x is GameObject go && t.target is Component c && ReferenceEquals(c.gameObject, go));

        public static int KillAll(bool complete = false)
        {
            int n = 0;
            for (int i = 0; i < s_tweens.Count; i++)
                if (s_tweens[i].IsActive()) { s_tweens[i].Kill(complete); n++; }
            Compact();
            return n;
        }

        /// <summary>Live tweens (playing, paused or completed but not killed).</summary>
        public static int ActiveCount
        {
            get { int n = 0; foreach (var t in s_tweens) if (t.IsActive()) n++; return n; }
        }

        /// <summary>True when some live tween has this id or target.</summary>
        public static bool IsTweening(object idOrTarget)
        {
            foreach (var t in s_tweens) if (t.IsActive() && t.IsPlaying() && Matches(t, idOrTarget)) return true;
            return false;
        }

        static void EnsureHooked()
        {
            s_hook ??= FrameLoop.AddSystem(FrameOrder.Tweens, () => Step(Time.deltaTime, Time.unscaledDeltaTime));
        }

        /// <summary>Advances every tween present when the step began; tweens made during it start next step.</summary>
        internal static void Step(float scaledDelta, float unscaledDelta)
        {
            s_stepping = true;
            try
            {
                int count = s_tweens.Count;
                for (int i = 0; i < count; i++)
                {
                    var t = s_tweens[i];
                    t.Advance(t.unscaled ? unscaledDelta : scaledDelta);
                }
            }
            finally { s_stepping = false; }
            Compact();
        }

        static void Compact()
        {
            if (s_stepping) return;
            int w = 0;
            for (int r = 0; r < s_tweens.Count; r++)
            {
                var t = s_tweens[r];
                if (t.IsActive()) s_tweens[w++] = t;
            }
            if (w < s_tweens.Count) s_tweens.RemoveRange(w, s_tweens.Count - w);
        }

        internal static void Report(Exception e, string what) =>
            Debug.Write(LogType.Exception, $"{e.GetType().Name}: {e.Message} in tween {what}", e.ToString());

        /// <summary>Forgets every tween (the frame loop's reset).</summary>
        internal static void Clear()
        {
            foreach (var t in s_tweens) t.MarkKilled();
            s_tweens.Clear();
        }
    }
}
