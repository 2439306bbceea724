// Frame-driven timers for scripts: one-shot delays, repeating ticks and timed runs with start, tick and stop
// callbacks, on scaled game time, unscaled game time or real time, with named groups for removal.
// Settings: maxPoolLength (finished records kept for reuse). Depends on: Engine.FrameLoop (the per-frame pass
// runs in the Tweens phase, after Update), Engine.Time, Util.LogError.
// Choices made here: a record taken from the pool gets a fresh id from lastId, so a handle kept after its timer
// ended never reaches the timer that reuses the record; a callback that throws is logged and the call (or the
// pass) goes on; the tick catch-up loop stops once subtracting a tick no longer lowers the accumulator.
using System;
using System.Collections.Generic;
using Engine;

namespace Vellumark
{
    public partial class TimerManager : SingletonMono<TimerManager>
    {
        public int maxPoolLength = 10;
        internal readonly List<Timer> runningTimers = new();
        internal readonly List<Timer> pool = new();
        internal readonly List<Timer> recyclableTimers = new();
        internal int lastId;

        IDisposable _frameHook;

        protected override void Awake()
        {
            _frameHook = FrameLoop.AddSystem(FrameOrder.Timers, RunPass);
        }

        // ---- script-visible add calls ------------------------------------------------------------------

        public TimerHandle AddTimer(float durationTime, Action OnStart, Action OnStop, float tickTime = 0, Action OnTick = null, bool unscaled = false) =>
            Add(Seconds(durationTime, "AddTimer", "durationTime"), Seconds(tickTime, "AddTimer", "tickTime"), unscaled, false, OnStart, OnStop, OnTick);

        public TimerHandle AddRealTimer(float durationTime, Action OnStart, Action OnStop, float tickTime = 0, Action OnTick = null) =>
            Add(Seconds(durationTime, "AddRealTimer", "durationTime"), Seconds(tickTime, "AddRealTimer", "tickTime"), true, true, OnStart, OnStop, OnTick);

        public TimerHandle Delay(float delay, Action callback) => Add(Seconds(delay, "Delay", "delay"), 0, false, false, null, callback, null);

        public TimerHandle RealDelay(float delay, Action callback) => Add(Seconds(delay, "RealDelay", "delay"), 0, true, true, null, callback, null);

        public TimerHandle TickTimer(float tickTime, Action OnTick, float durationTime = 0) =>
            Add(Seconds(durationTime, "TickTimer", "durationTime"), Seconds(tickTime, "TickTimer", "tickTime"), false, false, null, null, OnTick);

        public TimerHandle RealTickTimer(float tickTime, Action OnTick, float durationTime = 0) =>
            Add(Seconds(durationTime, "RealTickTimer", "durationTime"), Seconds(tickTime, "RealTickTimer", "tickTime"), true, true, null, null, OnTick);

        /// <summary>A time given to an add call: NaN or an infinity would make a timer that never ends or ticks
        /// and says nothing, so it is refused with an error naming the call, the argument and the value.</summary>
        static float Seconds(float value, string call, string argument)
        {
            if (float.IsFinite(value)) return value;
            throw new ArgumentException($"TimerManager.{call}: {argument} is {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}, " +
                "not a finite number of seconds");
        }

        /// <summary>Removes every running timer of the group; a null or empty group does nothing.</summary>
        public void RemoveTimer(string groupId, bool isDoOnStop = false)
        {
            if (string.IsNullOrEmpty(groupId)) return;
            var ids = new List<int>();
            foreach (var t in runningTimers) if (t.groupID == groupId) ids.Add(t.id);
            foreach (var id in ids) RemoveTimer(id, isDoOnStop);
        }

        // ---- internal forms ----------------------------------------------------------------------------

        internal TimerHandle Add(float durationTime, float tickTime, bool unscaled, bool realtime, Action OnStart, Action OnStop, Action OnTick)
        {
            Timer t;
            if (pool.Count > 0) { t = pool[0]; pool.RemoveAt(0); }
            else t = new Timer();
            t.id = lastId++;
            t.Init(durationTime, tickTime, unscaled, realtime, OnStart, OnStop, OnTick);
            t.Begin();
            t.Update();
            runningTimers.Add(t);
            return new TimerHandle(t.id);
        }

        /// <summary>Stops the running timer with this id (stopped ones included); OnStop at once when asked.</summary>
        internal void RemoveTimer(int id, bool isDoOnStop)
        {
            var t = FindTimer(id);
            if (t == null) return;
            t.isStop = true;
            var onStop = t.OnStop;
            t.ClearCallbacks();
            if (isDoOnStop) Timer.SafeCall(onStop, "OnStop");
        }

        internal Timer FindTimer(int id)
        {
            foreach (var t in runningTimers) if (t.id == id) return t;
            return null;
        }

        internal List<Timer> FindTimers(string groupId)
        {
            var list = new List<Timer>();
            foreach (var t in runningTimers) if (t.groupID == groupId) list.Add(t);
            return list;
        }

        /// <summary>One pass over the running timers, then collection of the finished ones. Allocates nothing.</summary>
        internal void RunPass()
        {
            for (int i = 0; i < runningTimers.Count; i++)
            {
                if (!runningTimers[i].Update()) recyclableTimers.Add(runningTimers[i]);
            }
            for (int i = 0; i < recyclableTimers.Count; i++)
            {
                var t = recyclableTimers[i];
                if (!runningTimers.Remove(t)) continue;
                if (pool.Count < maxPoolLength && !pool.Contains(t)) pool.Add(t);
            }
            recyclableTimers.Clear();
        }

        protected override void Teardown()
        {
            Util.LogDebug("TimerManager.OnDestroy");
            _frameHook?.Dispose();
            _frameHook = null;
            runningTimers.Clear();
            pool.Clear();
            recyclableTimers.Clear();
            lastId = 0;
        }
    }
}
