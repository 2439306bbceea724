// Scene objects: transforms, copies, messages, finding and scene switching.
using System.Collections.Generic;
using Engine.SceneManagement;
using Xunit;

namespace Engine.Tests.Scene
{
    /// <summary>
    /// Checks the object tree and the services that walk it: placement through parents, sibling
    /// order, copying, messages by name, lookup, scene loading and application events. Tests build
    /// small trees of GameObjects and read the result back directly, mostly without running a
    /// frame. Holder carries fields of different visibility for the copy test and records received
    /// messages; PauseProbe records application callbacks. The constructor resets the static loop
    /// first, so lookups by name do not meet objects from an earlier test.
    /// </summary>
    public class SceneGraphTests
    {
        public SceneGraphTests() => FrameLoop.Reset();

        class Holder : GameBehaviour
        {
            public int Number;
            public string Text;
            public GameObject Other;
            /// <summary>
            /// The attribute makes this private field part of a copy, while the plain private one
            /// below is left at its default. The properties let the test reach both.
            /// </summary>
            [SerializeField] int _hidden;
            int _notCopied;
            public readonly List<string> Received = new();
            public int Hidden { get => _hidden; set => _hidden = value; }
            public int NotCopied { get => _notCopied; set => _notCopied = value; }
            /// <summary>
            /// Private and found by name through SendMessage, as is Bare; the names must match the
            /// strings in the test.
            /// </summary>
            void OnMessage(string s) => Received.Add(s);
            void Bare() => Received.Add("bare");
        }

