// The timer record of TimerManager and the handle scripts hold. A record's clock and frame delta follow its
// flags: scaled game time, unscaled game time, or real time since start-up with unscaled deltas.
using System;
using Engine;

namespace Vellumark
{
    public partial class TimerManager
    {
        /// <summary>Catch-up ticks delivered by one update at most; beyond it the backlog is dropped.</summary>
        internal const int MaxTicksPerUpdate = 10000;

        public sealed class Timer
        {
            public int id;
            public string groupID;
            public Action OnStart, OnStop, OnTick;
            public bool unscaled, realtime;
            public float durationTime, tickTime;
            public float startTime, lastTickTime, tickDeltaTime;
            public bool isStop;

            internal void Init(float duration, float tick, bool unscaledTime, bool realTime, Action onStart, Action onStop, Action onTick)
            {
                durationTime = duration; tickTime = tick; unscaled = unscaledTime; realtime = realTime;
                OnStart = onStart; OnStop = onStop; OnTick = onTick;
                startTime = lastTickTime = tickDeltaTime = 0;
                isStop = false;
                groupID = null;
            }

            internal float Clock => realtime ? Time.realtimeSinceStartup : unscaled ? Time.unscaledTime : Time.time;
            internal float FrameDelta => unscaled || realtime ? Time.unscaledDeltaTime : Time.deltaTime;

            internal void Begin()
            {
                startTime = lastTickTime = Clock;
                tickDeltaTime = 0;
                SafeCall(OnStart, "OnStart");
            }

            /// <summary>Answers whether the timer stays running.</summary>
            internal bool Update()
            {
                if (isStop) return false;
                tickDeltaTime += FrameDelta;
                if (tickTime > 0 && tickDeltaTime >= tickTime)
                {
                    int ticks = 0;
                    while (tickTime <= tickDeltaTime)
                    {
                        float left = tickDeltaTime - tickTime;
                        // A tick too small to lower the accumulator (or an absurd backlog) would never end:
                        // deliver this tick and drop the rest of the backlog.
                        bool stuck = left >= tickDeltaTime || ++ticks >= MaxTicksPerUpdate;
                        tickDeltaTime = stuck ? 0 : left;
                        lastTickTime = Clock;
                        SafeCall(OnTick, "OnTick");
                        if (stuck) break;
                    }
                }
                if (durationTime == 0) return true;
                if (Clock - startTime > durationTime)
                {
                    isStop = true;
                    var onStop = OnStop;
                    ClearCallbacks();
                    SafeCall(onStop, "OnStop");
                    return false;
                }
                return true;
            }

            internal void ClearCallbacks() { OnStart = null; OnStop = null; OnTick = null; }

            internal static void SafeCall(Action cb, string what)
            {
                if (cb == null) return;
                try { cb(); }
                catch (Exception e) { Util.LogError($"TimerManager {what} failed: {e.Message}"); }
            }
        }

        /// <summary>What scripts hold: the timer's id and a group name set through it.</summary>
        public sealed class TimerHandle
        {
            public int id { get; private set; }
            public string groupID { get; private set; }

            public TimerHandle(int id) { this.id = id; }

            /// <summary>Sets the group of the running timer with this id (if any) and of the handle; returns the handle.</summary>
            public TimerHandle SetGroupID(string groupID)
            {
                var t = Instance?.FindTimer(id);
                if (t != null) t.groupID = groupID;
                this.groupID = groupID;
                return this;
            }

            public void Stop(bool isDoOnStop = false) => Instance?.RemoveTimer(id, isDoOnStop);
        }
    }
}
