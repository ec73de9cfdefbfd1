/*
 * Checks the object model: when component callbacks run, how enabling and activity gate them, how
 * messages and templates work, when destruction happens, and how transforms combine. Small private
 * components record or count what the engine calls on them, and the tests drive frames through
 * TestHost and compare the records. AddComponent takes an optional setup function that runs before
 * Awake, which is how a component gets its Id or starts disabled. Recorder keeps its log in a
 * static list, so a test that reads it must clear it first.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Tests.Support;

namespace Hordefall.Engine.Tests.Core;

public class ObjectModelTests
{
    /// <summary>
    /// Writes one line per callback, with the frame number where the frame matters. The list is
    /// shared by all recorders, so it shows the order between objects as well as within one.
    /// </summary>
    sealed class Recorder : Component
    {
        public static readonly List<string> Calls = new();
        public string Id = "?";
        public Action<Recorder>? OnUpdate;
        protected internal override void Awake() => Calls.Add($"{Id}.Awake");
        protected internal override void OnEnable() => Calls.Add($"{Id}.OnEnable");
        protected internal override void Start() => Calls.Add($"{Id}.Start@{Clock.FrameCount}");
        /// <summary>
        /// The hook runs after the line is logged, so whatever it creates appears after this
        /// object's own Update in the list.
        /// </summary>
        protected internal override void Update() { Calls.Add($"{Id}.Update@{Clock.FrameCount}"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Calls.Add($"{Id}.LateUpdate@{Clock.FrameCount}");
        protected internal override void OnDisable() => Calls.Add($"{Id}.OnDisable");
        protected internal override void OnDestroy() => Calls.Add($"{Id}.OnDestroy");
    }

    /// <summary>
    /// Overrides a single callback, so its registration mask must be exactly Callbacks.Update.
    /// </summary>
    sealed class UpdateOnly : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    sealed class Plain : Component;

    [Fact]
    public void Callbacks_run_in_order_including_objects_created_during_a_frame()
    {
        using var t = new TestHost();
        Recorder.Calls.Clear();
        var a = new SceneObject("a").AddComponent<Recorder>(r => r.Id = "a");
        a.OnUpdate = r =>
        {
            if (Clock.FrameCount == 2) new SceneObject("b").AddComponent<Recorder>(x => x.Id = "b");
        };
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Calls);

        t.Frame(3);
        // Destruction waits for the end of the next frame: the object still gets Update and
        // LateUpdate in frame 4, and only then OnDisable and OnDestroy.
        SceneObject.Destroy(a.SceneObject);
        t.Frame();

        // The object made during frame 2 wakes at once, but its Start and first Update wait for
        // frame 3. In that frame Start precedes the updates, and both Updates come before either
        // LateUpdate.
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable",
            "a.Start@1", "a.Update@1", "a.LateUpdate@1",
            "a.Update@2", "b.Awake", "b.OnEnable", "a.LateUpdate@2",
            "b.Start@3", "a.Update@3", "b.Update@3", "a.LateUpdate@3", "b.LateUpdate@3",
            "a.Update@4", "b.Update@4", "a.LateUpdate@4", "b.LateUpdate@4",
            "a.OnDisable", "a.OnDestroy",
        }, Recorder.Calls);
    }

    [Fact]
    public void Start_never_runs_for_a_disabled_component_and_runs_once_when_it_is_enabled()
    {
        using var t = new TestHost();
        Recorder.Calls.Clear();
        new SceneObject("off").AddComponent<Recorder>(r => { r.Id = "off"; r.Enabled = false; });
        var later = new SceneObject("later").AddComponent<Recorder>(r => r.Id = "later");
        later.Enabled = false;                       // disabled before its first frame
        var hidden = new SceneObject("hidden").AddComponent<Recorder>(r => r.Id = "hidden");
        hidden.SceneObject.SetActive(false);
        t.Frame(3);
        // LateUpdate lines do not match here, because the text looked for has the dot directly
        // before Update.
        Assert.DoesNotContain(Recorder.Calls, c => c.Contains(".Start") || c.Contains(".Update"));

        // Three frames have passed, so the postponed Start comes in frame 4, just ahead of the
        // first Update. Switching off and on again before frame 6 must not bring a second Start.
        later.Enabled = true;
        t.Frame(2);
        later.Enabled = false;
        later.Enabled = true;
        t.Frame();
        Assert.Equal(new[] { "later.Start@4", "later.Update@4", "later.Update@5", "later.Update@6" },
            Recorder.Calls.Where(c => c.StartsWith("later.Start", StringComparison.Ordinal) || c.StartsWith("later.Update", StringComparison.Ordinal)));
        Assert.DoesNotContain(Recorder.Calls, c => c.StartsWith("off.Start", StringComparison.Ordinal) || c.StartsWith("hidden.Start", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_overridden_callbacks_are_registered_and_inactive_objects_do_not_update()
    {
        // The mask can be read from a bare component, with no object or host behind it.
        Assert.Equal(Callbacks.Update, new UpdateOnly().OverriddenCallbacks);
        Assert.Equal(Callbacks.None, new Plain().OverriddenCallbacks);

        using var t = new TestHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform).AddComponent<UpdateOnly>();
        t.Frame(2);
        parent.SetActive(false);
        t.Frame(3);
        Assert.Equal(2, child.Updates);
        // The component's own Enabled is still true here; the inactive parent is what stops it.
        // Below it is the other way round, and either one is enough to hold the count at 2.
        Assert.False(child.IsActiveAndEnabled);
        parent.SetActive(true);
        child.Enabled = false;
        t.Frame(2);
        Assert.Equal(2, child.Updates);
        child.Enabled = true;
        t.Frame();
        Assert.Equal(3, child.Updates);
    }

    sealed class Thrower : Component
    {
        public int Tries;
        protected internal override void Update() { Tries++; throw new InvalidOperationException("boom"); }
    }

    [Fact]
    public void A_throwing_callback_is_logged_once_and_the_frame_goes_on()
    {
        using var t = new TestHost();
        var bad = new SceneObject("bad").AddComponent<Thrower>();
        var good = new SceneObject("good").AddComponent<UpdateOnly>();
        t.Frame(3);
        // The component is called again each frame in spite of its exception, while the log keeps
        // one line for the three identical failures.
        Assert.Equal(3, bad.Tries);
        Assert.Equal(3, good.Updates);
        Assert.Equal(1, Log.Count("Exception in bad (Thrower.Update): InvalidOperationException: boom"));
    }

    /// <summary>
    /// One handler is private and takes an argument, the other is public and takes none; both must
    /// be found by name.
    /// </summary>
    sealed class Receiver : Component
    {
        public readonly List<object?> Got = new();
        void MSG_AmmoPicked(int amount) => Got.Add(amount);
        public void Ping() => Got.Add("ping");
    }

    [Fact]
    public void Messages_reach_methods_by_name_with_and_without_receivers()
    {
        using var t = new TestHost();
        var root = new SceneObject("root");
        var r1 = root.AddComponent<Receiver>();
        var child = new SceneObject("child", root.Transform);
        var r2 = child.AddComponent<Receiver>();

        root.SendMessage("MSG_AmmoPicked", 30);
        // SendMessage stays on its own object, so only the root gets 30. BroadcastMessage also
        // goes down to the child, so both get the ping.
        root.BroadcastMessage("Ping");
        child.SendMessage("Nothing");                            // not required: silent
        child.SendMessage("Nothing", null, requireReceiver: true); // required: an error line

        Assert.Equal(new object?[] { 30, "ping" }, r1.Got);
        Assert.Equal(new object?[] { "ping" }, r2.Got);
        Assert.Equal(1, Log.Count("SendMessage Nothing has no receiver"));
    }

    sealed class PoseProbe : Component
    {
        public Vector3 AwakePosition;
        protected internal override void Awake() => AwakePosition = Transform.Position;
    }

    [Fact]
    public void Templates_build_fresh_graphs_at_a_pose_and_unknown_names_are_errors()
    {
        using var t = new TestHost();
        // The builder knows nothing of the final pose. Awake must still see (5, 0, 0), so it has
        // to wait until Create has placed the finished object.
        Templates.Register("probe", () =>
        {
            var o = new SceneObject("probe");
            new SceneObject("muzzle", o.Transform).Transform.LocalPosition = new Vector3(0, 0, 1);
            o.AddComponent<PoseProbe>();
            return o;
        });
        var a = Templates.Create("probe", new Vector3(5, 0, 0), MathUtil.Euler(0, 90, 0))!;
        var b = Templates.Create("probe", Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(a, b);
        Assert.Equal(new Vector3(5, 0, 0), a.GetComponent<PoseProbe>()!.AwakePosition);
        // A yaw of 90 degrees turns +Z into +X, so the muzzle 1 m ahead of x = 5 lies at x = 6.
        var muzzle = a.Transform.Find("muzzle")!.Position;
        Assert.True(Vector3.Distance(new Vector3(6, 0, 0), muzzle) < 1e-4f, $"muzzle at {muzzle}");

        Assert.Null(Templates.Create("nope", Vector3.Zero, Quaternion.Identity));
        Assert.True(Log.Contains("Template \"nope\" does not exist."));
        t.Frame(); // the frame goes on
    }

    [Fact]
    public void Destroy_with_delay_uses_game_time_and_children_go_too()
    {
        using var t = new TestHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        // 0.5 s is 30 frames at normal speed: after 20 the object still lives, and after 35 it
        // must be gone with its child.
        SceneObject.Destroy(root, 0.5f);
        t.Frame(20);
        Assert.True(root.IsAlive);
        t.Frame(15);
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(Scenes.Active.Find("child"));
    }

    [Fact]
    public void Transform_world_values_follow_parents_and_reparenting_keeps_the_world_pose()
    {
        using var t = new TestHost();
        var p = new SceneObject("p");
        var c = new SceneObject("c", p.Transform);
        c.Transform.LocalPosition = new Vector3(0, 0, 2);
        p.Transform.Position = new Vector3(1, 0, 0);
        p.Transform.Rotation = MathUtil.Euler(0, 90, 0); // turn right: forward becomes +X
        // The parent stands at x = 1 and faces +X, so the child's local 2 m forward end at x = 3.
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), c.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, c.Transform.Forward) < 1e-4f);

        // The world pose is kept by working out new local values, so the object neither jumps nor
        // turns when it leaves its parent.
        c.Transform.SetParent(null);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), c.Transform.Position) < 1e-4f);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 90, 0), c.Transform.Rotation) < 0.01f);

        var e = MathUtil.ToEuler(MathUtil.Euler(30, 200, -10));
        // The rotations are compared and not the angles, since different Euler triples can
        // describe the same rotation.
        Assert.True(MathUtil.Angle(MathUtil.Euler(30, 200, -10), MathUtil.Euler(e)) < 0.01f);
    }
}
