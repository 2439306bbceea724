// The name scripts see for a public method when it cannot carry that name in C#: a component's set-up
// step is the protected life-cycle override "Awake", so a public method that runs it is published as
// "Awake" instead of its own name.
using System;

namespace Engine
{
    [AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
    public sealed class ScriptNameAttribute : Attribute
    {
        public string Name { get; }

        public ScriptNameAttribute(string name)
        {
            if (string.IsNullOrEmpty(name)) throw new ArgumentException("a script name cannot be empty", nameof(name));
            Name = name;
        }
    }
}
