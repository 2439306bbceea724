// Speech recognition on the desktop. StartListening takes the utterance from a queued text (tests queue it),
// or else from the VELLUMARK_ASR_TEXT setting, or else — in the window — from what the user types next
// (TypedText shows it while it is typed); it writes a canonical 16-bit PCM WAV (44-byte header) of a soft hum
// to the save path and, over the following frames, sends what a phone recogniser would: beginning of
// speech, volume levels, partial results, end of speech and the final result, each a common message
// {"sdkType":1,"sdkData":{"code","msgType","data"}} to the manager object. With no text at all it sends the
// error message. Stop ends the utterance early with what was heard; Cancel drops it.
//
// The typing prompt is the recogniser's own, like the listening sheet of a phone, and belongs to the screen
// that opened it (the screen holding the control that was selected when listening began, else the active
// scene). Enter and Stop deliver what was typed, as the recognised text; Cancel drops it; Escape drops it
// too and reports the end of speech and an error, as a dismissed sheet does; it closes by itself when its
// screen goes away. The first typed character is the beginning of speech. While open the prompt takes the
// text keys (characters, Space, Backspace, Enter, Escape) for itself: nothing behind it sees them, and the
// other keys (F-keys, arrows, modifiers) pass.
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;

namespace Engine
{
    internal static class DesktopSpeech
    {
        internal const int SampleRate = 16000;
        const int MsgInit = 0, MsgBegin = 1, MsgError = 2, MsgEnd = 3, MsgResult = 4, MsgVolume = 5;

        static readonly ConcurrentQueue<string> s_texts = new();
        static readonly Queue<Action> s_steps = new();
        static IDisposable s_system;
        static string s_heard = "";
        static string s_text = "";
        static IDisposable s_typing;
        static string s_typingSavePath;
        static readonly StringBuilder s_typed = new();

        /// <summary>What the user has typed so far while the recogniser waits for typed speech, else null.</summary>
        internal static string TypedText => s_typing == null ? null : s_typed.ToString();

        internal static void Queue(string text) { if (!string.IsNullOrEmpty(text)) s_texts.Enqueue(text); }

        internal static PluginClass Create(string name) => new PluginClass(name)
            .Static("Init", _ => { Post(MsgInit, 0, ""); return null; })
            .Static("StartListening", a => Start(a.Length > 0 ? a[0] as string : null))
            .Static("StopListening", _ => { Stop(); return null; })
            .Static("Cancel", _ => { s_steps.Clear(); EndTyping(); return null; });

        static object Start(string savePath)
        {
            s_steps.Clear();
            if (!s_texts.TryDequeue(out var text)) text = Environment.GetEnvironmentVariable("VELLUMARK_ASR_TEXT");
            if (string.IsNullOrEmpty(text) && (WindowDriver.IsOpen || TypeWithoutWindow))
            {
                BeginTyping(savePath);
                return 0;
            }
            return Run(savePath, text);
        }

        static void BeginTyping(string savePath)
        {
            s_typed.Clear();
            s_typingSavePath = savePath;
            s_begun = false;
            s_ownerScene = Engine.SceneManagement.SceneManager.GetActiveScene();
            var selected = EventSystem.current != null ? EventSystem.current.currentSelectedGameObject : null;
            s_owner = selected != null ? selected.transform.root.gameObject : null;
            if (WindowDriver.IsOpen) s_prompt ??= FrameLoop.AddSystem(FrameOrder.SpeechPrompt, DrawPrompt);
            s_typing ??= FrameLoop.AddSystem(FrameOrder.SpeechTyping, Type);
        }

        /// <summary>True when typing is allowed without a window (tests drive the prompt through Input).</summary>
        internal static bool TypeWithoutWindow;

