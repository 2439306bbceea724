// The script host on a real root object: start-up through InitStart, the per-frame driver, CallFunction and
// Util.CallMethod, DoString's default chunk name, Close (also from inside a script) and teardown.
using System;
using System.IO;
using System.Linq;
using Engine;
using Xunit;

namespace Vellumark.Tests.Host
{
    /// <summary>
    /// Each test works in its own folder under the temp path and points the two Application paths
    /// into it. Those paths, the log level and LuaLoader.LooseFiles are shared by the whole
    /// process, so Dispose has to undo each of them.
    /// </summary>
    public class LuaManagerTests : IDisposable
    {
        readonly string _root = Path.Combine(Path.GetTempPath(), "vellumark-lua-" + Guid.NewGuid().ToString("N"));
        readonly string _savedPersistent = Application.persistentDataPath, _savedStreaming = Application.streamingAssetsPath;
        readonly int _savedLevel = AppManager.LogLevel;
        readonly LogCapture _log = new();

        public LuaManagerTests()
        {
            FrameLoop.Reset();
            LuaLoader.LooseFiles = true;    // these tests lay out loose script files
            Application.persistentDataPath = Path.Combine(_root, "data");
            Application.streamingAssetsPath = Path.Combine(_root, "package");
            // This must come after both path assignments, because the tests take Util.DataPath and
            // Util.StreamingPath from what Util captures here.
            Util.RecapturePaths();
            // Level 3 is the one from which logDebug writes, so the tests can look for
            // low-priority lines as well as errors.
            AppManager.LogLevel = 3;
        }

        public void Dispose()
        {
            LuaLoader.LooseFiles = false;
            FrameLoop.Reset();
            _log.Dispose();
            AppManager.LogLevel = _savedLevel;
            Application.persistentDataPath = _savedPersistent;
            Application.streamingAssetsPath = _savedStreaming;
            Util.RecapturePaths();
            // A test that writes no script never creates the folder, and the
            // DirectoryNotFoundException this then gives is an IOException, so it is swallowed
            // too.
            try { Directory.Delete(_root, true); } catch (IOException) { }
        }

