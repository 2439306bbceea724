// The application manager: the first manager on the root object. Its set-up keeps the root alive across scene
// loads, keeps the screen awake, sets the frame rate and creates the other managers in their fixed order, then
// starts the scripts. It reports pause, focus and quit to scripts and can restart the whole app in place.
using System;
using System.Globalization;
using Engine;
using Engine.SceneManagement;

namespace Vellumark
{
    public class AppManager : SingletonMono<AppManager>
    {
        /// <summary>The logging threshold of the whole system (see Util's log calls).</summary>
        public static int LogLevel = 1;

        public bool IsPaused { get; private set; }
        public bool IsFocused { get; private set; }
        public Action<bool> OnPauseStatusChanged;
        public Action<bool> OnFocusStatusChanged;
        public Action OnAppQuit;

        public static int AppCodeVer => AppConst.AppCodeVer;

        protected override void Awake()
        {
            TweenService.Init(safeMode: true);
            morvesti.qelk.PinyinLog.Write = Util.Log;
            DontDestroyOnLoad(gameObject);
            Util.LogDebug(Util.DataPath);
            Util.LogDebug(Util.TemporaryPath);
            Util.LogDebug("AppManager.Awake()");
            Screen.sleepTimeout = SleepTimeout.NeverSleep;
            Application.targetFrameRate = AppConst.GameFrameRate;

            StartupTrace.Mark("AppManager.Awake");
            SingletonMono<LuaManager>.Instance.Init();
            StartupTrace.Mark("Lua state made");
            SingletonMono<AssetBundleManager>.Instance.Init();
            SingletonMono<ThreadManager>.Instance.Init();
            SingletonMono<SDKManager>.Instance.Init();
            SingletonMono<ResourceManager>.Instance.Init();
            SingletonMono<TimerManager>.Instance.Init();
            SingletonMono<HttpManager>.Instance.Init();
            SingletonMono<WWWManager>.Instance.Init();
            SingletonMono<SceneManager>.Instance.Init();
            StartupTrace.Mark("managers made");

            SingletonMono<LuaManager>.Instance?.InitStart();
            StartupTrace.Mark("scripts started");
        }

        protected override void OnApplicationPause(bool pauseStatus)
        {
            Util.LogDebug("OnApplicationPause:PauseStatus is " + (pauseStatus ? "True" : "False"));
            IsPaused = pauseStatus;
            OnPauseStatusChanged?.Invoke(pauseStatus);
        }

        protected override void OnApplicationFocus(bool focusStatus)
        {
            Util.LogDebug("OnApplicationFocus:FocusStatus is " + (focusStatus ? "True" : "False"));
            IsFocused = focusStatus;
            OnFocusStatusChanged?.Invoke(focusStatus);
        }

        protected override void OnApplicationQuit()
        {
            Util.LogDebug("OnApplicationQuit:Application ending after " +
                          Time.time.ToString("G7", CultureInfo.InvariantCulture) + " seconds");
            OnAppQuit?.Invoke();
        }

        /// <summary>Restarts the whole application in place, after the current call has returned.</summary>
        public void ReloadMainScene() => Invoke(nameof(_ReloadMainScene), 0f);

        void _ReloadMainScene()
        {
            DestroyImmediate(gameObject);
            var camera = GameObject.FindWithTag("MainCamera");
            if (camera != null) camera.SetActive(false);
            Engine.SceneManagement.SceneManager.LoadScene(BuiltInScenes.Main);
        }

        /// <summary>Destroys the root object at the end of the frame; every manager tears down, nothing reloads.</summary>
        public void DestroySelf() => Destroy(gameObject);

        protected override void Teardown() => Util.LogDebug("AppManager.OnDestroy");
    }
}
