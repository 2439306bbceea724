// One tween of the tweening service: its clock, ease, id and target, play state and callbacks. A tween
// plays from the first frame step after it was made; at its end it completes (the final value is applied,
// then OnComplete runs) and, with auto-kill on, it is dropped. With auto-kill off it stays, completed, and
// can be restarted or queried. Subclasses say what "start" reads and what a fraction of the way applies.
using System;

namespace Engine
{
    public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine }

    public abstract class Tween
    {
        public object id;
        public object target { get; protected set; }
        public float duration { get; protected set; }
        public Ease ease = Ease.OutQuad;
        public bool autoKill = true;
        /// <summary>Advance on the unscaled frame delta (ignores the time scale).</summary>
        public bool unscaled;

        float _elapsed;
        bool _playing = true, _completed, _killed, _started;
        Action _onComplete, _onUpdate;

        public float Elapsed() => _elapsed;
        public bool IsActive() => !_killed;
        public bool IsPlaying() => _playing && !_killed;
        public bool IsComplete() => _completed;

        public Tween SetId(object value) { id = value; return this; }
        public Tween SetEase(Ease value) { ease = value; return this; }
        public Tween SetAutoKill(bool value) { autoKill = value; return this; }
        public Tween SetUpdate(bool ignoreTimeScale) { unscaled = ignoreTimeScale; return this; }
        /// <summary>Sets the completion callback; a new one replaces the previous.</summary>
        public Tween OnComplete(Action action) { _onComplete = action; return this; }
        public Tween OnUpdate(Action action) { _onUpdate = action; return this; }

        public Tween Pause() { _playing = false; return this; }
        public Tween Play() { if (!_killed && !_completed) _playing = true; return this; }

        /// <summary>Reads the start state now instead of at the first step (path length and points become readable).</summary>
        public Tween ForceInit() { EnsureStarted(); return this; }

        /// <summary>Back to the beginning, the start value applied at once, and playing.</summary>
        public Tween Restart()
        {
            if (_killed) return this;
            EnsureStarted();
            _elapsed = 0; _completed = false; _playing = true;
            OnRewind();
            SafeApply(0f);
            return this;
        }

        /// <summary>Drops the tween; with complete, it first jumps to its end and runs OnComplete.</summary>
        public void Kill(bool complete = false)
        {
            if (_killed) return;
            if (complete && !_completed) { EnsureStarted(); _elapsed = duration; Finish(); }
            _killed = true; _playing = false;
        }

        internal void MarkKilled() { _killed = true; _playing = false; }

        internal void Advance(float dt)
        {
            if (_killed || !_playing) return;
            if (TweenService.SafeMode && target is Object o && o.IsDestroyed) { MarkKilled(); return; }
            EnsureStarted();
            _elapsed += dt;
            if (_elapsed >= duration) { Finish(); if (autoKill && _completed) MarkKilled(); return; }
            SafeApply(Easing.Evaluate(ease, _elapsed / duration));
            if (_onUpdate != null) SafeCall(_onUpdate, "OnUpdate");
        }

        void Finish()
        {
            _elapsed = duration;
            _completed = true; _playing = false;
            SafeApply(1f);
            if (_onUpdate != null) SafeCall(_onUpdate, "OnUpdate");
            if (_onComplete != null) SafeCall(_onComplete, "OnComplete");
        }

        void EnsureStarted()
        {
            if (_started) return;
            _started = true;
            Startup();
        }

        void SafeApply(float fraction)
        {
            try { Apply(fraction); }
            catch (Exception e) when (TweenService.SafeMode) { TweenService.Report(e, GetType().Name); }
        }

        protected static void SafeCall(Action a, string what)
        {
            try { a(); }
            catch (Exception e) when (TweenService.SafeMode) { TweenService.Report(e, what); }
        }

        /// <summary>Reads what the tween starts from (once, at its first step or ForceInit).</summary>
        protected abstract void Startup();
        /// <summary>Applies the state at an eased fraction of the way (0 start, 1 end).</summary>
        protected abstract void Apply(float fraction);
        /// <summary>Called by Restart before the start state is applied again.</summary>
        protected virtual void OnRewind() { }
    }

    public static class Easing
    {
        public static float Evaluate(Ease ease, float t)
        {
            if (t <= 0) return 0;
            if (t >= 1) return 1;
            switch (ease)
            {
                case Ease.Linear: return t;
                case Ease.InQuad: return t * t;
                case Ease.OutQuad: return t * (2 - t);
                case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
                case Ease.InCubic: return t * t * t;
                case Ease.OutCubic: { float u = t - 1; return u * u * u + 1; }
                case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
                case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
                case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
                case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
                default: return t;
            }
        }
    }
}
