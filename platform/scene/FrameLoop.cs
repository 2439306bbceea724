// The one frame loop. Each frame runs, in this order:
//   1. queued main-thread work, then Input systems      5. Tweens systems (tweens, timers)
//   2. UiEvents systems (pointer and selection events)  6. LateUpdate
//   3. fixed steps: FixedUpdate, then FixedStep systems 7. Audio systems
//      (contacts), as many as the accumulator holds    8. DrawWorld, then DrawCanvas systems
//   4. Start for new behaviours, Update, invokes,       9. end of frame: end-of-frame coroutines, then
//      coroutines, delayed destroys                        destroys deferred to the end of the frame
// Subsystems hook in as systems with a phase and an order inside it; the order is data, not the order of
// registration. Window and headless drivers both call Step; only the window driver registers draw systems.
using System;
using System.Collections.Generic;

namespace Engine
{
    public enum FramePhase { Input = 0, UiEvents = 1, FixedStep = 2, Tweens = 3, Audio = 4, DrawWorld = 5, DrawCanvas = 6 }

    public static class FrameLoop
    {
        sealed class SystemEntry
        {
            public FramePhase Phase; public int Order; public string Name; public Action Step; public long Seq;
        }

        static readonly List<SystemEntry> s_systems = new();
        static SystemEntry[] s_sorted = Array.Empty<SystemEntry>();
        static long s_seq;
        static float s_fixedAccumulator;

        /// <summary>Hooks <paramref name="step"/> into the loop. Dispose the result to unhook it.</summary>
        public static IDisposable AddSystem(FramePhase phase, int order, string name, Action step)
        {
            var e = new SystemEntry { Phase = phase, Order = order, Name = name, Step = step, Seq = s_seq++ };
            s_systems.Add(e);
            Resort();
            return new Unhook(e);
        }

        sealed class Unhook : IDisposable
        {
            SystemEntry _e;
            public Unhook(SystemEntry e) { _e = e; }
            public void Dispose() { if (_e != null) { s_systems.Remove(_e); Resort(); _e = null; } }
        }

        static void Resort()
        {
            var list = new List<SystemEntry>(s_systems);
            list.Sort((a, b) => a.Phase != b.Phase ? a.Phase.CompareTo(b.Phase) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq));
            s_sorted = list.ToArray();
        }

        static void RunSystems(FramePhase phase)
        {
            foreach (var s in s_sorted)
            {
                if (s.Phase != phase) continue;
                try { s.Step(); }
                catch (Exception e) { Debug.Write(LogType.Exception, $"{e.GetType().Name}: {e.Message} in system {s.Name}", e.ToString()); }
            }
        }

        /// <summary>Runs one frame of <paramref name="delta"/> seconds (unscaled); real time advances by <paramref name="realDelta"/>.</summary>
        public static void Step(float delta, double realDelta)
        {
            if (delta < 0) delta = 0;
            Application.isPlaying = true;
            Time.frameCount++;
            Time.unscaledDeltaTime = delta;
            Time.frameDeltaTime = delta * Time.timeScale;
            Time.scaledTime += Time.frameDeltaTime;
            Time.unscaledTime += delta;
            Time.RealTime += realDelta;

            MainThread.Drain();
            Input.Latch();
            RunSystems(FramePhase.Input);
            RunSystems(FramePhase.UiEvents);

            LifeCycle.RunPendingStarts();
            s_fixedAccumulator += Math.Min(Time.frameDeltaTime, Time.maximumDeltaTime);
            while (s_fixedAccumulator >= Time.fixedDeltaTime - 1e-6f)
            {
                s_fixedAccumulator -= Time.fixedDeltaTime;
                Time.inFixedTimeStep = true;
                Time.fixedTime += Time.fixedDeltaTime;
                try
                {
                    LifeCycle.RunFixedUpdate();
                    RunSystems(FramePhase.FixedStep);
                }
                finally { Time.inFixedTimeStep = false; }
            }

            LifeCycle.RunPendingStarts();
            LifeCycle.RunUpdate();
            InvokeScheduler.Run();
            CoroutineScheduler.Resume(endOfFrame: false);
            DelayedDestroy.Run();

            RunSystems(FramePhase.Tweens);
            LifeCycle.RunLateUpdate();
            RunSystems(FramePhase.Audio);
            RunSystems(FramePhase.DrawWorld);
            RunSystems(FramePhase.DrawCanvas);

            CoroutineScheduler.Resume(endOfFrame: true);
            LifeCycle.RunPendingDestroys();
        }

        public static bool IsPaused { get; private set; }
        public static bool IsFocused { get; private set; } = true;

        /// <summary>The application went to the background (true) or came back (false).</summary>
        public static void SetPaused(bool paused)
        {
            IsPaused = paused;
            LifeCycle.Broadcast(b => b.OnApplicationPause(paused), "OnApplicationPause");
        }

        public static void SetFocused(bool focused)
        {
            IsFocused = focused;
            LifeCycle.Broadcast(b => b.OnApplicationFocus(focused), "OnApplicationFocus");
        }

        /// <summary>Quit: OnApplicationQuit to every active behaviour, then every object is destroyed.</summary>
        public static void Quit()
        {
            LifeCycle.Broadcast(b => b.OnApplicationQuit(), "OnApplicationQuit");
            foreach (var go in SceneGraph.All.ToArray())
                if (!go.IsDestroyed && go.transform.parent == null) Object.DestroyImmediate(go);
            LifeCycle.RunPendingDestroys();
        }

        /// <summary>Destroys everything and forgets all state, as at process start (tests).</summary>
        public static void Reset()
        {
            foreach (var go in SceneGraph.All.ToArray())
                if (!go.IsDestroyed && go.transform.parent == null) Object.DestroyImmediate(go);
            LifeCycle.RunPendingDestroys();
            LifeCycle.Clear();
            SceneGraph.All.Clear();
            CoroutineScheduler.Clear();
            InvokeScheduler.Clear();
            DelayedDestroy.Clear();
            MainThread.Clear();
            Input.Reset();
            SceneManagement.SceneManager.ResetForTests();
            s_fixedAccumulator = 0;
            Time.Reset();
            TweenService.Clear();
            IsPaused = false; IsFocused = true;
            Application.QuitRequested = false;
        }
    }
}
