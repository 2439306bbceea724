// Util: animation helpers (clips by name, override controllers) and the float tween scripts start.
using System;
using System.Collections.Generic;
using Engine;

namespace Vellumark
{
    public static partial class Util
    {
        /// <summary>The first clip of the animator's controller with this exact name; null when there is none.</summary>
        public static AnimationClip GetAnimatorClip(Animator animator, string clipName)
        {
            if (animator == null || string.IsNullOrEmpty(clipName)) return null;
            var ctrl = animator.runtimeAnimatorController;
            if (ctrl == null) return null;
            foreach (var c in ctrl.animationClips) if (c != null && c.name == clipName) return c;
            return null;
        }

        /// <summary>Bases the override controller on anim's current controller, then gives it to anim.</summary>
        public static void SetOverrideAnimator(AnimatorOverrideController overrideController, Animator anim)
        {
            overrideController.runtimeAnimatorController = anim.runtimeAnimatorController;
            anim.runtimeAnimatorController = overrideController;
        }

        /// <summary>Overrides the controller's clip named sourceClipName with clip (no such clip: nothing changes).</summary>
        public static void OverrideAnimatorClipNew(AnimatorOverrideController overrideController, string sourceClipName, AnimationClip clip)
        {
            if (clip == null || overrideController == null) return;
            var overrides = new AnimationClipOverrides(overrideController.overridesCount);
            overrideController.GetOverrides(overrides);
            overrides[sourceClipName] = clip;
            overrideController.ApplyOverrides(overrides);
        }

        /// <summary>Tweens a float from startValue to endValue over duration seconds, passing each value to
        /// setter; a setter error is logged as a warning (whatever the log level) and the tween goes on.</summary>
        public static Tween TweenToFloat(Action<float> setter, float startValue, float endValue, float duration)
        {
            float current = startValue;
            return TweenService.To(() => current, v =>
            {
                current = v;
                try { setter?.Invoke(v); }
                catch (Exception e) { WriteLog(LogType.Warning, e.ToString()); }
            }, endValue, duration);
        }
    }
}
