// Calling script functions from host code: module + "." + function through the script host.
namespace Vellumark
{
    public static partial class Util
    {
        /// <summary>
        /// Calls the script function module.func with the values; its results, or null when there is no script
        /// host (nothing is called) or the function does not exist (the bridge logs the miss).
        /// </summary>
        public static object[] CallMethod(string module, string func, params object[] args)
        {
            var host = SingletonMono<LuaManager>.Instance;
            if (host == null) return null;
            return host.CallFunction(module + "." + func, args);
        }
    }
}
