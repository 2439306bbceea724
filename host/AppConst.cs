// Build constants. None is read as a setting at run time.
namespace Vellumark
{
    public static class AppConst
    {
        public const bool DevelopMode = false;
        public const bool LuaDevelopMode = false;
        public const bool UpdateMode = true;
        public const bool LuaByteMode = true;
        public const bool LuaByteX64 = false;
        public const bool LuaBundleMode = true;
        public const int GameFrameRate = 60;
        public const string AppName = "tandrivel";
        /// <summary>Extension of every asset archive file.</summary>
        public const string ExtName = ".kelbra3d";
        public const bool ReadThread = true;
        public const bool AssetBundleNameMd5 = false;
        public const bool AssetBundleOffset = true;
        public const bool ShowLuaPreLoadLog = false;
        public const string AppVer = "1.1.3";
        public const int AppCodeVer = 1;

        /// <summary>The scenes of a build (informational; nothing reads it at run time).</summary>
        public static readonly string[] BuildScenes =
        {
            "Assets/Vellumark/Scenes/main.kelbra",
            "Assets/Vellumark/Scenes/empty.kelbra",
        };
    }

    /// <summary>Script bridge settings and the development folders the running app never reads.</summary>
    public static class LuaConst
    {
        public static bool openLuaDebugger = false;
        public static bool openLuaSocket = true;
        public static string osDir = "Android";
        public static string luaDir = Engine.Application.dataPath + "/Vellumark/Lua";
        public static string luaAppDir = Engine.Application.dataPath + "/App";
        public static string luaResDir = string.Format("{0}/Lua", Engine.Application.persistentDataPath);
        public static string bridgeDir = Engine.Application.dataPath + "/Vellumark/Lua/Bridge";
        public static string debuggerDir = "";
    }
}
