// One class of the plug-in: named methods (static or instance) taking an argument list. Every call is handed
// to the registry's recorder first, so tests can check what the framework asked of the plug-in.
using System;
using System.Collections.Generic;

namespace Engine
{
    public sealed class PluginClass
    {
        readonly Dictionary<string, Func<object, object[], object>> _methods = new(StringComparer.Ordinal);
        readonly Dictionary<string, Func<object>> _statics = new(StringComparer.Ordinal);
        Func<object[], object> _constructor;

        public PluginClass(string name) { Name = name; }

        public string Name { get; }

        /// <summary>A static method: the handler gets the call's arguments.</summary>
        public PluginClass Static(string method, Func<object[], object> handler)
        {
            _methods[method] = (_, args) => handler(args);
            return this;
        }

        /// <summary>An instance method: the handler gets the instance and the arguments.</summary>
        public PluginClass Method(string method, Func<object, object[], object> handler)
        {
            _methods[method] = handler;
            return this;
        }

        public PluginClass StaticField(string field, Func<object> get) { _statics[field] = get; return this; }
        public PluginClass Constructor(Func<object[], object> make) { _constructor = make; return this; }

        internal object Construct(object[] args)
        {
            if (_constructor == null) throw new AndroidJavaException($"NoSuchMethodError: {Name}.<init>");
            PluginRegistry.Record(Name, "<init>", args);
            return _constructor(args);
        }

        internal object Invoke(object instance, string method, object[] args)
        {
            PluginRegistry.Record(Name, method, args);
            if (method == null || !_methods.TryGetValue(method, out var handler))
                throw new AndroidJavaException($"NoSuchMethodError: no method with name='{method}' in class {Name}");
            return handler(instance, args);
        }

        internal object GetStatic(string field)
        {
            if (field == null || !_statics.TryGetValue(field, out var get))
                throw new AndroidJavaException($"NoSuchFieldError: no field with name='{field}' in class {Name}");
            return get();
        }
    }
}
