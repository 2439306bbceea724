// The animator: plays the states of a controller on its object, one state per layer (layers apply in
// order, a later one over an earlier), advancing on the scaled frame delta in Update. Each step: advance the
// playing state (and the one being faded to), fire the clip events passed on the way, take at most one
// transition (any-state transitions first, never into the playing state; then the playing state's own),
// then apply the pose. During a cross-fade float values blend linearly by the fade's progress and object
// values (sprite frames) come from the state that weighs more. Triggers stay set until a transition uses them.
using System;
using System.Collections.Generic;

namespace Engine
{
    public struct AnimatorStateInfo
    {
        public int fullPathHash, shortNameHash;
        public float normalizedTime, length, speed;
        public bool loop;
        internal string FullName, ShortName;
        public int nameHash => fullPathHash;
        public bool IsName(string name) => name == FullName || name == ShortName;
    }

    public class Animator : GameBehaviour
    {
        sealed class LayerRun
        {
            public AnimatorControllerLayer layer;
            public AnimatorState current, next;
            public float time, nextTime;          // seconds into each state's clip, unwrapped
            public float fadeElapsed, fadeDuration;
            public bool enteredCurrent, enteredNext;
        }

        struct ParamValue { public AnimatorControllerParameterType type; public float f; public int i; public bool b; }

        RuntimeAnimatorController _controller;
        readonly List<LayerRun> _layers = new();
        readonly Dictionary<string, ParamValue> _params = new();
        public float speed = 1;

        public RuntimeAnimatorController runtimeAnimatorController
        {
            get => _controller;
            set
            {
                // Swapping in an override of the same base keeps states, times and parameters.
                bool sameRoot = _controller != null && value != null && ReferenceEquals(_controller.Root, value.Root);
                _controller = value;
                if (!sameRoot) Rebuild();
            }
        }

        public bool hasBoundPlayables => _controller?.Root != null;
        public int layerCount => _layers.Count;
        public string GetLayerName(int layer) => _layers[layer].layer.name;

        public static int StringToHash(string name)
        {
            unchecked
            {
                uint h = 2166136261;
                foreach (char c in name ?? "") { h ^= c; h *= 16777619; }
                return (int)h;
            }
        }

        void Rebuild()
        {
            _layers.Clear();
            _params.Clear();
            var root = _controller?.Root;
            if (root == null) return;
            foreach (var l in root.layers) _layers.Add(new LayerRun { layer = l });
            foreach (var p in root.parameters)
                _params[p.name] = new ParamValue { type = p.type, f = p.defaultFloat, i = p.defaultInt, b = p.defaultBool };
        }

        // ---- parameters --------------------------------------------------------------------------------

        public void SetFloat(string name, float value) => SetParam(name, AnimatorControllerParameterType.Float, value, 0, false);
        public void SetInteger(string name, int value) => SetParam(name, AnimatorControllerParameterType.Int, 0, value, false);
        public void SetBool(string name, bool value) => SetParam(name, AnimatorControllerParameterType.Bool, 0, 0, value);
        public void SetTrigger(string name) => SetParam(name, AnimatorControllerParameterType.Trigger, 0, 0, true);
        public void ResetTrigger(string name) => SetParam(name, AnimatorControllerParameterType.Trigger, 0, 0, false);
        public float GetFloat(string name) => GetParam(name, AnimatorControllerParameterType.Float).f;
        public int GetInteger(string name) => GetParam(name, AnimatorControllerParameterType.Int).i;
        public bool GetBool(string name) => GetParam(name, AnimatorControllerParameterType.Bool).b; // triggers read as bools

        void SetParam(string name, AnimatorControllerParameterType type, float f, int i, bool b)
        {
            if (name == null || !_params.TryGetValue(name, out var p) || p.type != type)
            {
                Debug.LogWarning($"Parameter '{name}' does not exist.");
                return;
            }
            p.f = f; p.i = i; p.b = b;
            _params[name] = p;
        }

        ParamValue GetParam(string name, AnimatorControllerParameterType type)
        {
            if (name != null && _params.TryGetValue(name, out var p) && (p.type == type || (type == AnimatorControllerParameterType.Bool && p.type == AnimatorControllerParameterType.Trigger))) return p;
            Debug.LogWarning($"Parameter '{name}' does not exist.");
            return default;
        }

        // ---- playing -----------------------------------------------------------------------------------

        /// <summary>Plays a state (full or short name) at once, without a fade. layer -1 searches every layer;
        /// normalizedTime -∞ starts a new state from 0 and leaves the playing one where it is.</summary>
        public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
            Switch(FindState(stateName, ref layer), layer, normalizedTime, 0, stateName);

