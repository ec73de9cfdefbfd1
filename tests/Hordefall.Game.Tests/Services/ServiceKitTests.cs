/*
 * Exercises the main-thread dispatcher, the message bus, futures, singleton components and the
 * read-only dictionary. Dispatcher state and the main bus are static, so ServiceHost clears them
 * before it builds its host and again when it is disposed. The cross-thread tests share one path:
 * a worker queues work, the test waits until it has done so, and a call to Frame then runs the
 * queue on the test's own thread. The bus tests create their own MessageManager and need no host.
 */
using System.Runtime.CompilerServices;
using Corvel;
using Hordefall.Engine.Core;
using Hordefall.Game.Tests.Support;

namespace Hordefall.Game.Tests.Services;

/// <summary>A host with a live dispatcher on a fresh bus and an empty queue.</summary>
public sealed class ServiceHost : IDisposable
{
    public TestHost Host { get; }
    public Dispatcher Dispatcher { get; }

    public ServiceHost(bool standardModules = false)
    {
        // Static state outlives a test, so leftovers are cleared before the new dispatcher exists;
        // clearing afterwards would hit the new one instead.
        Dispatcher.ResetAll();
        MessageManager.main.Clear();
        Host = new TestHost(standardModules);
        // Adding the component on the test's thread is what makes that thread the main one:
        // isMainThread is false while no dispatcher exists.
        Dispatcher = new SceneObject("Services").AddComponent<Dispatcher>();
    }

    public void Frame(int count = 1) => Host.Frame(count);

    public void Dispose()
    {
        // The host goes first, so whatever its teardown queues or registers is cleared as well.
        Host.Dispose();
        Dispatcher.ResetAll();
        MessageManager.main.Clear();
    }
}

public class DispatcherTests
{
    /// <summary>Runs the function on a thread of its own and returns its answer.</summary>
    internal static T OnThread<T>(Func<T> f)
    {
        // Join returns only after the lambda has written result, so the default is never what the
        // caller gets. The function must not throw: an unhandled exception on a plain thread ends
        // the process.
        T result = default!;
        var t = new Thread(() => result = f());
        t.Start();
        t.Join();
        return result;
    }

    [Theory]
    [InlineData("main")]
    [InlineData("thread")]
    [InlineData("pool")]
    [InlineData("several threads")]
    public void Queued_actions_run_on_the_main_thread_in_queue_order(string poster)
    {
        using var s = new ServiceHost();
        var main = Thread.CurrentThread;
        var ran = new List<(int N, Thread T)>();
        // Post only builds the action, hence the second pair of parentheses at the calls. Passing
        // n as a parameter gives each action its own number; capturing the loop's i would share
        // one variable among them.
        Action Post(int n) => () => Dispatcher.InvokeAsync(() => ran.Add((n, Thread.CurrentThread)));

        switch (poster)
        {
            case "main":
                for (int i = 0; i < 5; i++) Post(i)();
                Assert.Equal(5, ran.Count);                               // ran in place, before returning
                break;
            case "thread":
                var t = new Thread(() => { for (int i = 0; i < 5; i++) Post(i)(); });
                t.Start();
                t.Join();
                break;
            case "pool":
                // A pool thread cannot be joined, so the event takes that role. It is signalled
                // after the fifth post, so a successful wait means all five are queued.
                using (var done = new CountdownEvent(1))
                {
                    ThreadPool.QueueUserWorkItem(_ => { for (int i = 0; i < 5; i++) Post(i)(); done.Signal(); });
                    Assert.True(done.Wait(5000));
                }
                break;
            case "several threads":
                // Each thread posts after the one before it finished: the queue keeps their order.
                for (int i = 0; i < 5; i++) { var th = new Thread(new ThreadStart(Post(i))); th.Start(); th.Join(); }
                break;
        }
        if (poster != "main")
        {
            Assert.Empty(ran);                                            // nothing runs before the frame
            s.Frame();
        }
        Assert.Equal([0, 1, 2, 3, 4], ran.Select(r => r.N));
        Assert.All(ran, r => Assert.Same(main, r.T));
        Assert.True(Dispatcher.isMainThread);
        // The answer depends on who asks: the same property is true on the test's thread and false
        // on a new one.
        Assert.False(OnThread(() => Dispatcher.isMainThread));
    }

