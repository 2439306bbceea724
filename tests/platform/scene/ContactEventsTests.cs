// Contact events from the overlap test (enter/stay/exit, triggers and collisions, 2-D and 3-D) and
// became-visible/invisible from the on-screen test of bounds.
using System.Collections.Generic;
using Engine;
using Xunit;

/// <summary>
/// Checks which callbacks a pair of colliders, or an object with bounds, raises and in what order.
/// ContactRecorder turns each callback into a string, and the tests compare the resulting lists, so
/// a missing, extra or repeated event shows up. Make puts a collider and a recorder on one object;
/// a test then moves objects between calls of ContactEvents.Step, or lets FrameDriver.Run do the
/// stepping. The last test needs no recorder and checks how Instantiate copies design values.
/// </summary>
public class ContactRecorder : GameBehaviour
{
    public readonly List<string> events = new();
    /// <summary>
    /// The handlers are private and override nothing, so they are matched by name and a rename
    /// would lose the event. Enter handlers also record the other object's name, which proves that
    /// each side is told about its partner and not about itself.
    /// </summary>
    void OnCollisionEnter(Collision c) => events.Add("CollisionEnter:" + c.gameObject.name);
    void OnCollisionStay(Collision c) => events.Add("CollisionStay");
    void OnCollisionExit(Collision c) => events.Add("CollisionExit:" + c.gameObject.name);
    void OnTriggerEnter(Collider c) => events.Add("TriggerEnter:" + c.gameObject.name);
    void OnTriggerStay(Collider c) => events.Add("TriggerStay");
    void OnTriggerExit(Collider c) => events.Add("TriggerExit");
    void OnCollisionEnter2D(Collision2D c) => events.Add("CollisionEnter2D:" + c.gameObject.name);
    void OnCollisionStay2D(Collision2D c) => events.Add("CollisionStay2D");
    void OnCollisionExit2D(Collision2D c) => events.Add("CollisionExit2D");
    void OnTriggerEnter2D(Collider2D c) => events.Add("TriggerEnter2D:" + c.gameObject.name);
    void OnTriggerStay2D(Collider2D c) => events.Add("TriggerStay2D");
    void OnTriggerExit2D(Collider2D c) => events.Add("TriggerExit2D");
    void OnBecameVisible() => events.Add("Visible");
    void OnBecameInvisible() => events.Add("Invisible");
}

