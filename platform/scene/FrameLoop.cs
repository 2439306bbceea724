// The one frame loop. Each frame runs, in this order:
//   1. queued main-thread work, the input latch, then Input systems
//   2. UiEvents systems (pointer and selection events)
//   3. the early start pass: Start for the behaviours created or enabled so far, so that a behaviour is
//      started before its first FixedUpdate
//   4. fixed steps, as many as the accumulator holds: FixedUpdate, then FixedStep systems (contacts)
//   5. Start for behaviours new since the early pass, Update, invokes, coroutines, delayed destroys
//   6. Tweens systems (tweens, then timers)
//   7. LateUpdate
//   8. Audio systems
//   9. DrawWorld, then DrawCanvas systems
//  10. end of frame: end-of-frame coroutines, then destroys deferred to the end of the frame
// Subsystems hook in as systems at a slot of the table in FrameOrder.cs (a phase and an order inside it); the
// order is data, not the order of registration, and two different slots never tie. Window and headless drivers
// both call Step; only the window driver registers the window's own draw systems.
using System;
using System.Collections.Generic;

namespace Engine
{
    public enum FramePhase { Input = 0, UiEvents = 1, FixedStep = 2, Tweens = 3, Audio = 4, DrawWorld = 5, DrawCanvas = 6 }

    public static class FrameLoop
    {
        sealed class SystemEntry
        {
            public FrameSlot Slot; public Action Step; public long Seq;
        }

        static readonly List<SystemEntry> s_systems = new();
        static SystemEntry[] s_sorted = Array.Empty<SystemEntry>();
        static long s_seq;
        static float s_fixedAccumulator;

        /// <summary>Hooks <paramref name="step"/> into the loop at <paramref name="slot"/> (a slot of
        /// <see cref="FrameOrder"/>, or a caller's own). Dispose the result to unhook it. A slot that shares
        /// its phase and order with another slot already hooked is refused.</summary>
        public static IDisposable AddSystem(FrameSlot slot, Action step)
        {
            if (step == null) throw new ArgumentNullException(nameof(step));
            foreach (var other in s_systems)
                if (other.Slot.TiesWith(slot))
                    throw new InvalidOperationException($"frame system {slot} ties with {other.Slot}: give one of them another order");
            var e = new SystemEntry { Slot = slot, Step = step, Seq = s_seq++ };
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
            list.Sort((a, b) => { int c = FrameOrder.Compare(a.Slot, b.Slot); return c != 0 ? c : a.Seq.CompareTo(b.Seq); });
            s_sorted = list.ToArray();
        }

        static void RunSystems(FramePhase phase)
        {
            foreach (var s in s_sorted)
            {
                if (s.Slot.Phase != phase) continue;
                try { s.Step(); }
                catch (Exception e) { Debug.Write(LogType.Exception, $"{e.GetType().Name}: {e.Message} in system {s.Slot.Name}", e.ToString()); }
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
            LifeCycle.Broadcast(b => b.RaiseOnApplicationPause(paused), "OnApplicationPause");
        }

        public static void SetFocused(bool focused)
        {
            IsFocused = focused;
            LifeCycle.Broadcast(b => b.RaiseOnApplicationFocus(focused), "OnApplicationFocus");
        }

        /// <summary>Quit: OnApplicationQuit to every active behaviour, then every object is destroyed.</summary>
        public static void Quit()
        {
            LifeCycle.Broadcast(b => b.RaiseOnApplicationQuit(), "OnApplicationQuit");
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
