// A float tween: reads its start value through the getter when it starts and passes every value on the way
// to endValue to the setter.
using System;

namespace Engine
{
    public sealed class FloatTween : Tween
    {
        readonly Func<float> _getter;
        readonly Action<float> _setter;
        float _from;
        public float endValue { get; }
        public float startValue => _from;

        internal FloatTween(Func<float> getter, Action<float> setter, float end, float duration)
        {
            _getter = getter; _setter = setter; endValue = end; this.duration = Math.Max(duration, 0);
            target = setter.Target;
        }

        protected override void Startup() => _from = _getter();
        protected override void Apply(float fraction) => _setter(_from + (endValue - _from) * fraction);
    }
}
