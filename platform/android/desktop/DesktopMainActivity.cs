// The plug-in's main activity on the desktop: runtime permissions, granted or not by a setting.
namespace Engine
{
    internal static class DesktopMainActivity
    {
        sealed class Activity { public int SettingsOpened; }

        internal static PluginClass Create(string name)
        {
            var activity = new Activity();
            return new PluginClass(name)
                .Static("GetInstance", _ => activity)
                .Method("ApplyRecord", (_, _) => null)
                .Method("ApplyReadPhoneState", (_, _) => null)
                .Method("CheckReadPhoneState", (_, _) => DesktopPlugin.PermissionsGranted)
                .Method("OpenSetting", (self, _) => { ((Activity)self).SettingsOpened++; return null; });
        }
    }
}