    [Fact]
    public void Invoke_from_a_worker_waits_for_the_frame_and_a_failing_action_does_not_stop_the_queue()
    {
        using var s = new ServiceHost();
        var order = new List<string>();
        // Posted from the main thread, this runs in place, so "main" comes first and never counts
        // as pending.
        Dispatcher.InvokeAsync(() => order.Add("main"));
        var worker = new Thread(() =>
        {
            Dispatcher.InvokeAsync(() => throw new InvalidOperationException("broken"));
            Dispatcher.Invoke(() => order.Add("invoked"));
            order.Add("after");
        });
        worker.Start();
        // The two pending entries are the throwing action and the blocking Invoke. Waiting for
        // both makes sure that the single frame below finds them together.
        Assert.True(SpinWait.SpinUntil(() => Dispatcher.PendingCount == 2, 5000));
        // Still alive because Invoke holds the worker until its action has run.
        Assert.True(worker.IsAlive);
        // One frame handles both entries: the exception is caught and logged, then the second
        // action runs and releases the worker.
        s.Frame();
        // The worker itself adds "after", so it must have ended before the list is read.
        Assert.True(worker.Join(5000));
        Assert.Equal(["main", "invoked", "after"], order);
        Assert.True(Log.Contains("Dispatcher: a queued action failed: InvalidOperationException: broken"));
    }

    [Fact]
    public void A_second_dispatcher_removes_itself_and_actions_queued_without_one_wait_for_it()
    {
        // ServiceHost would bring a dispatcher along, and this test has to start without one, so
        // the reset is done by hand.
        Dispatcher.ResetAll();
        using var host = new TestHost();
        int ran = 0;
        // Queued from another thread with no dispatcher present, the action stays in the static
        // queue; the frame below leaves ran at 0.
        DispatcherTests.OnThread(() => { Dispatcher.InvokeAsync(() => ran++); return 0; });
        Assert.False(Dispatcher.isMainThread);                            // no dispatcher yet
        host.Frame();
        Assert.Equal(0, ran);
        var first = new SceneObject("First").AddComponent<Dispatcher>();
        var second = new SceneObject("Second").AddComponent<Dispatcher>();
        host.Frame();
        // Exactly 1: the waiting action ran once, although two dispatchers were added before the
        // frame.
        Assert.Equal(1, ran);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, Dispatcher.Instance);
        // Destroying the owning object also gives up Instance, which reads null after the next
        // frame.
        Component.Destroy(first.SceneObject);
        host.Frame();
        Assert.Null(Dispatcher.Instance);
        Dispatcher.ResetAll();
    }
}

public class MessageBusTests
{
    /// <summary>
    /// An empty reference type, so that the collector has a sender of its own to reclaim.
    /// </summary>
    sealed class Poster;

    /// <summary>
    /// Without inlining, the only strong reference to the sender lives in this method's frame and
    /// is gone once it returns. Inlined, it could linger in the test's frame and keep the object
    /// alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void PostFromShortLivedSender(MessageManager bus) => bus.PostNotification("Test.Weak", new Poster());

    // Outside the test's frame, so no temporary of the test keeps the sender reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool SenderAlive(Message m) => m.Sender != null;

