// Animator controllers: layers of states (each playing one clip), parameters (float, int, bool, trigger) and
// transitions with conditions, exit times and fixed cross-fade durations (seconds). A state's full name is
// "<layer name>.<state name>"; states are found by full name, short name or either's hash. Override
// controllers replace clips of a base controller, pair by pair, keyed by the base clip.
using System;
using System.Collections.Generic;

namespace Engine
{
    public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }
    public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

    public sealed class AnimatorControllerParameter
    {
        public string name;
        public AnimatorControllerParameterType type;
        public float defaultFloat;
        public int defaultInt;
        public bool defaultBool;
        public int nameHash => Animator.StringToHash(name);
    }

    public struct AnimatorCondition
    {
        public AnimatorConditionMode mode;
        public string parameter;
        public float threshold;
        public AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold = 0) { this.mode = mode; this.parameter = parameter; this.threshold = threshold; }
    }

    public sealed class AnimatorStateTransition
    {
        public AnimatorState destinationState;
        public readonly List<AnimatorCondition> conditions = new();
        /// <summary>With an exit time, the transition is taken only when the source state's normalized time
        /// passes exitTime (each loop, for exit times below 1) and its conditions then hold.</summary>
        public bool hasExitTime;
        public float exitTime = 0.75f;
        /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
        public float duration = 0.25f;
        /// <summary>Normalized time at which the destination state starts.</summary>
        public float offset;

        public AnimatorStateTransition AddCondition(AnimatorConditionMode mode, float threshold, string parameter)
        {
            conditions.Add(new AnimatorCondition(mode, parameter, threshold));
            return this;
        }
    }

    public sealed class AnimatorState
    {
        public string name;
        public AnimationClip motion;
        public float speed = 1;
        public readonly List<AnimatorStateTransition> transitions = new();
        internal AnimatorControllerLayer Layer;

        public string fullPath => Layer == null ? name : Layer.name + "." + name;
        public int nameHash => Animator.StringToHash(name);
        public int fullPathHash => Animator.StringToHash(fullPath);

        public AnimatorStateTransition AddTransition(AnimatorState destination, bool hasExitTime = false)
        {
            var t = new AnimatorStateTransition { destinationState = destination, hasExitTime = hasExitTime };
            transitions.Add(t);
            return t;
        }
    }

    public sealed class AnimatorControllerLayer
    {
        public string name;
        public readonly List<AnimatorState> states = new();
        public AnimatorState defaultState;
        /// <summary>Transitions taken from whatever state plays; they never re-enter the playing state.</summary>
        public readonly List<AnimatorStateTransition> anyStateTransitions = new();

        public AnimatorState AddState(string stateName, AnimationClip clip = null)
        {
            var s = new AnimatorState { name = stateName, motion = clip, Layer = this };
            states.Add(s);
            defaultState ??= s;
            return s;
        }

        public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
        {
            var t = new AnimatorStateTransition { destinationState = destination, hasExitTime = false };
            anyStateTransitions.Add(t);
            return t;
        }

        internal AnimatorState Find(string stateName)
        {
            foreach (var s in states) if (s.fullPath == stateName) return s;
            foreach (var s in states) if (s.name == stateName) return s;
            return null;
        }

        internal AnimatorState Find(int hash)
        {
            foreach (var s in states) if (s.fullPathHash == hash || s.nameHash == hash) return s;
            return null;
        }
    }

    public abstract class RuntimeAnimatorController : Object
    {
        /// <summary>Every clip the controller plays, overrides applied, without duplicates.</summary>
        public abstract AnimationClip[] animationClips { get; }
        internal abstract AnimatorController Root { get; }
        internal abstract AnimationClip Resolve(AnimationClip original);
    }

    public sealed class AnimatorController : RuntimeAnimatorController
    {
        public readonly List<AnimatorControllerLayer> layers = new();
        public readonly List<AnimatorControllerParameter> parameters = new();

        public AnimatorController() { }
        public AnimatorController(string name) { this.name = name; }

        public AnimatorControllerLayer AddLayer(string layerName)
        {
            var l = new AnimatorControllerLayer { name = layerName };
            layers.Add(l);
            return l;
        }

        public void AddParameter(string paramName, AnimatorControllerParameterType type) =>
            parameters.Add(new AnimatorControllerParameter { name = paramName, type = type });

        public override AnimationClip[] animationClips
        {
            get
            {
                var list = new List<AnimationClip>();
                foreach (var l in layers)
                    foreach (var s in l.states)
                        if (s.motion != null && !list.Contains(s.motion)) list.Add(s.motion);
                return list.ToArray();
            }
        }

        internal override AnimatorController Root => this;
        internal override AnimationClip Resolve(AnimationClip original) => original;
    }

    public sealed class AnimatorOverrideController : RuntimeAnimatorController
    {
        RuntimeAnimatorController _base;
        readonly Dictionary<AnimationClip, AnimationClip> _overrides = new();

        public AnimatorOverrideController() { }
        public AnimatorOverrideController(RuntimeAnimatorController controller) { runtimeAnimatorController = controller; }

        /// <summary>The controller whose clips are overridden; setting it drops overrides of clips it lacks.</summary>
        public RuntimeAnimatorController runtimeAnimatorController
        {
            get => _base;
            set
            {
                if (ReferenceEquals(value, this)) throw new ArgumentException("An override controller cannot override itself.");
                _base = value;
                var keep = new HashSet<AnimationClip>(BaseClips());
                foreach (var k in new List<AnimationClip>(_overrides.Keys)) if (!keep.Contains(k)) _overrides.Remove(k);
            }
        }

        AnimationClip[] BaseClips() => _base == null ? Array.Empty<AnimationClip>() : _base.animationClips;

        /// <summary>The override of the base clip with this name (null when none); setting null removes it.</summary>
        public AnimationClip this[string name]
        {
            get { foreach (var c in BaseClips()) if (c.name == name) return _overrides.GetValueOrDefault(c); return null; }
            set { foreach (var c in BaseClips()) if (c.name == name) { this[c] = value; return; } }
        }

        public AnimationClip this[AnimationClip original]
        {
            get => original == null ? null : _overrides.GetValueOrDefault(original);
            set { if (original == null) return; if (value == null) _overrides.Remove(original); else _overrides[original] = value; }
        }

        public int overridesCount => BaseClips().Length;

        /// <summary>Fills the list with (base clip, its override or null) for every base clip.</summary>
        public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip>> overrides)
        {
            overrides.Clear();
            foreach (var c in BaseClips()) overrides.Add(new KeyValuePair<AnimationClip, AnimationClip>(c, _overrides.GetValueOrDefault(c)));
        }

        public void ApplyOverrides(IList<KeyValuePair<AnimationClip, AnimationClip>> overrides)
        {
            foreach (var kv in overrides) this[kv.Key] = kv.Value;
        }

        public override AnimationClip[] animationClips
        {
            get
            {
                var list = new List<AnimationClip>();
                foreach (var c in BaseClips()) { var r = _overrides.GetValueOrDefault(c) ?? c; if (!list.Contains(r)) list.Add(r); }
                return list.ToArray();
            }
        }

        internal override AnimatorController Root => _base?.Root;
        internal override AnimationClip Resolve(AnimationClip original)
        {
            var inner = _base == null ? original : _base.Resolve(original);
            return (original != null ? _overrides.GetValueOrDefault(original) : null) ?? inner;
        }
    }
}