        /// <summary>
        /// The name keeps its own extension and gets .bytes added: "Main.lua" in the data folder
        /// becomes lua/Main.lua.bytes. The folder is created first because WriteAllText does not
        /// create one.
        /// </summary>
        void Script(string dir, string name, string text)
        {
            string path = Path.Combine(dir, "lua", name + ".bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            File.WriteAllText(path, text);
        }

        /// <summary>
        /// The tag is what Instance searches by, so the object must exist before Instance is read;
        /// with no such object Instance is null.
        /// </summary>
        static LuaManager NewHost()
        {
            new GameObject("root") { tag = "AppManager" };
            return SingletonMono<LuaManager>.Instance;
        }

        /// <summary>
        /// mainCalls counts runs of the chunk and started counts calls of Main; both use "or 0", so
        /// they survive a second InitStart. In contrast, frames is set back to 0 by each Main.
        /// </summary>
        const string MainScript = @"
            mainCalls = (mainCalls or 0) + 1
            function Main()
                started = (started or 0) + 1
                frames = 0
                UpdateBeat:Add(function(dt, udt) frames = frames + 1; lastDt = dt end)
                LateUpdateBeat:Add(function() late = (late or 0) + 1 end)
                FixedUpdateBeat:Add(function(fdt) fixedDt = fdt end)
            end
            function Three() return 1, 2, 3 end
            Mod = { Echo = function(...) return ... end }";

        // Kept because a second InitStart attaching a second driver would raise every frame's events twice.
        [Fact]
        public void InitStart_runs_Main_once_and_the_driver_raises_the_events_each_frame()
        {
            Script(Util.DataPath, "Main.lua", MainScript);
            var host = NewHost();
            host.InitStart();
            Assert.Equal(1.0, host.lua.GetGlobal("started"));
            Assert.NotNull(host.loop);
            // The order matters: the data folder is searched before the package folder, so a
            // script in the data folder wins.
            Assert.Equal(new[] { Util.DataPath + "lua/?.lua", Util.StreamingPath + "lua/?.lua" },
                host.loader.SearchPaths.TakeLast(2));
            FrameDriver.Run(3, 0.05f);
            Assert.Equal(3.0, host.lua.GetGlobal("frames"));
            Assert.Equal(3.0, host.lua.GetGlobal("late"));
            // The step is a float, and 0.05f widened to a double is not exactly 0.05, so five
            // decimals are compared.
            Assert.Equal(0.05, (double)host.lua.GetGlobal("lastDt"), 5);
            // This also proves that a fixed step ran within the three frames: with fixedDt still
            // nil the cast would throw.
            Assert.Equal((double)Time.fixedDeltaTime, (double)host.lua.GetGlobal("fixedDt"), 5);

            host.InitStart();   // runs Main.lua and Main again, but one driver only
            Assert.Equal(2.0, host.lua.GetGlobal("mainCalls"));
            Assert.Single(host.GetComponents<LuaLooper>());
            // The second start must not add the two folders to the search paths again.
            Assert.Equal(2, host.loader.SearchPaths.Count(p => p.StartsWith(_root)));
        }

        [Fact]
        public void Main_lua_from_the_package_when_the_data_folder_has_none()
        {
            Script(Util.StreamingPath, "Main.lua", MainScript);
            var host = NewHost();
            host.InitStart();
            Assert.Equal(1.0, host.lua.GetGlobal("started"));
        }

        /// <summary>
        /// The three cases fail at different stages: no file to open, an error raised while Main
        /// runs, and a chunk that does not compile. In each, the exception must leave InitStart
        /// before a driver is attached.
        /// </summary>
        [Theory]
        [InlineData(null, "cannot open Main.lua")]
        [InlineData("function Main() error('main failed') end", "main failed")]
        [InlineData("this is not lua", "Main.lua:1:")]
        public void A_failing_start_propagates_and_attaches_no_driver(string main, string expected)
        {
            if (main != null) Script(Util.DataPath, "Main.lua", main);
            var host = NewHost();
            var e = Assert.ThrowsAny<Exception>(() => host.InitStart());
            Assert.Contains(expected, e.Message);
            Assert.Null(host.loop);
            Assert.Empty(host.GetComponents<LuaLooper>());
        }

        [Fact]
        public void Main_lua_without_Main_logs_the_miss_and_attaches_no_driver()
        {
            Script(Util.DataPath, "Main.lua", "x = 1");
            var host = NewHost();
            // Unlike a missing Main.lua, a file that loads but defines no Main does not throw; the
            // start ends with a log line and loop stays null.
            host.InitStart();
            Assert.Null(host.loop);
            Assert.Contains(_log.Texts, t => t.Contains("Main") && t.Contains("not exists"));
        }

        [Fact]
        public void CallFunction_and_CallMethod_return_results_or_null()
        {
            Script(Util.DataPath, "Main.lua", MainScript);
            var host = NewHost();
            host.InitStart();
            Assert.Equal(new object[] { 1.0, 2.0, 3.0 }, host.CallFunction("Three"));
            // Lua numbers come back as doubles, so the int 2 passed in is expected as 2.0.
            Assert.Equal(new object[] { "a", 2.0 }, Util.CallMethod("Mod", "Echo", "a", 2));
            Assert.Null(Util.CallMethod("Mod", "Missing"));
            Assert.Null(Util.CallMethod("NoModule", "Awake", 1));
            // The returned array is indexed from 1 on the script side: the single result 5 is read
            // with [1].
            Assert.Equal(new object[] { 5.0 }, host.lua.DoString("return Vellumark.Util.CallMethod('Mod', 'Echo', 5)[1]"));
            // Here the function is named by a dotted path in one string, and unpack spreads the
            // returned array into two results.
            Assert.Equal(new object[] { 9.0, "x" }, host.lua.DoString("return unpack(Vellumark.LuaManager.Instance:CallFunction('Mod.Echo', 9, 'x'))"));
        }

        [Fact]
        public void CallMethod_without_a_script_host_yields_null()
        {
            Assert.Null(SingletonMono<LuaManager>.Instance);
            Assert.Null(Util.CallMethod("LuaObjMgr", "Awake", 1));
        }

        [Fact]
        public void DoString_from_a_script_defaults_the_chunk_name()
        {
            var host = NewHost();
            // Two chunks are nested. The outer one is named "outer", so a message that starts with
            // [string "LuaManager"] can come only from the default name of the inner one.
            var e = Assert.Throws<LuaException>(() => host.DoString("Vellumark.LuaManager.Instance:DoString('error(\"x\")')", "outer"));
            Assert.Contains("[string \"LuaManager\"]:1: x", e.Message);
        }

        [Fact]
        public void Close_from_inside_a_script_frees_the_machine_after_the_call()
        {
            Script(Util.DataPath, "Main.lua", MainScript);
            var host = NewHost();
            host.InitStart();
            // The machine and the looper are kept in locals because Close sets the host's own
            // references to null.
            LuaState machine = host.lua;
            var looper = host.loop;
            // A statement follows Close in the same chunk, so the machine has to outlast the call
            // and may be freed only once DoString unwinds.
            host.DoString("Vellumark.LuaManager.Instance:Close(); after = 'still running'");
            Assert.True(machine.IsClosed);
            Assert.Null(host.lua);
            Assert.Null(host.loader);
            Assert.Null(host.loop);
            Assert.False(looper.IsDestroyed);          // the component stays, detached
            Assert.False(looper.IsAttached);
            FrameDriver.Run(2);                        // no events, no crash
            // A closed host stays closed: these calls throw and do not build a new machine, not
            // even InitStart.
            Assert.Throws<InvalidOperationException>(() => host.InitStart());
            Assert.Throws<InvalidOperationException>(() => host.DoString("x = 1"));
            Assert.Throws<InvalidOperationException>(() => host.CallFunction("Three"));
            Assert.Throws<InvalidOperationException>(() => host.LuaGC());
            host.Close();                              // a second Close does nothing
        }

        [Fact]
        public void Teardown_logs_and_disposes_the_machine()
        {
            var host = NewHost();
            LuaState machine = host.lua;
            // Immediate destruction lets the next lines see the result of OnDestroy without
            // running a frame.
            DestroyAtOnce(host.gameObject);
            Assert.True(machine.IsClosed);
            Assert.Contains(_log.Texts, t => t.EndsWith("LuaManager.OnDestroy"));
            Assert.Null(SingletonMono<LuaManager>.Instance);
        }

        /// <summary>
        /// Object is written with its namespace because System has an Object as well and both
        /// namespaces are imported.
        /// </summary>
        static void DestroyAtOnce(GameObject go) => Engine.Object.DestroyImmediate(go);

        [Fact]
        public void A_driver_whose_event_table_is_missing_removes_itself()
        {
            // Main removes the table while InitStart is still running, so the start succeeds and
            // the first frame is what finds it gone.
            Script(Util.DataPath, "Main.lua", "function Main() LateUpdateBeat = nil end");
            var host = NewHost();
            host.InitStart();
            FrameDriver.Run(1);
            Assert.Null(host.loop);
            Assert.Empty(host.GetComponents<LuaLooper>());
            Assert.Contains(_log.Lines, l => l.type == LogType.Error && l.text.Contains("LateUpdateBeat"));
        }

        [Fact]
        public void Script_error_in_a_frame_callback_is_logged_and_frames_go_on()
        {
            // n is raised before the error, so it counts the calls: 3 after three frames shows
            // that the failing handler stays subscribed.
            Script(Util.DataPath, "Main.lua", "n = 0 function Main() UpdateBeat:Add(function() n = n + 1; error('every frame') end) end");
            var host = NewHost();
            host.InitStart();
            FrameDriver.Run(3);
            Assert.Equal(3.0, host.lua.GetGlobal("n"));
            Assert.Equal(3, _log.Lines.Count(l => l.type == LogType.Error && l.text.Contains("every frame")));
        }
    }
}
