// The desktop stand-in for the phone plug-in. It answers the class bridge with the same class and method
// names as the phone, from this machine: packaged files come from the package folder
// (Application.streamingAssetsPath). Each plug-in class lives in its own Desktop*.cs file.
namespace Engine
{
    public static class DesktopPlugin
    {
        /// <summary>Registers every desktop plug-in class under names formed from <paramref name="identifier"/>.</summary>
        public static void Install(string identifier)
        {
            PluginRegistry.Add(DesktopSdkUtil.Create(identifier + ".SDKUtil"));
        }
    }
}
