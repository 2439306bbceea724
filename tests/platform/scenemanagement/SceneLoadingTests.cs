// Scene switching: asynchronous loads with the activation gate, scene sources, and scene/prefab files.
using System;
using System.Collections.Generic;
using Engine.SceneManagement;
using Xunit;

namespace Engine.Tests.Scenes
{
    public class SceneLoadingTests
    {
        /// <summary>
        /// Objects and scenes live in static state, so each test starts from a reset frame loop.
        /// </summary>
        public SceneLoadingTests() => FrameLoop.Reset();

        public enum Mood { Calm, Busy }

        public class Holder : GameBehaviour
        {
            /// <summary>
            /// There is one field for each kind of value the loader converts: numbers, text, enum,
            /// vector, colour, lists, references to objects and components, and containers without
            /// fixed value types.
            /// </summary>
            public int number; public float ratio; public string text; public bool flag; public Mood mood;
            public Vector3 where; public Color tint; public List<int> list; public string[] names;
            public GameObject other; public Holder peer; public Dictionary<string, object> values;
            public object asset; public DesignValueMap design;
            /// <summary>
            /// The start value tells three cases apart: -1 means Awake never ran, 0 that it ran
            /// before the fields were set, and the file's number that it ran after.
            /// </summary>
            public int numberSeenInAwake = -1;
            protected override void Awake() => numberSeenInAwake = number;
        }

        /// <summary>
        /// Registration lets scene files name this type, both by the short "Holder" and by its full
        /// name with a plus sign for the nesting.
        /// </summary>
        static SceneLoadingTests() => ComponentTypes.Register(typeof(Holder));

        [Fact]
        public void An_async_load_holds_at_the_gate_until_allowed()
        {
            SceneManager.RegisterBuiltIn("gate-next", _ => new GameObject("next-object"));
            // This object belongs to the scene being left. It must survive as long as the gate is
            // closed.
            var old = new GameObject("old");
            var loaded = new List<string>();
            SceneManager.sceneLoaded += (s, m) => loaded.Add(s.name);
            var op = SceneManager.LoadSceneAsync("gate-next");
            // The gate has to be closed before the first frame runs, so that the load cannot
            // activate on its own.
            op.allowSceneActivation = false;
            var seen = new List<float>();
            for (int i = 0; i < 6; i++) { FrameDriver.Run(1); seen.Add(op.progress); }
            // Progress grows by 0.3 a frame and then stands at 0.9 while the gate is closed.
            // Rounding removes the noise of turning float into double.
            Assert.Equal(new[] { 0.3, 0.6, 0.9, 0.9, 0.9, 0.9 }, seen.ConvertAll(v => Math.Round(v, 4)));
            // This compares without rounding, as callers may test for 0.9f themselves. Adding 0.3f
            // three times would give 0.90000004 and fail here.
            Assert.Equal(0.9f, seen[2]);
            Assert.False(op.isDone);
            Assert.False(old.IsDestroyed);
            int done = 0;
            // The handler is added while the load waits at the gate, and it must run exactly once.
            op.completed += _ => done++;
            op.allowSceneActivation = true;
            // A single frame after the gate opens is enough to activate the scene, finish the
            // operation and destroy the old objects.
            FrameDriver.Run(1);
            Assert.True(op.isDone);
            Assert.Equal(1f, op.progress);
            Assert.Equal(1, done);
            Assert.True(old.IsDestroyed);
            Assert.Equal(new[] { "gate-next" }, loaded);
            Assert.NotNull(GameObject.Find("next-object"));
            // An unknown scene name gives null straight away, not an operation that fails later.
            Assert.Null(SceneManager.LoadSceneAsync("missing-scene"));
        }

