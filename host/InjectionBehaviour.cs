// A behaviour carrying a design-time map of named values for scripts to read (FindInjection,
// GetInjectionNames, InjectionDict). The map is filled from the component's stored design-time values
// (Engine.SerializedBehaviour.designValues, set by the scene loader) when the component wakes, before
// any derived set-up runs; the host does not change it afterwards. Script-visible (module Vellumark).
using System.Collections.Generic;
using Engine;

namespace Vellumark
{
    public class InjectionBehaviour : SerializedBehaviour
    {
        public Dictionary<string, ObjectValue> InjectionDict = new();

        /// <summary>Holder of one entry: a value wrapper, or nothing.</summary>
        public sealed class ObjectValue
        {
            public BaseType valueType;
            public ObjectValue(BaseType valueType) { this.valueType = valueType; }
        }

        public abstract class BaseType
        {
            public abstract object GetValue();
        }

        public class ValueType<T> : BaseType
        {
            public T value;
            public ValueType() { }
            public ValueType(T value) { this.value = value; }
            public override object GetValue() => value;
        }

        protected override void Awake() => FillFromDesignValues();

        /// <summary>Copies the stored design-time values into InjectionDict (entries already there are kept).</summary>
        protected void FillFromDesignValues()
        {
            if (designValues == null) return;
            foreach (var (name, value) in designValues)
            {
                if (name == null || InjectionDict.ContainsKey(name)) continue;
                InjectionDict[name] = value switch
                {
                    null => new ObjectValue(null),
                    ObjectValue ov => ov,
                    BaseType bt => new ObjectValue(bt),
                    _ => new ObjectValue(new ValueType<object>(value)),
                };
            }
        }

        /// <summary>The value stored under the name; null when there is no entry or the entry holds no value.</summary>
        public object FindInjection(string name)
        {
            if (name == null || InjectionDict == null || !InjectionDict.TryGetValue(name, out var entry)) return null;
            return entry?.valueType?.GetValue();
        }

        /// <summary>Every name in the map, or null (nil to scripts) when the map is empty.</summary>
        public string[] GetInjectionNames()
        {
            if (InjectionDict == null || InjectionDict.Count == 0) return null;
            var names = new string[InjectionDict.Count];
            InjectionDict.Keys.CopyTo(names, 0);
            return names;
        }

        protected override void OnCopiedFrom(Component original, IReadOnlyDictionary<Engine.Object, Engine.Object> remap)
        {
            base.OnCopiedFrom(original, remap);
            // A copy gets its own map (the field copy shared the original's).
            if (original is InjectionBehaviour ib && ib.InjectionDict != null)
            {
                InjectionDict = new Dictionary<string, ObjectValue>();
                foreach (var (k, v) in ib.InjectionDict)
                {
                    object inner = v?.valueType?.GetValue();
                    InjectionDict[k] = inner is Engine.Object o && remap.TryGetValue(o, out var mapped)
                        ? new ObjectValue(new ValueType<object>(mapped)) : v;
                }
            }
        }
    }
}