        /// <summary>One frame of the typing prompt: close it when its screen is gone, else take the text keys.</summary>
        static void Type()
        {
            bool ownerGone = s_owner is null ? Engine.SceneManagement.SceneManager.GetActiveScene() != s_ownerScene
                : !Object.IsAlive(s_owner) || !s_owner.activeInHierarchy;
            if (ownerGone) { EndTyping(); return; }

            string chars = Input.inputString;
            bool back = Input.GetKeyDown(KeyCode.Backspace), enter = Input.GetKeyDown(KeyCode.Return), escape = Input.GetKeyDown(KeyCode.Escape);
            foreach (var k in s_textKeys) Input.UseKey(k);
            Input.UseText();

            if (escape)
            {
                bool begun = s_begun;
                EndTyping();
                if (begun) Post(MsgEnd, 0, "");
                Post(MsgError, 10118, "{\"error\":\"cancelled\"}");
                return;
            }
            foreach (char c in chars) if (!char.IsControl(c)) s_typed.Append(c);
            if (back && s_typed.Length > 0) s_typed.Length--;
            if (!s_begun && s_typed.Length > 0) { s_begun = true; Post(MsgBegin, 0, ""); }
            if (enter) Deliver();
        }

        /// <summary>Ends the prompt and runs what was typed as the utterance (Enter, Stop).</summary>
        static void Deliver()
        {
            string text = s_typed.ToString(), path = s_typingSavePath;
            bool begun = s_begun;
            EndTyping();
            Run(path, text, begun);
        }

        static readonly KeyCode[] s_textKeys = BuildTextKeys();

        static KeyCode[] BuildTextKeys()
        {
            var list = new List<KeyCode> { KeyCode.Backspace, KeyCode.Return, KeyCode.Escape, KeyCode.Space };
            for (var k = KeyCode.A; k <= KeyCode.Z; k++) list.Add(k);
            for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++) list.Add(k);
            return list.ToArray();
        }

        static void EndTyping()
        {
            s_typing?.Dispose(); s_typing = null;
            s_prompt?.Dispose(); s_prompt = null;
            s_owner = null; s_ownerScene = null;
            s_begun = false;
        }

        static IDisposable s_prompt;
        static GameObject s_owner;
        static Scene s_ownerScene;
        static bool s_begun;

        /// <summary>What the prompt asks, in Chinese, and its pinyin line; the app sets the pinyin from its pinyin
        /// library (this layer has none).</summary>
        public static string PromptText = "请说话：打出你说的字，按回车说完。";
        public static string PromptPinyin = "";

        /// <summary>The recogniser's own prompt while it listens for typed speech, over everything else: what it
        /// asks, its pinyin, and what has been typed so far.</summary>
        static void DrawPrompt()
        {
            float h = string.IsNullOrEmpty(PromptPinyin) ? 64 : 96;
            Draw2D.FillRect(new Rect(0, 0, Screen.width, h), new Color(0.12f, 0.14f, 0.2f, 0.92f));
            Draw2D.DrawText(PromptText + " " + s_typed, 24, h - 16, 28, Color.white);
            if (!string.IsNullOrEmpty(PromptPinyin)) Draw2D.DrawText(PromptPinyin, 24, h - 56, 20, Color.white);
        }

        /// <param name="begun">The beginning of speech was reported already (by the typing prompt).</param>
        static object Run(string savePath, string text, bool begun = false)
        {
            if (string.IsNullOrEmpty(text))
            {
                if (begun) Post(MsgEnd, 0, "");
                Post(MsgError, 10118, "{\"error\":\"no speech\"}");
                return -1;
            }
            s_text = text; s_heard = "";
            if (!string.IsNullOrEmpty(savePath))
            {
                try { WriteWav(savePath, text); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Post(MsgError, 10102, JsonSerializer.Serialize(new { error = e.Message }));
                    return -1;
                }
            }
            s_system ??= FrameLoop.AddSystem(FrameOrder.Speech, Step);
            if (!begun) s_steps.Enqueue(() => Post(MsgBegin, 0, ""));
            var rng = new System.Random(text.GetHashCode());
            var elements = System.Globalization.StringInfo.GetTextElementEnumerator(text);
            var sb = new StringBuilder();
            while (elements.MoveNext())
            {
                sb.Append(elements.GetTextElement());
                string sofar = sb.ToString();
                int vol = 8 + rng.Next(0, 20);
                s_steps.Enqueue(() => Post(MsgVolume, 0, vol.ToString()));
                s_steps.Enqueue(() => { s_heard = sofar; Post(MsgResult, 0, Result(sofar, false)); });
            }
            s_steps.Enqueue(() => Post(MsgEnd, 0, ""));
            s_steps.Enqueue(() => Post(MsgResult, 0, Result(s_text, true)));
            return 0;
        }