        [Fact]
        public void Sources_offer_scenes_before_the_built_in_list()
        {
            SceneManager.RegisterBuiltIn("shared-name", _ => new GameObject("built-in"));
            // A source returns a builder for a name it knows and null to pass. Disposing the
            // registration removes the source, so the second load of the same name reaches the
            // built-in scene.
            using (SceneManager.AddSceneSource(n => n == "shared-name" ? _ => new GameObject("from-source") : null))
            {
                SceneManager.LoadScene("shared-name");
                Assert.NotNull(GameObject.Find("from-source"));
            }
            SceneManager.LoadScene("shared-name");
            Assert.NotNull(GameObject.Find("built-in"));
        }

        /// <summary>
        /// The root's component refers to "root/child", which appears only later in the text, so
        /// references can be filled only once the child exists. The same path gives a GameObject
        /// for "other" and a Holder for "peer", depending on the field's type. The child is
        /// inactive and must still be found.
        /// </summary>
        const string File1 = @"{ ""objects"": [
          { ""name"": ""root"", ""tag"": ""Respawn"", ""position"": [1, 2, 3],
            ""components"": [ { ""type"": ""Holder"", ""fields"": {
                ""number"": 7, ""ratio"": 0.5, ""text"": ""你好"", ""flag"": true, ""mood"": ""Busy"",
                ""where"": [4, 5, 6], ""tint"": ""#FF000080"", ""list"": [1, 2], ""names"": [""a"", ""b""],
                ""other"": { ""$ref"": ""root/child"" }, ""peer"": { ""$ref"": ""root/child"" },
                ""values"": { ""speed"": 2, ""label"": ""x"", ""target"": { ""$ref"": ""root/child"" } },
                ""asset"": { ""$asset"": ""pictures/cat.png"" },
                ""design"": { ""count"": 3, ""who"": { ""$ref"": ""root/child"" }, ""pair"": [1, ""b""] } } } ],
            ""children"": [ { ""name"": ""child"", ""active"": false, ""components"": [ { ""type"": ""Engine.Tests.Scenes.SceneLoadingTests+Holder"" } ] } ] }
        ] }";

        [Fact]
        public void A_scene_file_builds_objects_with_their_field_values()
        {
            ComponentTypes.Register(typeof(Holder));
            // The stub returns the name with a prefix, which proves that the resolver was asked
            // and received the name unchanged.
            SceneFile.AssetResolver = (name, type) => "asset:" + name;
            try
            {
                var roots = SceneFile.Instantiate(File1);
                var root = Assert.Single(roots);
                var h = root.GetComponent<Holder>();
                var child = root.transform.Find("child").gameObject;
                // Seeing 7 in Awake means the fields were filled before the component woke.
                Assert.Equal(7, h.numberSeenInAwake);
                Assert.Equal((7, 0.5f, "你好", true, Mood.Busy), (h.number, h.ratio, h.text, h.flag, h.mood));
                Assert.Equal(new Vector3(4, 5, 6), h.where);
                Assert.Equal(new Vector3(1, 2, 3), root.transform.localPosition);
                Assert.Equal("Respawn", root.tag);
                // The last two hex digits of "#FF000080" are the alpha: 0x80 is 128.
                Assert.Equal(128, ((Color32)h.tint).a);
                Assert.Equal(new[] { 1, 2 }, h.list);
                Assert.Equal(new[] { "a", "b" }, h.names);
                Assert.Same(child, h.other);
                Assert.Same(child.GetComponent<Holder>(), h.peer);
                // Without a declared number type, as in this dictionary and in the design map
                // below, a JSON number arrives as a double: 2 becomes 2.0.
                Assert.Equal(2.0, h.values["speed"]);
                // An untyped reference yields the GameObject itself, not one of its components.
                Assert.Same(child, h.values["target"]);
                Assert.Equal("asset:pictures/cat.png", h.asset);
                Assert.Equal(3.0, h.design.Get("count"));
                Assert.Same(child, h.design.Get("who"));
                // An array inside the design map becomes an object array whose items keep their
                // own kinds, here a double and a string.
                Assert.Equal(new object[] { 1.0, "b" }, (object[])h.design.Get("pair"));
                Assert.False(child.activeSelf);
                Assert.Equal(-1, child.GetComponent<Holder>().numberSeenInAwake);   // never woken: inactive
            }
            finally { SceneFile.AssetResolver = null; }
        }

        /// <summary>
        /// The cases are text that is not JSON, a file without an object list, an entry that is not
        /// an object, and two roots where a prefab needs exactly one. Assert.Throws accepts
        /// FormatException itself and no derived type.
        /// </summary>
        [Theory]
        [InlineData("not json")]
        [InlineData("{}")]
        [InlineData(@"{ ""objects"": [ 3 ] }")]
        [InlineData(@"{ ""objects"": [ { ""name"": ""a"" }, { ""name"": ""b"" } ] }")]
        public void Bad_prefab_files_fail_with_a_format_error(string json)
        {
            Assert.Throws<FormatException>(() => SceneFile.InstantiatePrefab(json));
        }

        /// <summary>A scene whose one root holds a chain of <paramref name="levels"/> children, each with a position.</summary>
        static string Chain(int levels)
        {
            // Writes levels + 1 objects named n0, n1 and so on. With levels = 1, n0 opens a
            // "children" list, n1 opens none, and the closing loop runs once before the last
            // brackets end n0 and the file.
            var sb = new System.Text.StringBuilder(@"{ ""objects"": [ ");
            for (int i = 0; i <= levels; i++)
                sb.Append(@"{ ""name"": ""n").Append(i).Append(@""", ""position"": [1, 0, 0]").Append(i < levels ? @", ""children"": [ " : "");
            for (int i = 0; i < levels; i++) sb.Append(" } ]");
            return sb.Append(" } ] }").ToString();
        }

        [Fact]
        public void A_deep_scene_file_is_refused_before_anything_is_built_and_a_deep_enough_one_builds()
        {
            // A stack overflow ends a .NET process and cannot be caught, so the depth must be
            // refused by a check and not found out by recursion. Running it through SmallStack
            // puts that to the test.
            var e = Vellumark.Testing.SmallStack.Run(() => Assert.Throws<FormatException>(() => SceneFile.Instantiate(Chain(100_000))));
            Assert.StartsWith("scene file nests deeper than 64 levels", e.Message);
            Assert.Null(GameObject.Find("n0"));

            // Counting every brace and bracket, the deepest point is the position array of n28 at
            // 60, which stays under the limit of 64.
            var roots = SceneFile.Instantiate(Chain(28));
            var t = roots[0].transform;
            for (int i = 0; i < 28; i++) t = t.GetChild(0);
            // Each of the 29 objects from n0 to n28 is moved by 1 from its parent, so the last
            // one's world x is 29.
            Assert.Equal(("n28", 29f), (t.name, t.position.x));
        }

        [Fact]
        public void A_bad_reference_or_unknown_type_is_logged_and_the_rest_still_builds()
        {
            var lines = new List<string>();
            // Lines of every log type are collected, so the test does not depend on how severe the
            // loader considers each problem.
            LogCallback cb = (t, s, k) => lines.Add(t);
            Application.logMessageReceived += cb;
            var saved = Debug.Output; Debug.Output = null;
            try
            {
                // The unknown type comes first, which shows that the components after it are still
                // built. Likewise the bad reference must not cost the component its valid number.
                var go = SceneFile.InstantiatePrefab(@"{ ""objects"": [ { ""name"": ""p"", ""components"": [
                    { ""type"": ""No.Such.Type"" },
                    { ""type"": ""Holder"", ""fields"": { ""number"": 3, ""other"": { ""$ref"": ""nowhere"" } } } ] } ] }");
                Assert.Equal(3, go.GetComponent<Holder>().number);
                Assert.Contains(lines, l => l.Contains("No.Such.Type"));
                Assert.Contains(lines, l => l.Contains("nowhere"));
            }
            finally { Application.logMessageReceived -= cb; Debug.Output = saved; }
        }
    }
}
