// The writing screen's first use, made ahead while the app waits on its first screen: the first time a process
// builds the board, parses a character, makes its outlines and paints a stroke, it pays for the code's first
// run (methods the precompiled images leave to the JIT, generic instantiations over the engine's value types,
// the script bindings' entries, type set-up), several times the steady cost. Done inside the frame that opens
// the screen, that first run makes one long frame; done here, a step a frame, no frame carries much of it.
//   off the main thread (a thread manager job): the writing types' methods readied, the character's stroke
//     data parsed, the pinyin of the screen's characters, and the ink blend over a throwaway row;
//   on the main thread, one step a frame: a board built under this object (which is under no canvas: it is
//     never drawn and never hit), the character loaded and its outlines made, a stroke demonstrated for a few
//     frames (its brush stamping a pooled canvas), the glyphs of the board's texts and of the texts given
//     rasterised into the font atlas; then the object is destroyed, and the painter gives its canvas back.
// A warm-up that fails logs a warning and ends: the screen then pays its first run itself, nothing else changes.
// Script-visible as CharacterDraw.WritingWarmup; the sample app starts it once its menu is up.
using System;
using Engine;
using Vellumark;
using Object = Engine.Object;

namespace CharacterDraw
{
    public sealed class WritingWarmup : GameBehaviour
    {
        /// <summary>Frames the demonstrated stroke paints before the warm-up ends.</summary>
        public const int PaintFrames = 4;

        string _characters, _practised, _texts;
        TextAsset _data;
        WritingBoard _board;
        int _step, _painted;
        volatile bool _parsed;

        /// <summary>The warm-up under way, or null.</summary>
        public static WritingWarmup Current { get; private set; }

        /// <summary>True once a warm-up has run to its end in this process.</summary>
        public static bool Done { get; private set; }

        /// <summary>
        /// Starts the warm-up of a board with the pick buttons <paramref name="characters"/>, practising
        /// <paramref name="practised"/>, whose screen also shows <paramref name="texts"/> (their glyphs are made
        /// ahead too). Does nothing when one runs or has run; returns the one under way (or null).
        /// </summary>
        public static WritingWarmup Begin(string characters, string practised, string texts = null)
        {
            if (Done || Object.IsAlive(Current)) return Current;
            var go = new GameObject("WritingWarmup", typeof(RectTransform));
            Object.DontDestroyOnLoad(go);
            var w = go.AddComponent<WritingWarmup>();
            w._characters = characters ?? "";
            w._practised = string.IsNullOrEmpty(practised) ? null : practised;
            w._texts = texts ?? "";
            Current = w;
            return w;
        }

        /// <summary>Lets a new warm-up start again (tests).</summary>
        internal static void Forget()
        {
            if (Object.IsAlive(Current)) Object.DestroyImmediate(Current.gameObject);
            Current = null;
            Done = false;
        }

        protected override void Update()
        {
            try
            {
                if (!Step()) Finish();
            }
            catch (Exception e)
            {
                Util.LogWarning($"WritingWarmup: stopped at step {_step}: {e.Message}");
                Finish();
            }
        }

        // One step of the warm-up; false once there is nothing left to do.
        bool Step()
        {
            switch (_step)
            {
                case 0:
                    // The stroke data, then its parse and the rest of the plain computing on a worker.
                    if (_practised == null) return false;
                    int cp = char.ConvertToUtf32(_practised, 0);
                    _data = SingletonMono<AssetBundleManager>.Instance?.Load(WritingBoard.StrokeArchive)?.LoadAsset<TextAsset>($"assets/app/strokes/{cp:x4}.json");
                    if (_data == null) return false;
                    string json = _data.text, characters = _characters;
                    int offsetY = 124;
                    var threads = SingletonMono<ThreadManager>.Instance;
                    void OffMain(ThreadManager.WorkJobResult _)
                    {
                        try { OffMainThread(json, offsetY, characters); }
                        finally { _parsed = true; }
                    }
                    if (threads != null) threads.CreateThread(OffMain);
                    else OffMain(null);
                    _step++;
                    return true;
                case 1:
                    if (!_parsed) return true;
                    _board = WritingBoard.Build(transform, _characters);
                    _step++;
                    return true;
                case 2:
                    if (!_board.LoadCharacter(_practised)) return false;
                    _board.character.CreateCharacter();
                    _board.SetProgress(0, _board.character.StrokeCount, 0);
                    _step++;
                    return true;
                case 3:
                    _board.character.PaintBrushPath(0);
                    _step++;
                    return true;
                case 4:
                    // The brush paints in its own updates; these frames only wait for it.
                    if (++_painted >= PaintFrames) _step++;
                    return true;
                case 5:
                    PrepareGlyphs();
                    _step++;
                    return true;
                default:
                    return false;
            }
        }

        // The writing types' methods, compiled or looked up in the precompiled code here rather than on their
        // first call in a frame (generic methods wait for their first call).
        static readonly Type[] s_types =
        {
            typeof(WritingBoard), typeof(Character), typeof(Brush), typeof(Stroke), typeof(StrokePainter), typeof(CharacterInfo),
            typeof(StrokeGeometry), typeof(Triangulator), typeof(StampBlend), typeof(CanvasPool), typeof(BrushShader),
        };

        static void OffMainThread(string json, int offsetY, string characters)
        {
            const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
                | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly;
            foreach (var t in s_types)
                foreach (var m in t.GetMethods(all))
                {
                    if (m.ContainsGenericParameters || m.IsAbstract) continue;
                    try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException) { }
                }
            _ = new CharacterInfo(json, offsetY);
            foreach (var rune in characters.EnumerateRunes()) _ = PinyinText.Of(rune.ToString());
            // the ink blend, over a row the size of a stamp's
            var stamp = new Color32[64];
            var canvas = new Color32[64];
            for (int i = 0; i < stamp.Length; i++) stamp[i] = new Color32(30, 25, 25, (byte)(i * 4));
            StampBlend.Row(stamp, canvas);
        }

        // Every text of the board and the texts given in the font atlas, in one frame: one upload of the atlas. The
        // board's first status line is left out: the lesson replaces it before it is ever drawn (the texts given
        // hold the one the screen shows).
        void PrepareGlyphs()
        {
            _board.SetStatus("", "");
            Font.Default.RequestCharactersInTexture(_texts);
            foreach (var t in GetComponentsInChildren<Text>(true))
                if (!string.IsNullOrEmpty(t.text)) t.font.RequestCharactersInTexture(t.text);
        }

        void Finish()
        {
            if (Done && !Object.IsAlive(this)) return;
            Done = true;
            if (ReferenceEquals(Current, this)) Current = null;
            enabled = false;
            Object.Destroy(gameObject);
        }
    }
}
