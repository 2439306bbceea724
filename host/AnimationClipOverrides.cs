// A by-name list of (source clip, override clip) pairs, in insertion order, used by
// Util.OverrideAnimatorClipNew to edit an override controller's clips.
using System.Collections.Generic;
using Engine;

namespace Vellumark
{
    public class AnimationClipOverrides : List<KeyValuePair<AnimationClip, AnimationClip>>
    {
        public AnimationClipOverrides(int capacity) : base(capacity) { }

        /// <summary>The override of the first pair whose source clip has this exact name (null when none);
        /// writing replaces that pair's override and adds nothing when no pair matches.</summary>
        public AnimationClip this[string name]
        {
            get
            {
                int i = FindIndex(x => x.Key != null && x.Key.name == name);
                return i < 0 ? null : this[i].Value;
            }
            set
            {
                int i = FindIndex(x => x.Key != null && x.Key.name == name);
                if (i >= 0) this[i] = new KeyValuePair<AnimationClip, AnimationClip>(this[i].Key, value);
            }
        }
    }
}