public class ContactEventsTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this clears the static loop and view
    /// state left by the case before.
    /// </summary>
    public ContactEventsTests() { FrameLoop.Reset(); Visibility.viewRect = null; }

    static (GameObject go, ContactRecorder rec) Make<T>(string name, Vector3 at, bool trigger = false) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.localPosition = at;
        var c = go.AddComponent<T>();
        // Collider and Collider2D are separate types, each with its own isTrigger, so just the
        // matching line takes effect.
        if (c is Collider c3) c3.isTrigger = trigger;
        if (c is Collider2D c2) c2.isTrigger = trigger;
        return (go, go.AddComponent<ContactRecorder>());
    }

    [Fact]
    public void Boxes_raise_collision_enter_stay_and_exit_on_both_sides()
    {
        var (a, ra) = Make<BoxCollider>("a", Vector3.zero);
        var (b, rb) = Make<BoxCollider>("b", new Vector3(0.5f, 0, 0));
        // The first step reports enter and the second stay. After the move the third reports exit,
        // and the fourth must add nothing: four steps, three events.
        ContactEvents.Step();
        ContactEvents.Step();
        b.transform.localPosition = new Vector3(5, 0, 0);
        ContactEvents.Step();
        ContactEvents.Step();
        Assert.Equal(new[] { "CollisionEnter:b", "CollisionStay", "CollisionExit:b" }, ra.events);
        Assert.Equal(new[] { "CollisionEnter:a", "CollisionStay", "CollisionExit:a" }, rb.events);
    }

    public static TheoryData<string, Vector3, bool> Pairs3D => new()
    {
        { "sphere-sphere touching inside", new Vector3(0.9f, 0, 0), true },
        { "sphere-sphere apart", new Vector3(1.1f, 0, 0), false },
        { "box-sphere on the corner diagonal", new Vector3(0.9f, 0.9f, 0), false },
        { "box-sphere on the face", new Vector3(0.95f, 0, 0), true },
    };

    [Theory, MemberData(nameof(Pairs3D))]
    public void Shapes_overlap_by_their_geometry(string what, Vector3 otherAt, bool overlap)
    {
        // The label's prefix picks the first shape, so a new row must start with "box" to test a
        // box. One trigger in the pair is enough to turn the event into a trigger event.
        var first = what.StartsWith("box") ? Make<BoxCollider>("a", Vector3.zero, trigger: true) : Make<SphereCollider>("a", Vector3.zero, trigger: true);
        Make<SphereCollider>("b", otherAt);
        ContactEvents.Step();
        Assert.Equal(overlap ? new[] { "TriggerEnter:b" } : new string[0], first.rec.events);
    }

    [Fact]
    public void Triggers_and_2D_shapes_use_their_own_event_names()
    {
        var (_, box) = Make<BoxCollider2D>("box", Vector3.zero, trigger: true);
        var (_, circle) = Make<CircleCollider2D>("circle", new Vector3(0.8f, 0, 0));
        // This pair sits about 10 units from the first, so the two contacts cannot mix.
        var (_, other) = Make<CircleCollider2D>("far", new Vector3(10, 0, 0));
        var (c1, solid1) = Make<CircleCollider2D>("s1", new Vector3(10.5f, 0, 0));
        ContactEvents.Step();
        ContactEvents.Step();
        Assert.Equal(new[] { "TriggerEnter2D:circle", "TriggerStay2D" }, box.events);
        Assert.Equal(new[] { "TriggerEnter2D:box", "TriggerStay2D" }, circle.events);
        Assert.Equal(new[] { "CollisionEnter2D:s1", "CollisionStay2D" }, other.events);
        // Destroying one partner must still give the survivor its exit on the next step.
        Engine.Object.DestroyImmediate(c1);
        ContactEvents.Step();
        Assert.Equal("CollisionExit2D", other.events[^1]);
    }

    [Fact]
    public void Contacts_run_in_the_fixed_step_and_3D_never_meets_2D()
    {
        var (_, a) = Make<BoxCollider>("a", Vector3.zero);
        Make<BoxCollider2D>("b", Vector3.zero);
        Make<BoxCollider>("c", Vector3.zero);
        // A frame exactly one fixed step long gives one contact pass, hence enter without stay.
        // The 2-D box at the same spot leaves no entry.
        FrameDriver.Run(1, Time.fixedDeltaTime);
        Assert.Equal(new[] { "CollisionEnter:c" }, a.events);
    }

    [Fact]
    public void Bounds_report_becoming_visible_and_invisible()
    {
        var go = new GameObject("sprite");
        go.transform.localPosition = new Vector3(100, 100, 0);
        var rec = go.AddComponent<ContactRecorder>();
        go.AddComponent<VisibleBounds>().size = new Vector3(10, 10, 0);
        FrameDriver.Run(1);
        go.transform.localPosition = new Vector3(-100, 100, 0);
        FrameDriver.Run(1);
        // A width of 10 centred on x = -4 spans -9 to 1, so a strip still crosses x = 0. The
        // second frame shows that staying visible is not reported again.
        go.transform.localPosition = new Vector3(-4, 100, 0);   // partly on screen
        FrameDriver.Run(2);
        // Deactivation reports Invisible at once; no frame runs before the assertion.
        go.SetActive(false);
        Assert.Equal(new[] { "Visible", "Invisible", "Visible", "Invisible" }, rec.events);
    }

    [Fact]
    public void Design_values_are_copied_per_instance_with_inner_references_remapped()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var holder = root.AddComponent<SerializedBehaviour>();
        holder.designValues.Set("n", 5);
        // The child lies inside the copied subtree, so the copy's value must point to the copied
        // child, while the plain number 5 is carried over as it is.
        holder.designValues.Set("target", child);
        var copy = Engine.Object.Instantiate(root).GetComponent<SerializedBehaviour>();
        Assert.NotSame(holder.designValues, copy.designValues);
        Assert.Equal(5, copy.designValues.Get("n"));
        Assert.Same(copy.transform.GetChild(0).gameObject, copy.designValues.Get("target"));
    }
}
