// Coroutines: an iterator stack owned by a behaviour, resumed by the frame loop when its wait is over.
// Yield null for the next frame, a wait object, another IEnumerator (runs nested) or a Coroutine (waits for it).
using System;
using System.Collections;
using System.Collections.Generic;

namespace Engine
{
    /// <summary>
    /// Lets a behaviour's iterator pause between frames. What the iterator yields is turned by
    /// SetWait into a wait kind plus the one field that kind needs. CoroutineScheduler.Resume then
    /// asks Ready on each pass and calls Step once the wait is over, and Step runs the iterator up
    /// to its next wait. IsDone is the shared end mark: Stop sets it, the next Resume drops the
    /// entry, and coroutines waiting on this one see it.
    /// </summary>
    public class YieldInstruction { }

    public sealed class WaitForSeconds : YieldInstruction
    {
        public readonly float seconds;
        public WaitForSeconds(float seconds) { this.seconds = seconds; }
    }

    public sealed class WaitForSecondsRealtime : YieldInstruction
    {
        public readonly float seconds;
        public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
    }

    public sealed class WaitForEndOfFrame : YieldInstruction { }
    public sealed class WaitForFixedUpdate : YieldInstruction { }

    public sealed class WaitUntil : YieldInstruction
    {
        public readonly Func<bool> predicate;
        public WaitUntil(Func<bool> predicate) { this.predicate = predicate ?? throw new ArgumentNullException(nameof(predicate)); }
    }

    public sealed class WaitWhile : YieldInstruction
    {
        public readonly Func<bool> predicate;
        public WaitWhile(Func<bool> predicate) { this.predicate = predicate ?? throw new ArgumentNullException(nameof(predicate)); }
    }

    public sealed class Coroutine : YieldInstruction
    {
        enum Wait { None, Frame, ScaledUntil, RealUntil, EndOfFrame, Predicate, Other }

        /// <summary>
        /// The innermost routine is on top; the ones below are parked at the yield that started it.
        /// </summary>
        readonly Stack<IEnumerator> _stack = new();
        Wait _wait;
        /// <summary>
        /// A deadline on the scaled or the real clock; _wait tells which.
        /// </summary>
        double _until;
        Func<bool> _predicate;
        bool _predicateWhile;
        Coroutine _other;
        int _resumeFrame;

        internal Coroutine(GameBehaviour owner, IEnumerator root) { Owner = owner; Root = root; _stack.Push(root); }

        internal GameBehaviour Owner { get; }
        internal IEnumerator Root { get; }
        public bool IsDone { get; private set; }
        internal bool WaitsForEndOfFrame => _wait == Wait.EndOfFrame;

        /// <summary>
        /// Leaves the scheduler's list alone, so it can be called while a pass is running. A
        /// stopped coroutine counts as done, which also releases those waiting for it.
        /// </summary>
        internal void Stop()
        {
            if (IsDone) return;
            IsDone = true;
            _stack.Clear();
            Owner._coroutines.Remove(this);
        }

        /// <summary>True when the wait it yielded on is over (checked once per frame by the scheduler).</summary>
        internal bool Ready(bool endOfFrame)
        {
            if (IsDone) return false;
            switch (_wait)
            {
                case Wait.None: return !endOfFrame;
                case Wait.Frame: return !endOfFrame && Time.frameCount >= _resumeFrame;
                case Wait.EndOfFrame: return endOfFrame;
                // The small tolerance absorbs rounding in the clock: a deadline of 2.0 is met from
                // 1.999999 on.
                case Wait.ScaledUntil: return !endOfFrame && Time.scaledTime >= _until - 1e-6;
                case Wait.RealUntil: return !endOfFrame && Time.RealTime >= _until - 1e-6;
                // Ready once the result differs from the flag: WaitUntil stores false and so needs
                // true, WaitWhile stores true and so needs false.
                case Wait.Predicate: return !endOfFrame && _predicate() != _predicateWhile;
                case Wait.Other: return !endOfFrame && _other.IsDone;
            }
            return false;
        }

        /// <summary>Runs the iterator to its next yield; an exception ends the coroutine and is logged.</summary>
        internal void Step()
        {
            while (!IsDone)
            {
                if (_stack.Count == 0) { Stop(); return; }
                var top = _stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    // The exception ends the whole stack; outer routines get no chance to catch
                    // what a nested one threw.
                    LifeCycle.Report(e, Owner, "coroutine");
                    Stop();
                    return;
                }
                // Stop has emptied the stack by now, so going on to Pop would throw.
                if (IsDone) return; // stopped from inside its own body
                // A finished nested routine hands over to its parent in the same step, without
                // losing a frame.
                if (!moved) { _stack.Pop(); continue; }
                if (SetWait(top.Current)) return;
            }
        }

        /// <summary>
        /// Returns true when the coroutine must pause, false when Step should carry on at once with
        /// a newly pushed routine.
        /// </summary>
        bool SetWait(object y)
        {
            _predicate = null; _other = null;
            switch (y)
            {
                // Yielded in frame 10, this is ready from frame 11, even if a resume pass is still
                // to come in frame 10.
                case null: _wait = Wait.Frame; _resumeFrame = Time.frameCount + 1; return true;
                case WaitForSeconds w: _wait = Wait.ScaledUntil; _until = Time.scaledTime + w.seconds; return true;
                case WaitForSecondsRealtime w: _wait = Wait.RealUntil; _until = Time.RealTime + w.seconds; return true;
                case WaitForEndOfFrame: _wait = Wait.EndOfFrame; return true;
                case WaitForFixedUpdate: _wait = Wait.Frame; _resumeFrame = Time.frameCount + 1; return true;
                case WaitUntil w: _wait = Wait.Predicate; _predicate = w.predicate; _predicateWhile = false; return true;
                case WaitWhile w: _wait = Wait.Predicate; _predicate = w.predicate; _predicateWhile = true; return true;
                case Coroutine c: _wait = Wait.Other; _other = c; return true;
                case IEnumerator e: _stack.Push(e); return false; // run the nested routine at once
                // An unrecognised value, such as a boxed number, waits one frame like null.
                default: _wait = Wait.Frame; _resumeFrame = Time.frameCount + 1; return true;
            }
        }
    }

    /// <summary>All running coroutines, resumed by the frame loop after Update and at the end of the frame.</summary>
    internal static class CoroutineScheduler
    {
        static readonly List<Coroutine> s_running = new();
        static readonly List<Coroutine> s_snapshot = new();

        internal static void Add(Coroutine co) => s_running.Add(co);

        internal static void Resume(bool endOfFrame)
        {
            s_running.RemoveAll(c => c.IsDone);
            s_snapshot.Clear();
            // Iterates over a copy because a step may start coroutines, and adding to a list
            // during its foreach throws. Newcomers wait for the next pass; one stopped earlier in
            // this pass is skipped, since Ready returns false for it.
            s_snapshot.AddRange(s_running);
            foreach (var co in s_snapshot)
            {
                bool ready;
                // Ready runs the caller's predicate, so a throw here ends only that coroutine and
                // the pass continues.
                try { ready = co.Ready(endOfFrame); }
                catch (Exception e) { LifeCycle.Report(e, co.Owner, "coroutine wait"); co.Stop(); continue; }
                if (ready) co.Step();
            }
        }

        /// <summary>
        /// Stopping each one first marks it done and takes it off its owner's list, which emptying
        /// s_running alone would not do.
        /// </summary>
        internal static void Clear() { foreach (var c in s_running.ToArray()) c.Stop(); s_running.Clear(); }
    }
}
