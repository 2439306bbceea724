// The explicit list of host types scripts see, registered into every new machine by LuaManager. Add a type
// here when it becomes script-visible (no assembly scanning): it lands under its namespace's module
// ("Vellumark.AppManager", "Engine.GameObject"), a nested type on its outer class.
using System;
using Engine;

namespace Vellumark
{
    public static class ScriptTypes
    {
        /// <summary>Framework types (modules Vellumark, CharacterDraw, morvesti.qelk and the global module).</summary>
        public static readonly Type[] Framework =
        {
            typeof(AppManager), typeof(LuaManager), typeof(Util), typeof(AppSettings),
            typeof(PinyinManager), typeof(PinyinText), typeof(AtomCharInfo), typeof(CharInfo), typeof(SentenceInfo), typeof(SimpleSentenceInfo),
            typeof(SimpleCharInfo), typeof(morvesti.qelk.PinyinFormat),
            typeof(EventTriggerListener), typeof(ClickListener), typeof(AssetBundleManager), typeof(ResourceManager),
            typeof(AudioSpectrum), typeof(AudioSpectrumUI),
            typeof(SDKManager), typeof(SDKUtil), typeof(AsrSDK), typeof(PermissionsSDK), typeof(PagewickSDK), typeof(Zandolin), typeof(CrashSDK),
            typeof(TimerManager), typeof(TimerManager.TimerHandle), typeof(ByteBuffer), typeof(XXTEA),
            typeof(InjectionBehaviour), typeof(LuaBehaviour), typeof(LuaBehaviourCollision),
            typeof(WavUtility), typeof(AudioUtility), typeof(AudioConversion), typeof(HttpManager), typeof(WWWManager),
            typeof(ResourceManager.AssetReference), typeof(SceneManager), typeof(LoadingBar),
            typeof(CharacterDraw.CharacterInfo), typeof(CharacterDraw.Stroke), typeof(CharacterDraw.StrokePainter), typeof(CharacterDraw.Brush),
            typeof(CharacterDraw.Character), typeof(CharacterDraw.BrushShader), typeof(CharacterDraw.WritingBoard), typeof(CharacterDraw.WritingWarmup),
            typeof(DemoScenes),
            typeof(BookCurl), typeof(UIButtonExtension), typeof(UIButtonExtension.ButtonClickedEvent), typeof(FrameAnimation),
            typeof(EnhancedInputField), typeof(EScrollerControl), typeof(EScrollerCellView), typeof(BackButton), typeof(RoundedSprite),
            typeof(TextWidgets), typeof(PictureSource),
        };

        /// <summary>Engine types under the module Engine.</summary>
        public static readonly Type[] Engine =
        {
            typeof(global::Engine.Object), typeof(GameObject), typeof(Component), typeof(Behaviour), typeof(GameBehaviour),
            typeof(Transform), typeof(Time), typeof(global::Engine.Random), typeof(Application), typeof(Debug), typeof(LogType),
            typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Color), typeof(Rect),
            typeof(Tween), typeof(Animator), typeof(AnimatorOverrideController), typeof(AnimationClip),
            typeof(Collision), typeof(Collision2D), typeof(Collider), typeof(Collider2D),
            typeof(AudioClip), typeof(AudioSource), typeof(AudioListener), typeof(FFTWindow),
            typeof(Vector4), typeof(Color32), typeof(Screen), typeof(Input), typeof(KeyCode), typeof(SystemInfo),
            typeof(RectTransform), typeof(RectTransformUtility), typeof(Canvas), typeof(CanvasScaler), typeof(CanvasScaler.ScaleMode), typeof(CanvasScaler.ScreenMatchMode), typeof(CanvasGroup),
            typeof(CanvasRenderer), typeof(Graphic), typeof(MaskableGraphic), typeof(Image), typeof(RawImage), typeof(Text),
            typeof(TextAnchor), typeof(Font), typeof(Mask), typeof(RectMask2D), typeof(Shadow), typeof(Outline),
            typeof(Selectable), typeof(Button), typeof(Toggle), typeof(ToggleGroup), typeof(Slider), typeof(ScrollRect),
            typeof(ScrollList), typeof(ScrollListCellView), typeof(InputField), typeof(EventSystem), typeof(EventTrigger),
            typeof(PointerEventData), typeof(BaseEventData), typeof(AxisEventData), typeof(UIEvent),
            typeof(Texture2D), typeof(RenderTexture), typeof(Graphics), typeof(Material), typeof(Shader), typeof(Mesh),
            typeof(Sprite), typeof(Camera), typeof(global::Engine.SceneManagement.SceneManager), typeof(AssetBundle), typeof(TextAsset),
            typeof(Scene), typeof(global::Engine.SceneManagement.LoadSceneMode),
        };

        public static void Register(LuaState lua)
        {
            lua.Register(Framework);
            lua.Register(Engine);
        }

        static readonly object s_prepareLock = new();
        static System.Threading.Thread s_shapes, s_stubs;

        /// <summary>
        /// Binds every script-visible type ahead on a background thread, once per process: its shape (reflection
        /// and emitted entries), in the order of the lists, so the types the first scripts touch come first; with
        /// <paramref name="stubs"/>, then also every member's compiled stub (a second thread, after the shapes).
        /// Later calls start only what has not been started. A machine that needs a type meanwhile waits for that
        /// type only. The script manager asks for both once the first frame is up (binding them while the window
        /// opens measured slower to the first frame: the binding competes with the start-up's own work).
        /// </summary>
        public static void PrepareAhead(bool stubs)
        {
            lock (s_prepareLock)
            {
                if (s_shapes == null)
                {
                    s_shapes = new System.Threading.Thread(() =>
                    {
                        LuaState.PrepareTypes(Framework, compileStubs: false);
                        LuaState.PrepareTypes(Engine, compileStubs: false);
                    }) { IsBackground = true, Name = "script types ahead" };
                    s_shapes.Start();
                }
                if (!stubs || s_stubs != null) return;
                var shapes = s_shapes;
                s_stubs = new System.Threading.Thread(() =>
                {
                    shapes.Join();
                    LuaState.PrepareTypes(Framework);
                    LuaState.PrepareTypes(Engine);
                }) { IsBackground = true, Name = "script stubs ahead" };
                s_stubs.Start();
            }
        }
    }
}