        public void Play(int stateNameHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
            Switch(FindState(stateNameHash, ref layer), layer, normalizedTime, 0, stateNameHash.ToString());

        /// <summary>Fades from the playing state to another over duration seconds.</summary>
        public void CrossFade(string stateName, float duration, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
            Switch(FindState(stateName, ref layer), layer, normalizedTime, duration, stateName);

        AnimatorState FindState(string name, ref int layer)
        {
            for (int i = 0; i < _layers.Count; i++)
            {
                if (layer >= 0 && i != layer) continue;
                var s = _layers[i].layer.Find(name);
                if (s != null) { layer = i; return s; }
            }
            return null;
        }

        AnimatorState FindState(int hash, ref int layer)
        {
            for (int i = 0; i < _layers.Count; i++)
            {
                if (layer >= 0 && i != layer) continue;
                var s = _layers[i].layer.Find(hash);
                if (s != null) { layer = i; return s; }
            }
            return null;
        }

        void Switch(AnimatorState state, int layer, float normalizedTime, float fade, string asked)
        {
            if (state == null) { Debug.LogWarning($"Animator.Play: state '{asked}' could not be found."); return; }
            var run = _layers[layer];
            bool keep = float.IsNegativeInfinity(normalizedTime) && run.current == state && run.next == null;
            float start = float.IsNegativeInfinity(normalizedTime) ? 0 : normalizedTime;
            if (fade > 0 && run.current != null && run.current != state)
            {
                run.next = state; run.nextTime = start * ClipLength(state); run.enteredNext = true;
                run.fadeElapsed = 0; run.fadeDuration = fade;
                return;
            }
            run.next = null;
            if (keep) return;
            run.current = state;
            run.time = start * ClipLength(state);
            run.enteredCurrent = true;
        }

        float ClipLength(AnimatorState s)
        {
            var clip = ClipOf(s);
            return clip == null ? 1f : MathF.Max(clip.length, 1e-4f);
        }

        AnimationClip ClipOf(AnimatorState s) => s?.motion == null || _controller == null ? s?.motion : _controller.Resolve(s.motion);

        public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Info(_layers[layer].current, _layers[layer].time);
        public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => Info(_layers[layer].next, _layers[layer].nextTime);
        public bool IsInTransition(int layer) => _layers[layer].next != null;

        AnimatorStateInfo Info(AnimatorState s, float time)
        {
            if (s == null) return default;
            var clip = ClipOf(s);
            float len = ClipLength(s);
            return new AnimatorStateInfo
            {
                fullPathHash = s.fullPathHash, shortNameHash = s.nameHash, normalizedTime = time / len,
                length = clip?.length ?? 0, speed = s.speed, loop = clip?.isLooping ?? false,
                FullName = s.fullPath, ShortName = s.name,
            };
        }

        protected override void Update() => Update(Time.deltaTime);

        /// <summary>Advances the animator by deltaTime seconds (times speed) and applies its pose.</summary>
        public void Update(float deltaTime)
        {
            if (_controller?.Root == null) return;
            float dt = deltaTime * speed;
            foreach (var run in _layers) StepLayer(run, dt);
            foreach (var run in _layers) ApplyPose(run);
        }

        void StepLayer(LayerRun run, float dt)
        {
            if (run.current == null)
            {
                if (run.layer.defaultState == null) return;
                run.current = run.layer.defaultState; run.time = 0; run.enteredCurrent = true;
            }

            float from = run.time;
            bool inclusive = run.enteredCurrent;
            run.enteredCurrent = false;
            run.time += dt * run.current.speed;
            FireEvents(run.current, from, run.time, inclusive);

            if (run.next != null)
            {
                float nf = run.nextTime;
                bool ni = run.enteredNext;
                run.enteredNext = false;
                run.nextTime += dt * run.next.speed;
                FireEvents(run.next, nf, run.nextTime, ni);
                run.fadeElapsed += dt;
                if (run.fadeElapsed >= run.fadeDuration)
                {
                    run.current = run.next; run.time = run.nextTime; run.next = null;
                }
                return; // no new transition while a fade runs
            }

            var taken = PickTransition(run, from / ClipLength(run.current), run.time / ClipLength(run.current));
            if (taken == null) return;
            ConsumeTriggers(taken);
            var dest = taken.destinationState;
            float start = taken.offset * ClipLength(dest);
            if (taken.duration <= 0)
            {
                run.current = dest; run.time = start; run.enteredCurrent = true;
                // Events at the very start of the new state fire with the next step.
            }
            else
            {
                run.next = dest; run.nextTime = start; run.enteredNext = true;
                run.fadeElapsed = 0; run.fadeDuration = taken.duration;
            }
        }

        AnimatorStateTransition PickTransition(LayerRun run, float fromN, float toN)
        {
            foreach (var t in run.layer.anyStateTransitions)
                if (t.destinationState != run.current && Holds(t, fromN, toN)) return t;
            foreach (var t in run.current.transitions)
                if (Holds(t, fromN, toN)) return t;
            return null;
        }

        bool Holds(AnimatorStateTransition t, float fromN, float toN)
        {
            if (t.destinationState == null) return false;
            if (!t.hasExitTime && t.conditions.Count == 0) return false;   // would fire every step
            if (t.hasExitTime)
            {
                bool crossed = t.exitTime < 1
                    ? MathF.Floor(toN - t.exitTime) > MathF.Floor(fromN - t.exitTime) || (fromN <= t.exitTime && toN >= t.exitTime && fromN == 0)
                    : fromN < t.exitTime && toN >= t.exitTime;
                if (!crossed) return false;
            }
            foreach (var c in t.conditions) if (!Holds(c)) return false;
            return true;
        }

        bool Holds(AnimatorCondition c)
        {
            if (c.parameter == null || !_params.TryGetValue(c.parameter, out var p)) return false;
            return c.mode switch
            {
                AnimatorConditionMode.If => p.b,
                AnimatorConditionMode.IfNot => !p.b,
                AnimatorConditionMode.Greater => p.type == AnimatorControllerParameterType.Int ? p.i > c.threshold : p.f > c.threshold,
                AnimatorConditionMode.Less => p.type == AnimatorControllerParameterType.Int ? p.i < c.threshold : p.f < c.threshold,
                AnimatorConditionMode.Equals => p.i == (int)c.threshold,
                AnimatorConditionMode.NotEqual => p.i != (int)c.threshold,
                _ => false,
            };
        }

        void ConsumeTriggers(AnimatorStateTransition t)
        {
            foreach (var c in t.conditions)
                if (c.parameter != null && _params.TryGetValue(c.parameter, out var p) && p.type == AnimatorControllerParameterType.Trigger)
                { p.b = false; _params[c.parameter] = p; }
        }

        void FireEvents(AnimatorState s, float from, float to, bool inclusiveFrom)
        {
            var clip = ClipOf(s);
            if (clip == null || clip.EventList.Count == 0 || to < from) return;
            float len = clip.length;
            foreach (var e in clip.EventList.ToArray())
            {
                if (!clip.isLooping || len <= 0)
                {
                    if ((inclusiveFrom ? e.time >= from : e.time > from) && e.time <= to) Send(e);
                    continue;
                }
                // Every loop pass in (from, to] that contains the event's time.
                for (float k = MathF.Floor(from / len); k * len + e.time <= to; k++)
                {
                    float at = k * len + e.time;
                    if (inclusiveFrom ? at >= from : at > from) Send(e);
                }
            }
        }

        void Send(AnimationEvent e)
        {
            if (string.IsNullOrEmpty(e.functionName) || gameObject == null) return;
            gameObject.SendMessage(e.functionName, e.Value, SendMessageOptions.DontRequireReceiver);
        }

        void ApplyPose(LayerRun run)
        {
            if (run.current == null) return;
            var go = gameObject;
            var cur = ClipOf(run.current);
            if (cur != null) cur.SampleAnimation(go, WrapTime(cur, run.time));
            if (run.next == null) return;
            var nxt = ClipOf(run.next);
            if (nxt == null) return;
            float w = run.fadeDuration <= 0 ? 1 : Math.Clamp(run.fadeElapsed / run.fadeDuration, 0, 1);
            float nt = WrapTime(nxt, run.nextTime);
            foreach (var (b, c) in nxt.FloatCurves)
            {
                float target = c.Evaluate(nt);
                float v = CurveTarget.TryGetFloat(go, b, out var now) ? now + (target - now) * w : target;
                CurveTarget.SetFloat(go, b, v);
            }
            if (w >= 0.5f)
                foreach (var (b, k) in nxt.ObjectCurves) CurveTarget.SetObject(go, b, AnimationClip.EvaluateObject(k, nt));
        }

        static float WrapTime(AnimationClip clip, float t)
        {
            float len = clip.length;
            if (len <= 0) return 0;
            if (!clip.isLooping) return Math.Clamp(t, 0, len);
            float w = t % len;
            if (w < 0) w += len;
            // The last instant of a pass shows the clip's end, not its start.
            return w == 0 && t > 0 ? len : w;
        }
    }
}
