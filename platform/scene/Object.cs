// Base of every engine object that can be destroyed: game objects, components, textures, clips, ...
// Instance ids come from one counter and are never reused. A destroyed object stays a valid C# reference
// but reports IsDestroyed; scripts see it as equal to nil.
using System.Threading;

namespace Engine
{
    public abstract partial class Object
    {
        static int s_nextId;

        readonly int _instanceId = Interlocked.Increment(ref s_nextId);

        public string name { get; set; } = "";

        /// <summary>True once the object was destroyed (immediately or at the end of its frame).</summary>
        public bool IsDestroyed { get; internal set; }

        public int GetInstanceID() => _instanceId;

        /// <summary>True for a live object; false for null or a destroyed one.</summary>
        public static bool IsAlive(Object o) => o is not null && !o.IsDestroyed;

        public static implicit operator bool(Object o) => IsAlive(o);

        public override string ToString() => $"{name} ({GetType().Name})";
    }
}
