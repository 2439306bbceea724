// Owns the script machine. Its set-up creates the loader and the machine; InitStart starts the scripts.
using Engine;

namespace Vellumark
{
    public class LuaManager : SingletonMono<LuaManager>
    {
        /// <summary>Where scripts start: search paths, the machine, "Main.lua" and the per-frame driver.</summary>
        public void InitStart() { }

        /// <summary>Calls a script function by dotted name ("LuaObjMgr.Awake"); its results, or null.</summary>
        public object[] CallFunction(string funcName, params object[] args) => null;

        protected override void Teardown() => Util.LogDebug("LuaManager.OnDestroy");
    }
}
