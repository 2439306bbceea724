// Runtime permissions, as instance calls on the plug-in's main activity (fetched once by "GetInstance").
using Engine;

namespace Vellumark
{
    public static class PermissionsSDK
    {
        public static readonly AndroidJavaClass ajc = new(Util.identifier + ".MainActivity");
        public static readonly AndroidJavaObject ajo = ajc.CallStatic<AndroidJavaObject>("GetInstance");

        public static void ApplyRecord() => ajo.Call("ApplyRecord");
        public static void ApplyReadPhoneState() => ajo.Call("ApplyReadPhoneState");
        public static bool CheckReadPhoneState() => ajo.Call<bool>("CheckReadPhoneState");
        public static void OpenSetting(int permissionsType) => ajo.Call("OpenSetting", permissionsType);
    }
}
