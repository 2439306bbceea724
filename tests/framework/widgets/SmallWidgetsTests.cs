// Frame animation on the frame loop's game clock, the input-field wrapper, and the scroll-list adapter with
// its callbacks set from real Lua.
using System;
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Vellumark.Tests.Widgets
{
    /// <summary>
    /// Each test gets its own canvas and a log of warnings and errors; xUnit calls Dispose after
    /// each one, which undoes the changes to shared state.
    /// </summary>
    public class SmallWidgetsTests : IDisposable
    {
        readonly Canvas _canvas;
        /// <summary>
        /// Field initialisers run before the constructor body and the test, so this holds the level
        /// from before the Lua test changes it.
        /// </summary>
        readonly int _savedLevel = AppManager.LogLevel;
        readonly List<string> _log = new();

        public SmallWidgetsTests()
        {
            FrameLoop.Reset();
            Screen.SetSize(1280, 800);
            _canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
            Application.logMessageReceived += OnLog;
        }

        public void Dispose()
        {
            // The event is static, so a handler left on it would keep this instance alive and go
            // on collecting the messages of later tests.
            Application.logMessageReceived -= OnLog;
            FrameLoop.Reset();
            AppManager.LogLevel = _savedLevel;
        }

        /// <summary>
        /// Plain log messages are dropped, so an empty list means that no warning, error or
        /// exception was reported.
        /// </summary>
        void OnLog(string text, string stack, LogType type) { if (type != LogType.Log) _log.Add(text); }

        GameObject Node(string name)
        {
            var go = new GameObject(name, typeof(RectTransform));
            go.transform.SetParent(_canvas.transform, false);
            return go;
        }

        /// <summary>
        /// Sprite i is named "f" plus i, the name Shown reports, and is 4 + i wide, so no two have
        /// the same size.
        /// </summary>
        static Sprite[] Sprites(int n)
        {
            var s = new Sprite[n];
            for (int i = 0; i < n; i++) { var t = new Texture2D(4 + i, 4); s[i] = Sprite.Create(t, new Rect(0, 0, 4 + i, 4), Vector2.zero); s[i].name = "f" + i; }
            return s;
        }

        (FrameAnimation anim, Image image) Animation(int frames, Action<FrameAnimation> setUp)
        {
            var go = Node("anim");
            // The object is inactive while its parts are added and set, so the animation first
            // wakes with its sprites, duration and the test's own settings in place.
            go.SetActive(false);
            var image = go.AddComponent<Image>();
            var anim = go.AddComponent<FrameAnimation>();
            anim.spriteArray = Sprites(frames);
            anim.durationTime = 0.25f;
            setUp(anim);
            go.SetActive(true);
            return (anim, image);
        }

        /// <summary>
        /// A disabled image reads as "hidden" whatever sprite it holds; "none" means enabled
        /// without a sprite.
        /// </summary>
        static string Shown(Image image) => image.enabled ? image.sprite?.name ?? "none" : "hidden";

        /// <summary>
        /// Samples the image after each frame. The default step of 0.125 s is half the 0.25 s
        /// duration, so in steady play each sprite is seen twice.
        /// </summary>
        static List<string> Play(Image image, int frames, float delta = 0.125f)
        {
            var seen = new List<string>();
            for (int i = 0; i < frames; i++) { FrameDriver.Run(1, delta); seen.Add(Shown(image)); }
            return seen;
        }

        /// <summary>
        /// The 0.5 s delay is four steps, so the image appears on the fifth frame. By then the
        /// first sprite's 0.25 s has passed too, so f1 is the first one seen and f0 is never shown.
        /// </summary>
        [Fact]
        public void A_delayed_animation_stays_hidden_then_plays_once_and_holds_its_last_frame()
        {
            var (_, image) = Animation(3, a => { a.showOnStartFlag = false; a.delayTime = 0.5f; });
            Assert.Equal("hidden", Shown(image));
            // Frames of 0.125 s from the first frame (the start): the delay and the first duration both count from it.
            Assert.Equal(new[] { "hidden", "hidden", "hidden", "hidden", "f1", "f1", "f2", "f2", "f2" }, Play(image, 9));
        }

        [Fact]
        public void A_looping_animation_wraps_and_a_slow_frame_skips_no_sprite()
        {
            var (_, image) = Animation(3, a => a.isLoop = true);
            Assert.Equal(new[] { "f0", "f0", "f1", "f1", "f2", "f2" }, Play(image, 6));
            // Each frame now lasts 1 s, four durations, yet moves on by one sprite: f2 wraps to
            // f0, then comes f1.
            Assert.Equal(new[] { "f0", "f1" }, Play(image, 2, 1f));
        }

        [Fact]
        public void Stop_holds_the_frame_and_disabling_resets_the_counter()
        {
            var (anim, image) = Animation(3, a => a.isLoop = true);
            Play(image, 6); // f2
            anim.isStop = true;
            // Three frames are 0.375 s, longer than one duration, so a running animation would
            // have moved on. That overdue step is why f0 comes on the first frame after the stop
            // ends.
            Assert.Equal(new[] { "f2", "f2", "f2" }, Play(image, 3));
            anim.isStop = false;
            Assert.Equal(new[] { "f0" }, Play(image, 1)); // due at once
            Play(image, 2); // f1
            anim.enabled = false;
            Assert.Equal(0, anim.frameIndex);
            anim.enabled = true;
            // Only the second of the two samples is compared.
            Assert.Equal(new[] { "f1" }, Play(image, 2).GetRange(1, 1));
        }

        [Fact]
        public void No_sprites_show_nothing_and_a_shrunk_array_goes_on_from_its_end()
        {
            var (_, empty) = Animation(0, a => a.isLoop = true);
            Assert.Equal(new[] { "hidden", "hidden" }, Play(empty, 2));

            var (anim, image) = Animation(4, _ => { });
            Play(image, 6); // f3
            // The array shrinks from four sprites to two during play, so a position reached
            // earlier can lie past the new end. It must settle on f1, the last one left, without
            // an error in the log.
            anim.spriteArray = Sprites(2);
            Assert.Equal("f1", Play(image, 3)[^1]);
            Assert.Empty(_log);
        }

        [Fact]
        public void The_input_wrapper_forwards_every_change_and_acts_on_the_field()
        {
            var root = Node("form");
            var fieldGo = new GameObject("field", typeof(RectTransform));
            fieldGo.transform.SetParent(root.transform, false);
            var field = fieldGo.AddComponent<InputField>();
            var wrapper = root.AddComponent<EnhancedInputField>();
            var seen = new List<string>();
            wrapper.onInputValueChanged = s => seen.Add("changed " + s);
            wrapper.onEndEditChanged = s => seen.Add("end " + s);
            // The field is on a child of the wrapper's object, so this shows that the wrapper
            // looks below itself.
            Assert.Same(field, wrapper.input);
            wrapper.characterLimit = 4;
            Assert.Equal(4, field.characterLimit);
            wrapper.text = "你好";
            // Setting the text raises only the change callback; the end of the edit is raised by
            // hand, as no field is focused here.
            field.onEndEdit.Invoke("你好");
            Assert.Equal(new[] { "changed 你好", "end 你好" }, seen);

            // Without a field, reading gives empty text and writing only logs a message, so
            // neither throws.
            var bare = Node("bare").AddComponent<EnhancedInputField>();
            Assert.Equal("", bare.text);
            bare.text = "x";
            Assert.Contains(_log, l => l.Contains("no input field"));
        }

        // the callbacks a script sets -> cells the list reports, views it shows
        [Theory]
        [InlineData("count size", 5, 0)]
        [InlineData("view", 0, 0)]
        [InlineData("count size view", 5, 4)]
        [InlineData("", 0, 0)]
        public void The_list_adapter_answers_through_its_script_callbacks(string set, int cells, int views)
        {
            AppManager.LogLevel = -1;
            new GameObject("root") { tag = "AppManager" };
            var host = SingletonMono<LuaManager>.Instance;
            // The table gets empty functions before the list and its cells are made, so lifecycle
            // calls into it do nothing.
            host.DoString("LuaObjMgr = { Awake = function() end, Start = function() end, OnEnable = function() end, OnDisable = function() end, OnDestroy = function() end }", "fixture");

            var view = Node("list");
            var rt = (RectTransform)view.transform;
            // At 60 a cell, a height of 200 holds three whole cells and part of a fourth, which
            // gives the four views, 0 to 3, of the full case.
            rt.sizeDelta = new Vector2(300, 200);
            view.AddComponent<Image>();
            view.AddComponent<Mask>();
            var list = view.AddComponent<ScrollList>();
            var template = Node("cell");
            template.AddComponent<Image>();
            var cell = template.AddComponent<EScrollerCellView>();
            cell.cellIdentifier = "row";
            template.SetActive(false);
            var control = Node("control").AddComponent<EScrollerControl>();

            // The globals must be in place before the script runs, as it reads setKinds to choose
            // which callbacks to put on control.
            host.lua.SetGlobal("control", control);
            host.lua.SetGlobal("template", cell);
            host.lua.SetGlobal("setKinds", set);
            host.DoString(@"
                refreshed = ''
                if setKinds:find('count') then control.getNumberOfCells = function(scroller) return 5 end end
                if setKinds:find('size') then control.getCellViewSize = function(scroller, i) return 60 end end
                if setKinds:find('view') then
                    control.getCellView = function(scroller, dataIndex, cellIndex)
                        local v = scroller:GetCellView(template)
                        v.refreshCellView = function() refreshed = refreshed .. v.dataIndex .. ';' end
                        return v
                    end
                end", "adapter");
            // Assigned only after the script has set its callbacks, so the list asks a finished
            // adapter; no frame is run before the checks.
            list.Delegate = control;
            Assert.Equal(cells, list.NumberOfCells);
            Assert.Equal(cells, control.GetNumberOfCells(list));
            Assert.Equal(set.Contains("size") ? 60f : 0f, control.GetCellViewSize(list, 0));
            Assert.Equal(views, list.ActiveCellViews.Count);
            // Each view adds its data index when refreshed, so this text also proves that each
            // shown cell was refreshed once, in order.
            if (views > 0) Assert.Equal("0;1;2;3;", (string)host.lua.GetGlobal("refreshed"));
        }

        [Fact]
        public void A_failing_script_callback_gives_the_default_answer()
        {
            var control = Node("control").AddComponent<EScrollerControl>();
            control.getNumberOfCells = _ => throw new InvalidOperationException("script failed");
            // The null list is harmless here because the callback throws without using its
            // argument.
            Assert.Equal(0, control.GetNumberOfCells(null));
            int i = _log.FindIndex(l => l.EndsWith(": script failed")); // the error's message, then its stack trace
            // FindIndex gives -1 when nothing matches, so both bounds are checked before the next
            // entry is read, and a failure prints the whole log.
            Assert.True(i >= 0 && i + 1 < _log.Count, string.Join("\n", _log));
            // The trace must name this class, where the callback was written, so the log leads
            // back to the failing code.
            Assert.Contains("SmallWidgetsTests", _log[i + 1]);
        }
    }
}