    [Fact]
    public void A_message_keeps_no_sender_alive_and_observers_run_in_registration_order()
    {
        var bus = new MessageManager();
        var seen = new List<string>();
        Message? kept = null;
        bus.AddObserver("Test.Weak", m => { kept = m; seen.Add("a"); });
        // Records whether the sender can still be reached during the post, hence "b True" below.
        bus.AddObserver("Test.Weak", m => seen.Add("b " + (m.Sender != null)));
        PostFromShortLivedSender(bus);
        Assert.Equal(["a", "b True"], seen);
        // One collection need not be enough, so up to five are tried, stopping as soon as the
        // sender is gone.
        for (int i = 0; i < 5 && SenderAlive(kept!); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // The lower-case member is the weak holder, which stays; Sender looks through it and turns
        // null once its target is collected.
        Assert.NotNull(kept!.sender);
        Assert.False(SenderAlive(kept));                                  // the message held it weakly; it is gone
        Assert.Equal("Test.Weak", kept.ID);
    }

    [Fact]
    public void Removing_an_observer_added_twice_leaves_one_and_empty_ids_are_ignored()
    {
        // The exact log counts at the end would include lines captured from earlier tests.
        Log.ClearCapture();
        var bus = new MessageManager();
        int calls = 0;
        MessageObserver o = _ => calls++;
        bus.AddObserver("Test.Twice", o);
        bus.AddObserver("Test.Twice", o);
        bus.PostNotification("Test.Twice");
        Assert.Equal(2, calls);
        // Removal takes away one registration, not both: the calls go from 2 to 3 on the next
        // post, and stay at 3 after the second removal.
        bus.RemoveObserver("Test.Twice", o);
        bus.PostNotification("Test.Twice", null, new Dictionary<string, object?> { ["level"] = 3 });
        Assert.Equal(3, calls);
        bus.RemoveObserver("Test.Twice", o);
        bus.PostNotification("Test.Twice");
        Assert.Equal(3, calls);
        bus.PostNotification("");
        Assert.Equal(3, Log.Count("MessageManager:Posting Notification [Test.Twice]"));
        Assert.Equal(2, Log.Count("MessageManager:Notification posted!"));   // the last post had nobody to call
    }

    [Fact]
    public void An_observer_that_removes_itself_while_posted_does_not_break_the_post()
    {
        var bus = new MessageManager();
        var seen = new List<int>();
        // Declared before the lambda is assigned, because the lambda has to name itself to be
        // removed.
        MessageObserver? first = null;
        first = _ => { seen.Add(1); bus.RemoveObserver("Test.Self", first!); };
        bus.AddObserver("Test.Self", first);
        bus.AddObserver("Test.Self", _ => seen.Add(2));
        bus.PostNotification("Test.Self");
        bus.PostNotification("Test.Self");
        // The first post gives 1 and 2, the second only 2. The removal in mid-post neither skips
        // the next observer nor upsets the iteration.
        Assert.Equal([1, 2, 2], seen);
    }
}

public class FutureTests
{
    [Fact]
    public void A_worker_error_reaches_the_error_callback_on_the_main_thread_and_never_the_success_one()
    {
        using var s = new ServiceHost();
        var future = new Future<int>();
        var main = Thread.CurrentThread;
        var seen = new List<string>();
        // Holds the worker inside Process, so the checks of the Processing state cannot race with
        // its failure.
        using var release = new ManualResetEventSlim(false);
        future.OnSuccess(_ => seen.Add("success"));
        FutureCallback<int> onError = f => seen.Add("error " + f.error.Message + (Thread.CurrentThread == main ? " main" : " worker"));
        future.OnError(onError).OnError(onError);                         // the same callback twice is called once
        future.OnComplete(f => seen.Add("complete " + f.state));
        future.Process(() => { release.Wait(); throw new IOException("disk gone"); });
        // Process leaves Pending before it returns, which is why Assign is refused straight away.
        Assert.Equal(FutureState.Processing, future.state);
        var assign = Assert.Throws<InvalidOperationException>(() => future.Assign(1));
        Assert.Equal("Cannot assign a value to a future that isn't in the Pending state.", assign.Message);
        release.Set();
        // The worker sets the state itself. Polling it without running a frame keeps the callbacks
        // queued for the next check.
        Assert.True(SpinWait.SpinUntil(() => future.state == FutureState.Error, 5000));
        Assert.Empty(seen);                                               // callbacks wait for the main thread
        s.Frame();
        Assert.Equal(["error disk gone main", "complete Error"], seen);
        Assert.IsType<IOException>(future.error);
        Assert.Equal("value is not available unless state is Success.", Assert.Throws<InvalidOperationException>(() => future.value).Message);
        future.OnSuccess(_ => seen.Add("late success"));
        future.OnComplete(_ => seen.Add("late complete"));                // on the main thread: at once
        Assert.Equal("late complete", seen[^1]);
        // Error is final: a second failure is refused just as a value was during processing.
        Assert.Equal("Cannot fail future that isn't in the Pending state.", Assert.Throws<InvalidOperationException>(() => future.Fail(new IOException())).Message);
    }