        [Fact]
        public void World_placement_follows_the_parent_chain()
        {
            var parent = new GameObject("p");
            parent.transform.localPosition = new Vector3(10, 0, 0);
            parent.transform.localRotation = Quaternion.Euler(0, 0, 90);
            parent.transform.localScale = new Vector3(2, 2, 2);
            var child = new GameObject("c");
            // With false the child keeps its local values instead of being adjusted to stay in
            // place in the world.
            child.transform.SetParent(parent.transform, false);
            child.transform.localPosition = new Vector3(1, 0, 0);
            // Scale comes first, then rotation, then translation: (1,0,0) becomes (2,0,0), turns
            // by 90 degrees to (0,2,0) and moves to (10,2,0). The tolerance absorbs rounding in
            // the rotation, and the next line checks the way back.
            Assert.True(Vector3.Distance(new Vector3(10, 2, 0), child.transform.position) < 1e-4f);
            Assert.True(Vector3.Distance(new Vector3(1, 0, 0), parent.transform.InverseTransformPoint(child.transform.position)) < 1e-4f);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void Reparenting_keeps_world_or_local_placement(bool worldStays)
        {
            var parent = new GameObject("p");
            parent.transform.position = new Vector3(5, 5, 0);
            var child = new GameObject("c");
            child.transform.position = new Vector3(1, 2, 3);
            child.transform.SetParent(parent.transform, worldStays);
            // When the world placement is not kept, (1,2,3) is read as a local position and the
            // parent's (5,5,0) is added, giving (6,7,3).
            var expected = worldStays ? new Vector3(1, 2, 3) : new Vector3(6, 7, 3);
            Assert.True(Vector3.Distance(expected, child.transform.position) < 1e-4f);
        }

        [Fact]
        public void Parenting_under_an_own_descendant_is_refused()
        {
            var a = new GameObject("a");
            var b = new GameObject("b");
            b.transform.SetParent(a.transform);
            // Would close a loop in the parent chain. The call is refused without an exception and
            // leaves both existing links as they were.
            a.transform.SetParent(b.transform);
            Assert.Null(a.transform.parent);
            Assert.Equal(a.transform, b.transform.parent);
        }

        [Fact]
        public void Sibling_order_can_be_changed()
        {
            var p = new GameObject("p");
            var kids = new[] { new GameObject("0"), new GameObject("1"), new GameObject("2") };
            foreach (var k in kids) k.transform.SetParent(p.transform);
            kids[2].transform.SetAsFirstSibling();
            // The order is 2, 0, 1 at this point. The index counts places after the child is taken
            // out, so moving "0" to index 2 puts it last: 2, 1, 0.
            kids[0].transform.SetSiblingIndex(2);
            Assert.Equal(new[] { "2", "1", "0" }, new[] { p.transform.GetChild(0).name, p.transform.GetChild(1).name, p.transform.GetChild(2).name });
        }

        [Fact]
        public void Instantiate_copies_the_subtree_and_remaps_inner_references()
        {
            var root = new GameObject("root") { tag = "T" };
            var child = new GameObject("child");
            child.transform.SetParent(root.transform);
            child.transform.localPosition = new Vector3(1, 2, 3);
            var h = root.AddComponent<Holder>();
            // Other points into the subtree being copied, while h2.Other below points outside it;
            // the two cases must come out differently.
            h.Number = 7; h.Text = "seven"; h.Other = child; h.Hidden = 3; h.NotCopied = 9;
            var outside = new GameObject("outside");
            var h2 = child.AddComponent<Holder>();
            h2.Other = outside;

            var copy = Object.Instantiate(root);
            var ch = copy.GetComponent<Holder>();
            Assert.Equal("root(Clone)", copy.name);
            Assert.Equal("T", copy.tag);
            // NotCopied was 9 on the source, so the 0 here shows that the field was skipped.
            Assert.Equal((7, "seven", 3, 0), (ch.Number, ch.Text, ch.Hidden, ch.NotCopied));
            // Finding it as "child" also shows that the (Clone) suffix goes on the copied root and
            // not on its children.
            var copiedChild = copy.transform.Find("child").gameObject;
            Assert.NotSame(child, copiedChild);
            Assert.Same(copiedChild, ch.Other);                                    // inside the copy: remapped
            Assert.Same(outside, copiedChild.GetComponent<Holder>().Other);         // outside: kept
            Assert.Equal(new Vector3(1, 2, 3), copiedChild.transform.localPosition);
            Assert.NotEqual(root.GetInstanceID(), copy.GetInstanceID());
        }

        [Fact]
        public void SendMessage_reaches_methods_by_name_with_and_without_a_value()
        {
            var go = new GameObject("target");
            var h = go.AddComponent<Holder>();
            GameObject.Find("target").SendMessage("OnMessage", "hello");
            go.SendMessage("Bare");
            // DontRequireReceiver makes a missing method acceptable, so the call passes and leaves
            // no entry.
            go.SendMessage("Missing", null, SendMessageOptions.DontRequireReceiver);
            Assert.Equal(new[] { "hello", "bare" }, h.Received);
        }

        [Fact]
        public void Find_skips_inactive_objects_and_walks_paths()
        {
            var a = new GameObject("a");
            var b = new GameObject("b");
            b.transform.SetParent(a.transform);
            // A slash in the name walks from parent to child. The object is still active here, so
            // the later null comes from the deactivation.
            Assert.Same(b, GameObject.Find("a/b"));
            b.SetActive(false);
            Assert.Null(GameObject.Find("b"));
            Assert.NotNull(a.transform.Find("b"));   // Transform.Find sees inactive children
        }

        [Fact]
        public void Single_load_keeps_only_objects_marked_to_survive()
        {
            // The callback builds the scene's content during the load, and what it creates belongs
            // to the new scene, as the scene.name check below shows.
            SceneManager.RegisterBuiltIn("test-next", _ => new GameObject("from-next"));
            var keep = new GameObject("keep");
            Object.DontDestroyOnLoad(keep);
            var drop = new GameObject("drop");
            var loaded = new List<string>();
            SceneManager.sceneLoaded += (s, m) => loaded.Add(s.name + ":" + m);
            // The load is finished when the call returns: the old object is destroyed, the new one
            // exists and sceneLoaded has been raised, with no frame run in between.
            Assert.True(SceneManager.LoadScene("test-next"));
            Assert.False(keep.IsDestroyed);
            Assert.True(drop.IsDestroyed);
            Assert.NotNull(GameObject.Find("from-next"));
            Assert.Equal("test-next", GameObject.Find("from-next").scene.name);
            Assert.Equal(new[] { "test-next:Single" }, loaded);
            // An unknown name is reported by the return value, not by an exception.
            Assert.False(SceneManager.LoadScene("no-such-scene"));
        }

        class PauseProbe : GameBehaviour
        {
            public readonly List<string> Seen = new();
            protected override void OnApplicationPause(bool p) => Seen.Add("pause:" + p);
            protected override void OnApplicationFocus(bool f) => Seen.Add("focus:" + f);
            protected override void OnApplicationQuit() => Seen.Add("quit");
        }

        [Fact]
        public void Pause_focus_and_quit_reach_active_behaviours()
        {
            var p = new GameObject("a").AddComponent<PauseProbe>();
            FrameLoop.SetPaused(true);
            FrameLoop.SetFocused(false);
            // Quit delivers its callback first and then destroys the object. The Seen list belongs
            // to the managed instance, so it can still be read afterwards.
            FrameLoop.Quit();
            Assert.Equal(new[] { "pause:True", "focus:False", "quit" }, p.Seen);
            Assert.True(p.IsDestroyed);
        }

        [Fact]
        public void Work_posted_from_another_thread_runs_on_the_next_frame()
        {
            int ran = 0;
            var t = new System.Threading.Thread(() => MainThread.Post(() => ran++));
            // Join makes sure the work has been posted before the check for 0, so that check
            // proves it is waiting in the queue and did not run on the posting thread.
            t.Start(); t.Join();
            Assert.Equal(0, ran);
            // Posted work runs inside this call, so ran can be read straight afterwards without a
            // lock.
            FrameDriver.Run(1);
            Assert.Equal(1, ran);
        }
    }
}