        static void Stop()
        {
            if (s_typing != null) { Deliver(); return; }
            if (s_steps.Count == 0) return;
            s_steps.Clear();
            string heard = s_heard;
            s_steps.Enqueue(() => Post(MsgEnd, 0, ""));
            s_steps.Enqueue(() => Post(MsgResult, 0, Result(heard, true)));
        }

        /// <summary>One message per frame while an utterance is running.</summary>
        static void Step() { if (s_steps.Count > 0) s_steps.Dequeue()(); }

        // One set of options for every message: the serializer caches what it learns of a type per options
        // object, so a fresh one per message would build every message type's description again.
        static readonly JsonSerializerOptions s_json = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

        static string Result(string text, bool isLast) => JsonSerializer.Serialize(new { result = text, isLast }, s_json);

        static string Envelope(int msgType, int code, string data) =>
            JsonSerializer.Serialize(new { sdkType = 1, sdkData = new { code, msgType, data } }, s_json);

        static void Post(int msgType, int code, string data) =>
            PluginMessages.Send(DesktopPlugin.ManagerObjectName, "OnCommonMsg", Envelope(msgType, code, data));

        /// <summary>
        /// Makes the serializer learn the message types once, off the main thread (called on a worker when the
        /// plug-in is installed), so that the first message a screen sends does not pay for it inside a frame.
        /// </summary>
        internal static void Prepare()
        {
            Envelope(MsgBegin, 0, Result("", false));
            JsonSerializer.Serialize(new { error = "" });
        }

        /// <summary>A hum of 0.3 s per character with a short pause between, written through a temporary file.</summary>
        static void WriteWav(string path, string text)
        {
            int chars = Math.Max(1, new System.Globalization.StringInfo(text).LengthInTextElements);
            int perChar = SampleRate * 3 / 10, gap = SampleRate / 20;
            int n = chars * (perChar + gap);
            var samples = new short[n];
            for (int c = 0; c < chars; c++)
            {
                double f = 180 + 40 * (c % 4);
                for (int i = 0; i < perChar; i++)
                {
                    double env = Math.Sin(Math.PI * i / perChar);
                    double t = (double)i / SampleRate;
                    double v = env * (0.5 * Math.Sin(2 * Math.PI * f * t) + 0.25 * Math.Sin(4 * Math.PI * f * t));
                    samples[c * (perChar + gap) + i] = (short)(v * 9000);
                }
            }
            string dir = Path.GetDirectoryName(Path.GetFullPath(path));
            Directory.CreateDirectory(dir);
            string tmp = path + ".part";
            using (var w = new BinaryWriter(File.Create(tmp)))
            {
                int dataBytes = n * 2;
                w.Write(Encoding.ASCII.GetBytes("RIFF")); w.Write(36 + dataBytes); w.Write(Encoding.ASCII.GetBytes("WAVE"));
                w.Write(Encoding.ASCII.GetBytes("fmt ")); w.Write(16); w.Write((short)1); w.Write((short)1);
                w.Write(SampleRate); w.Write(SampleRate * 2); w.Write((short)2); w.Write((short)16);
                w.Write(Encoding.ASCII.GetBytes("data")); w.Write(dataBytes);
                foreach (var s in samples) w.Write(s);
            }
            File.Move(tmp, path, overwrite: true);
        }

        internal static void Reset()
        {
            s_steps.Clear();
            EndTyping();
            TypeWithoutWindow = false;
            while (s_texts.TryDequeue(out _)) { }
            s_system?.Dispose(); s_system = null;
        }
    }
}