    [Fact]
    public void A_processed_value_reaches_success_callbacks_in_order()
    {
        using var s = new ServiceHost();
        var future = new Future<string>();
        var seen = new List<string>();
        // Each registration returns the future, so calls can be chained. All are made before
        // Process starts, so the callbacks are in place whenever the worker finishes.
        future.OnSuccess(f => seen.Add("1 " + f.value)).OnSuccess(f => seen.Add("2 " + f.value)).OnError(_ => seen.Add("error"));
        future.Process(() => "done");
        Assert.True(SpinWait.SpinUntil(() => future.state == FutureState.Success, 5000));
        s.Frame();
        Assert.Equal(["1 done", "2 done"], seen);
        // Each accessor is guarded by the state: value throws after a failure, error throws after
        // a success.
        Assert.Equal("error is not available unless state is Error.", Assert.Throws<InvalidOperationException>(() => future.error).Message);
        Assert.Equal("Cannot process a future that isn't in the Pending state.", Assert.Throws<InvalidOperationException>(() => future.Process(() => "again")).Message);
    }
}

public class SingletonAndReadOnlyTests
{
    sealed class Solo : SingletonComponent<Solo>;

    [Fact]
    public void A_second_singleton_is_refused_with_a_warning_and_the_first_stays()
    {
        using var host = new TestHost();
        Assert.False(SingletonComponent<Solo>.Exists);
        // Reading Instance while none exists gives null and logs a warning instead of throwing.
        Assert.Null(SingletonComponent<Solo>.Instance);
        Assert.True(Log.Contains("[SingletonComponent] Returning null instance for component of type Solo."));
        var first = new SceneObject("A").AddComponent<Solo>();
        // The newcomer does not replace the holder; it only causes the warning checked below.
        new SceneObject("B").AddComponent<Solo>();
        Assert.Same(first, SingletonComponent<Solo>.Instance);
        Assert.True(Log.Contains("[SingletonComponent] Instance already set for type Solo"));
        Component.Destroy(first.SceneObject);
        // A frame has to pass after Destroy before Exists is checked.
        host.Frame();
        Assert.False(SingletonComponent<Solo>.Exists);
    }

    [Fact]
    public void A_read_only_dictionary_reads_through_and_refuses_every_change()
    {
        var inner = new Dictionary<string, int> { ["a"] = 1 };
        var ro = new Corvel.ReadOnlyDictionary<string, int>(inner);
        // Added after wrapping: the wrapper reads the inner dictionary itself, not a copy, so its
        // count becomes 2.
        inner["b"] = 2;
        Assert.Equal(2, ro.Count);
        Assert.Equal(2, ro["b"]);
        Assert.True(ro.IsReadOnly);
        Assert.True(ro.TryGetValue("a", out int a) && a == 1);
        // Covers both forms of Add, Remove, Clear and the indexer's setter, each of which must
        // throw the same message.
        var changes = new Action[] { () => ro.Add("c", 3), () => ro.Remove("a"), ro.Clear, () => ro["a"] = 5, () => ro.Add(new KeyValuePair<string, int>("d", 4)) };
        foreach (var change in changes) Assert.Equal("This dictionary is read-only", Assert.Throws<NotSupportedException>(change).Message);
        Assert.Equal(2, inner.Count);
    }
}
