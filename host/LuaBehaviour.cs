// Forwards its scene object's life-cycle events to the script module "LuaObjMgr": Awake (object, this
// behaviour, classPath, arg), then Start, OnEnable, OnDisable, OnBecameVisible, OnBecameInvisible and
// OnDestroy with the object's instance id. Script results are ignored; without a script host nothing is
// called. Destroying it first kills every tween of the object, then forwards OnDestroy, then drops the
// object's asset references with the resource manager — in a finally, so a script error in OnDestroy
// never leaves the references behind. Script-visible (module Vellumark): classPath, arg and the
// InjectionBehaviour members. Depends on: Util.CallMethod, TweenService, ResourceManager.
using System;
using Engine;

namespace Vellumark
{
    public class LuaBehaviour : InjectionBehaviour
    {
        public string classPath;
        public string arg;

        /// <summary>Where script calls go (module, function, arguments): Util.CallMethod. Tests record through it.</summary>
        internal static Func<string, string, object[], object> ScriptCall = Util.CallMethod;

        /// <summary>Releases the asset references recorded for an object (tests observe it).</summary>
        internal static Action<GameObject> ReleaseReferences = ReleaseThroughResourceManager;

        static void ReleaseThroughResourceManager(GameObject go)
        {
            var rm = SingletonMono<ResourceManager>.Instance;
            if (Engine.Object.IsAlive(rm)) rm.RemoveReference(go);
        }

        /// <summary>Calls module.func with the arguments through the script host; results are ignored.</summary>
        internal static void CallScript(string module, string func, params object[] args) => ScriptCall(module, func, args);

        protected void CallObjMgr(string func, params object[] args) => CallScript("LuaObjMgr", func, args);

        protected int InstanceId => gameObject.GetInstanceID();

        protected override void Awake()
        {
            base.Awake();
            CallObjMgr("Awake", gameObject, this, classPath, arg);
        }

        protected override void Start() => CallObjMgr("Start", InstanceId);
        protected override void OnEnable() => CallObjMgr("OnEnable", InstanceId);
        protected override void OnDisable() => CallObjMgr("OnDisable", InstanceId);

        // Raised by the engine's visibility test through SendMessage.
        protected void OnBecameVisible() => CallObjMgr("OnBecameVisible", InstanceId);
        protected void OnBecameInvisible() => CallObjMgr("OnBecameInvisible", InstanceId);

        protected override void OnDestroy()
        {
            var go = gameObject;
            TweenService.Kill(go);
            try { CallObjMgr("OnDestroy", InstanceId); }
            finally { ReleaseReferences(go); }
        }
    }
}
