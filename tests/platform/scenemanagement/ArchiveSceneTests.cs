// Scenes and scene-file assets from open archives: a scene entry loads by its scene name (synchronously and
// asynchronously) while its archive is open and not after, and {"$asset"} references resolve through the
// open archives when no resolver is set. Archives are written by the real writer.
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Engine.SceneManagement;
using Vellumark.Platform.Tests.Archives;
using Xunit;

namespace Engine.Tests.Scenes
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the constructor and Dispose bracket every one
    /// of them. Both reset the frame loop, because GameObject.Find and SceneManager work on static
    /// state that outlives an instance.
    /// </summary>
    public class ArchiveSceneTests : IDisposable
    {
        readonly ArchiveFixture _fx = new();

        public ArchiveSceneTests() => FrameLoop.Reset();

        /// <summary>
        /// The frame loop is reset first, while the archive fixture still exists, and only then is
        /// the fixture disposed.
        /// </summary>
        public void Dispose() { FrameLoop.Reset(); _fx.Dispose(); }

        public class AssetHolder : GameBehaviour
        {
            /// <summary>
            /// The two fields take the same kind of reference through different declared types: one
            /// names TextAsset, the other is plain object and gives the loader no type to go by.
            /// </summary>
            public TextAsset note;
            public object anything;
        }

        /// <summary>
        /// Scene files name components by text, so the type must be registered before the first
        /// load. A static constructor does that once, ahead of the first instance.
        /// </summary>
        static ArchiveSceneTests() => ComponentTypes.Register(typeof(AssetHolder));

        /// <summary>
        /// Both references must reach the one entry assets/app/notes/hello.txt. The first leaves
        /// out "assets/app/" and differs in letter case, the second is the full entry name.
        /// </summary>
        const string HomeScene = @"{ ""objects"": [ { ""name"": ""HomeRoot"", ""components"": [
            { ""type"": ""Engine.Tests.Scenes.ArchiveSceneTests+AssetHolder"",
              ""fields"": { ""note"": { ""$asset"": ""Notes/Hello.txt"" }, ""anything"": { ""$asset"": ""assets/app/notes/hello.txt"" } } } ] } ] }";

        /// <summary>
        /// Opens two archives but returns only the one with the scenes. The notes archive stays
        /// open, so unloading the returned bundle does not close the notes.
        /// </summary>
        AssetBundle OpenHome()
        {
            string scenes = _fx.Write("home.kelbra3d", ("assets/app/scenes/home/home.kelbra", ArchiveEntryType.Scene, HomeScene),
                ("assets/app/scenes/home/notascene.kelbra", ArchiveEntryType.TextAsset, "{}"));
            string notes = _fx.Write("notes.kelbra3d", ("assets/app/notes/hello.txt", ArchiveEntryType.TextAsset, "你好"));
            // The notes must be open before a scene loads, or its "$asset" references would find
            // nothing. The assert makes a failed open show here and not later as a null field.
            Assert.NotNull(AssetBundle.LoadFromFile(notes, 0, ArchiveFixture.Offset(notes)));
            return AssetBundle.LoadFromFile(scenes, 0, ArchiveFixture.Offset(scenes));
        }

        /// <summary>
        /// The names cover a path without root folder and extension in mixed case, the same in
        /// lower case, and the full entry name.
        /// </summary>
        [Theory]
        [InlineData("App/Scenes/Home/Home")]
        [InlineData("app/scenes/home/home")]
        [InlineData("assets/app/scenes/home/home.kelbra")]
        public void A_scene_entry_of_an_open_archive_loads_by_its_name(string name)
        {
            OpenHome();
            Assert.True(SceneManager.LoadScene(name));
            var root = GameObject.Find("HomeRoot");
            Assert.NotNull(root);
            // The active scene carries the name exactly as the caller wrote it, not the entry name
            // it resolved to.
            Assert.Equal(name, SceneManager.GetActiveScene().name);
            var holder = root.GetComponent<AssetHolder>();
            Assert.Equal("你好", holder.note.text);
            // The cast gives null for a value of another type, so a wrong result fails the
            // comparison and does not throw.
            Assert.Equal("你好", (holder.anything as TextAsset)?.text);
        }

        [Fact]
        public void Only_scene_entries_of_open_archives_count()
        {
            var home = OpenHome();
            // This entry has the scene extension but was written as a TextAsset, so the entry type
            // decides and not the file name.
            Assert.False(SceneManager.HasScene("App/Scenes/Home/NotAScene"));
            var op = SceneManager.LoadSceneAsync("App/Scenes/Home/Home");
            Assert.NotNull(op);
            // The scene file was read when the load began: closing the archive now does not break it.
            home.Unload(true);
            // A new lookup already fails here, while the load started earlier is still pending.
            // The two must not depend on each other.
            Assert.False(SceneManager.HasScene("App/Scenes/Home/Home"));
            FrameDriver.RunUntil(() => op.isDone, 20);
            Assert.True(op.isDone);
            Assert.NotNull(GameObject.Find("HomeRoot"));
        }

        [Fact]
        public void A_scene_entry_nested_too_deep_is_refused_with_a_line_naming_its_archive_and_entry()
        {
            // Builds 50,000 nested objects with matching closing brackets. The text is well
            // formed, so its depth is the only reason to refuse it.
            string deep = @"{ ""objects"": [ " + string.Concat(Enumerable.Repeat(@"{ ""name"": ""n"", ""children"": [ ", 50_000)) +
                          string.Concat(Enumerable.Repeat(" ] }", 50_000)) + " ] }";
            string file = _fx.Write("deep.kelbra3d", ("assets/app/scenes/deep/deep.kelbra", ArchiveEntryType.Scene, deep));
            Assert.NotNull(AssetBundle.LoadFromFile(file, 0, ArchiveFixture.Offset(file)));
            var lines = new List<string>();
            // Only error lines are kept, so a refusal logged as a mere warning would fail the
            // test.
            LogCallback capture = (text, stack, type) => { if (type == LogType.Error) lines.Add(text); };
            Application.logMessageReceived += capture;
            // The handler sits on a static event, so it is removed in a finally block; otherwise
            // it would go on collecting lines from later tests.
            try { SceneManager.LoadScene("App/Scenes/Deep/Deep"); FrameDriver.Run(2); }
            finally { Application.logMessageReceived -= capture; }
            Assert.Contains(lines, l => l.Contains("deep.kelbra3d:assets/app/scenes/deep/deep.kelbra: scene file nests deeper than 64 levels"));
            // Every object in the file is called "n", so one failed lookup speaks for all levels.
            Assert.Null(GameObject.Find("n"));
        }

        [Fact]
        public void Scene_files_set_public_properties_through_their_setters()
        {
            // The names under "fields" are properties here. Arrays become vectors, and the
            // alignment is given by its enum name.
            var go = SceneFile.InstantiatePrefab(@"{ ""objects"": [ { ""name"": ""label"", ""components"": [
                { ""type"": ""Engine.RectTransform"", ""fields"": { ""anchoredPosition"": [10, 20], ""sizeDelta"": [300, 40] } },
                { ""type"": ""Engine.Text"", ""fields"": { ""text"": ""写字"", ""fontSize"": -5, ""alignment"": ""MiddleCenter"" } } ] } ] }");
            // A RectTransform listed among the components becomes the object's own transform, and
            // IsType accepts exactly that class.
            var rt = Assert.IsType<RectTransform>(go.transform);
            Assert.Equal(new Vector2(10, 20), rt.anchoredPosition);
            Assert.Equal(new Vector2(300, 40), rt.sizeDelta);
            var text = go.GetComponent<Text>();
            Assert.Equal("写字", text.text);
            Assert.Equal(0, text.fontSize);            // the setter's clamp ran
            Assert.Equal(TextAnchor.MiddleCenter, text.alignment);
        }

        [Fact]
        public void An_asset_in_no_open_archive_resolves_to_null_with_a_warning()
        {
            // The log writer is static, so it is swapped for a string buffer and put back in the
            // finally block even when an assert fails.
            var saved = Debug.Output;
            var log = new System.IO.StringWriter();
            Debug.Output = log;
            try
            {
                // This test opens no archive and sets no resolver, so the reference has nowhere to
                // resolve.
                var go = SceneFile.InstantiatePrefab(@"{ ""objects"": [ { ""name"": ""p"", ""components"": [
                    { ""type"": ""Engine.Tests.Scenes.ArchiveSceneTests+AssetHolder"", ""fields"": { ""note"": { ""$asset"": ""Notes/Gone.txt"" } } } ] } ] }");
                // A missing asset costs only its field: the object and its component are still
                // built.
                Assert.Null(go.GetComponent<AssetHolder>().note);
                Assert.Contains("Notes/Gone.txt", log.ToString());
            }
            finally { Debug.Output = saved; }
        }
    }
}
