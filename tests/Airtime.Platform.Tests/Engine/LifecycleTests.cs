/*
 * Checks the engine's rules for component callbacks, transforms, template copies, routines,
 * delayed calls and scene loads. Each test builds a first scene through EngineFixture.Host, acts
 * on its objects directly, then usually steps the host or runs it for a set time. Outcomes are
 * read from a Recorder's call list, a Waiter's counters or the scene itself. Timed checks leave a
 * margin around the due moment, because waits end on a frame and not at an exact instant.
 */
using System.Collections;
using System.Numerics;
using Airtime.Platform.Engine;

namespace Airtime.Platform.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void CallbacksRunInOrderAndStartComesBeforeTheFirstFrame()
    {
        Recorder? r = null;
        var host = EngineFixture.Host(s =>
        {
            r = s.CreateObject("o").AddComponent<Recorder>();
            r.RecordFrames = true;
        });
        // Creating and showing are already done when Host returns, while starting waits for the
        // first step and comes ahead of that step's frame.
        Assert.Equal(new[] { "created", "shown" }, r!.Calls);
        host.Step();
        Assert.Equal(new[] { "created", "shown", "started", "frame" }, r.Calls);
        r.Calls.Clear();

        // Each switch of the object or of Enabled reports at once, so every toggle leaves its own
        // entry. The step taken while hidden adds nothing, and neither created nor started comes a
        // second time. After Destroy the object still gets one frame before its last hidden and
        // destroyed.
        r.Object.SetActive(false);
        host.Step();
        r.Object.SetActive(true);
        r.Enabled = false;
        r.Enabled = true;
        host.Runtime.Destroy(r.Object);
        host.Step();
        Assert.Equal(new[] { "hidden", "shown", "hidden", "shown", "frame", "hidden", "destroyed" }, r.Calls);
    }

    [Fact]
    public void AnObjectCreatedInactiveIsCreatedOnlyWhenFirstShown()
    {
        Recorder? r = null;
        var host = EngineFixture.Host(s =>
        {
            var parent = s.CreateObject("parent");
            parent.SetActive(false);
            // Only the parent is switched off, yet that holds back even the created callback;
            // showing the parent later is enough to deliver all three.
            r = s.CreateObject("child", parent).AddComponent<Recorder>();
        });
        host.Step();
        Assert.Empty(r!.Calls);
        Assert.False(r.Object.ActiveInHierarchy);
        r.Object.Parent!.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "created", "shown", "started" }, r.Calls);
    }

    [Fact]
    public void ShowingAnotherObjectFromShownStillShowsTheRestOfTheFirstObject()
    {
        Recorder? first = null;
        Recorder? other = null;
        var host = EngineFixture.Host(s =>
        {
            var a = s.CreateObject("a");
            a.SetActive(false);
            var b = s.CreateObject("b");
            b.SetActive(false);
            // Opener must be added before Recorder: b is then switched on while a still has a
            // component left to show. If the nested showing upset the outer one, the first
            // Recorder would miss its entries.
            a.AddComponent<Opener>().Target = b;
            first = a.AddComponent<Recorder>();
            other = b.AddComponent<Recorder>();
        });

        first!.Object.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "created", "shown", "started" }, first.Calls);
        Assert.Equal(new[] { "created", "shown", "started" }, other!.Calls);
    }

    [Fact]
    public void TemplateCopiesKeepFieldValuesAndRemapReferencesInsideTheTree()
    {
        // Holder is given one field for each case that copying must tell apart: a plain value, a
        // list of values, references into the tree (direct, in a list, to a component) and a
        // reference out of it.
        var template = new SceneObject("Car");
        var wheel = template.AddChild("Wheel");
        var holder = template.AddComponent<Holder>();
        holder.Number = 42;
        holder.Names = new List<string> { "a", "b" };
        holder.Inside = wheel;
        holder.InsideList = new List<SceneObject> { wheel, template };
        var outsideObj = new SceneObject("Outside");
        holder.Outside = outsideObj;
        holder.Peer = wheel.AddComponent<Recorder>();

        var host = EngineFixture.Host(_ => { });
        var copy = host.Runtime.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var h = copy.RequireComponent<Holder>();
        Assert.Equal(42, h.Number);
        Assert.Equal(new[] { "a", "b" }, h.Names);
        // The list must be a separate one, or a change made through the copy would reach the
        // template. References into the tree move to the matching object in the copy, while
        // Outside keeps pointing at the very same object.
        Assert.NotSame(holder.Names, h.Names);
        Assert.Same(copy.GetChild(0), h.Inside);
        Assert.Same(copy.GetChild(0), h.InsideList[0]);
        Assert.Same(copy, h.InsideList[1]);
        Assert.Same(outsideObj, h.Outside);
        Assert.Same(copy.GetChild(0).GetComponent<Recorder>(), h.Peer);
        Assert.Equal(new Vector3(1, 2, 3), copy.Position);
        Assert.Equal(new[] { "created", "shown" }, ((Recorder)h.Peer!).Calls);

        // The template itself never ran.
        Assert.Empty(((Recorder)holder.Peer).Calls);
    }

    [Fact]
    public void ObjectsDestroyedInAPassGoAtTheEndOfTheFrame()
    {
        var host = EngineFixture.Host(s => s.CreateObject("victim").AddComponent<Recorder>());
        var victim = host.Get("victim");
        // Destroy only marks the object: an ordinary search still finds it until the step ends,
        // after which even a search that includes inactive objects does not.
        host.Runtime.Destroy(victim);
        Assert.NotNull(host.Find("victim"));
        host.Step();
        Assert.Null(host.Find("victim", includeInactive: true));
        Assert.True(victim.IsDestroyed);
    }

    [Fact]
    public void TransformsComposeThroughTheHierarchy()
    {
        var host = EngineFixture.Host(_ => { });
        var parent = host.Scene.CreateObject("p");
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var child = host.Scene.CreateObject("c", parent);
        child.LocalPosition = new Vector3(0, 0, -2);

        // Forward is -Z; turned 90° left about Y, forward becomes -X.
        AssertNear(new Vector3(-1, 0, 0), parent.Forward);
        // The parent's turn carries the local offset (0, 0, -2) to (-2, 0, 0), and adding the
        // parent's x of 10 gives 8.
        AssertNear(new Vector3(8, 0, 0), child.Position);
        // Setting a world position works backwards: less the parent's position it is (0, 5, 0),
        // which the parent's turn about Y leaves alone.
        child.Position = new Vector3(10, 5, 0);
        AssertNear(new Vector3(0, 5, 0), child.LocalPosition);

        var looker = host.Scene.CreateObject("l");
        looker.LookAt(new Vector3(0, 0, 10));
        AssertNear(Vector3.UnitZ, looker.Forward);

        // A child's world rotation is its own turn inside its parent's, and agrees with the world matrix.
        var arm = host.Scene.CreateObject("arm", parent);
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // The arm's own turn applies first and takes -Z to +Y, where the parent's turn about Y
        // leaves it. Composed the other way round, forward would end at -X.
        AssertNear(Vector3.TransformNormal(-Vector3.UnitZ, arm.WorldMatrix), arm.Forward);
        // For this to hold, the setter must store a local rotation that cancels the parent's turn.
        arm.Rotation = Quaternion.Identity;
        AssertNear(-Vector3.UnitZ, arm.Forward);

        // Turning about the object's own axes versus the world's.
        var tilted = host.Scene.CreateObject("t");
        tilted.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        tilted.Rotate(new Vector3(0, 90, 0), ownAxes: true);
        // About its own axes the new turn applies before the tilt: the backward vector +Z goes to
        // +X, and the tilt about Z then lifts it to +Y.
        AssertNear(new Vector3(0, 1, 0), tilted.Forward * -1f);
        tilted.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        tilted.Rotate(new Vector3(0, 90, 0), ownAxes: false);
        // About the world's axes the tilt applies first and leaves -Z alone, then the turn about Y
        // takes it to -X.
        AssertNear(new Vector3(-1, 0, 0), tilted.Forward);

        var orbit = host.Scene.CreateObject("o");
        orbit.Position = new Vector3(1, 0, 0);
        orbit.RotateAround(Vector3.Zero, Vector3.UnitY, 90f);
        AssertNear(new Vector3(0, 0, -1), orbit.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>Turns another object on when shown, before the components after it on its own object are shown.</summary>
    internal sealed class Opener : Component
    {
        public SceneObject? Target;

        protected internal override void Shown() => Target?.SetActive(true);
    }

    internal sealed class Holder : Component
    {
        public int Number;
        public List<string> Names = new();
        public SceneObject? Inside;
        public List<SceneObject> InsideList = new();
        public SceneObject? Outside;
        public Component? Peer;
    }
}

public class RoutineTests
{
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(0.2f, 10f)]
    public void WaitsCountGameTimeSoTheTimeScaleStretchesThem(float scale, float realSecondsToFinish)
    {
        Waiter? w = null;
        var host = EngineFixture.Host(s => w = s.CreateObject("w").AddComponent<Waiter>());
        host.Clock.TimeScale = scale;
        // Two game seconds last 2 real seconds at scale 1 and 2 / 0.2 = 10 at scale 0.2. The
        // checks fall 0.1 real seconds before and after that.
        w!.Begin(2f);
        host.RunForReal(realSecondsToFinish - 0.1f);
        Assert.False(w.Done);
        host.RunForReal(0.2f);
        Assert.True(w.Done);
    }

    [Fact]
    public void NothingWaitsOutAtTimeScaleZero()
    {
        Waiter? w = null;
        var host = EngineFixture.Host(s => w = s.CreateObject("w").AddComponent<Waiter>());
        host.Clock.TimeScale = 0f;
        w!.Begin(0.5f);
        w.Invoke(nameof(Waiter.Mark), 0.5f);
        // Ten times the wait passes in real time but none in game time. Both waits must stay
        // pending and not be lost, since they have to finish once the scale returns to 1.
        host.RunForReal(5f);
        Assert.False(w.Done);
        Assert.Equal(0, w.Marks);
        host.Clock.TimeScale = 1f;
        host.RunFor(0.6f);
        Assert.True(w.Done);
        Assert.Equal(1, w.Marks);
    }

    [Fact]
    public void ARoutineEndsWhenItsObjectIsHiddenAndDoesNotComeBack()
    {
        Waiter? w = null;
        var host = EngineFixture.Host(s => w = s.CreateObject("w").AddComponent<Waiter>());
        w!.Begin(1f);
        host.RunFor(0.5f);
        // No step falls between hiding and showing, so the hiding itself must end the routine; a
        // check made once per frame would miss it. The count of zero below shows that the
        // scheduler has let go of it too.
        w.Object.SetActive(false);
        w.Object.SetActive(true);
        host.RunFor(2f);
        Assert.False(w.Done);
        Assert.Equal(0, host.Runtime.Scheduler.RoutineCount);
    }

    [Fact]
    public void DelayedCallsAddedTwiceFireTwiceAndCancelByName()
    {
        Waiter? w = null;
        var host = EngineFixture.Host(s => w = s.CreateObject("w").AddComponent<Waiter>());
        // Two calls with the same name and due time are not merged; each Invoke queues its own.
        w!.Invoke(nameof(Waiter.Mark), 1f);
        w.Invoke(nameof(Waiter.Mark), 1f);
        host.RunFor(1.1f);
        Assert.Equal(2, w.Marks);

        w.Invoke(nameof(Waiter.Mark), 1f);
        w.Invoke(nameof(Waiter.Mark), 2f);
        w.Invoke(nameof(Waiter.Other), 1f);
        // Drops both pending Mark calls, whatever their due times, and leaves Other alone. Marks
        // therefore stays at 2 from the first half.
        w.CancelInvoke(nameof(Waiter.Mark));
        host.RunFor(3f);
        Assert.Equal(2, w.Marks);
        Assert.Equal(1, w.Others);
    }

    [Fact]
    public void ADelayedCallAfterOthersFiredOrWereCancelledFiresForItsOwnOwnerAtItsOwnTime()
    {
        Waiter? a = null;
        Waiter? b = null;
        var host = EngineFixture.Host(s =>
        {
            a = s.CreateObject("a").AddComponent<Waiter>();
            b = s.CreateObject("b").AddComponent<Waiter>();
        });
        // Leaves one fired and one cancelled call behind before b queues anything, so a mix-up
        // with old entries would show in a's counts below.
        a!.Invoke(nameof(Waiter.Mark), 0.5f);
        a.Invoke(nameof(Waiter.Other), 5f);
        a.CancelInvoke(nameof(Waiter.Other));
        host.RunFor(0.6f);
        Assert.Equal(1, a.Marks);

        // The later call is queued first, so firing must follow due time and not queue order:
        // after 0.6 s only Other has run, after 1.1 s Mark has too.
        b!.Invoke(nameof(Waiter.Mark), 1f);
        b.Invoke(nameof(Waiter.Other), 0.5f);
        host.RunFor(0.6f);
        Assert.Equal((1, 0), (a.Marks, a.Others));
        Assert.Equal((0, 1), (b.Marks, b.Others));
        host.RunFor(0.5f);
        Assert.Equal((1, 0), (a.Marks, a.Others));
        Assert.Equal((1, 1), (b.Marks, b.Others));
    }

    [Fact]
    public void SeveralRoutinesRunSideBySide()
    {
        Waiter? w = null;
        var host = EngineFixture.Host(s => w = s.CreateObject("w").AddComponent<Waiter>());
        w!.StartRoutine(w.Count(0.5f));
        w.StartRoutine(w.Count(1f));
        // The half-second routine ticks at about 0.5 and 1.0 s and the other at about 1.0 s, which
        // makes 3. The extra 0.05 s lets both waits end on a frame.
        host.RunFor(1.05f);
        Assert.Equal(3, w.Ticks);
    }

    [Fact]
    public void Unheld_routines_run_their_waits_hand_back_their_bodies_when_they_end_and_cost_nothing_once_warm()
    {
        Waiter? w = null;
        var host = EngineFixture.Host(s => w = s.CreateObject("w").AddComponent<Waiter>());

        // Finished: the body is disposed once it has run past its wait.
        var done = new Step(w!);
        w!.StartRoutineUnheld("step", done);
        host.RunFor(0.25f);
        Assert.Equal((0, false), (w.Ticks, done.Disposed));
        host.RunFor(0.3f);
        Assert.Equal((1, true), (w.Ticks, done.Disposed));

        // Stopped by name while waiting: disposed too, and it never acts.
        var stopped = new Step(w);
        w.StartRoutineUnheld("step", stopped);
        host.Step();
        w.StopRoutine("step");
        host.RunFor(1f);
        Assert.Equal((1, true), (w.Ticks, stopped.Disposed));

        // Warm, with room made ahead: a burst of starts, one per frame, reuses both the routines and the bodies.
        w.ReserveUnheldRoutines(64);
        // Filling the stack first also gives it its full capacity, so bodies pushed back during a
        // burst do not make it grow. With one start per frame and waits of half a second, about 30
        // are out at a time, well within 64.
        var bodies = new Stack<Step>();
        for (int i = 0; i < 64; i++)
        {
            bodies.Push(new Step(w, bodies));
        }

        int bursts = 0;
        // Fewest may run the burst up to three times, stopping at the first that allocates
        // nothing, so the bursts are counted for the tick total below. The inner delegate is
        // created before Of takes its first reading and is not charged to the burst.
        long used = Allocations.Fewest(() =>
        {
            bursts++;
            return Allocations.Of(() =>
            {
                for (int i = 0; i < 60; i++)
                {
                    var b = bodies.Pop();
                    // A reused body still has its flags from the last run; without the reset it
                    // would tick on its first move instead of waiting.
                    b.Reset();
                    w.StartRoutineUnheld("step", b);
                    host.Step();
                }

                // Runs past the last half-second wait, so that the bodies are back in the stack
                // before the next burst and the final count.
                host.RunFor(1f);
            });
        });
        Assert.Equal(0, used);
        // The 1 is the tick from the finished body at the top; the stopped body added none.
        Assert.Equal(1 + (60 * bursts), w.Ticks);
        Assert.Equal(64, bodies.Count);
    }

    /// <summary>Waits half a second, then ticks its owner once; goes back to its pool, if it has one, when disposed.</summary>
    private sealed class Step : IEnumerator, IDisposable
    {
        /// <summary>
        /// One wait object serves all the bodies, so handing it out through Current allocates
        /// nothing.
        /// </summary>
        private static readonly WaitSeconds Half = new(0.5f);
        private readonly Waiter _owner;
        private readonly Stack<Step>? _pool;
        private bool _waited;

        public Step(Waiter owner, Stack<Step>? pool = null)
        {
            _owner = owner;
            _pool = pool;
        }

        public bool Disposed { get; private set; }

        public object Current => Half;

        /// <summary>
        /// The first call asks for the wait by returning true; the second, made once the wait is
        /// over, ticks the owner and ends the routine.
        /// </summary>
        public bool MoveNext()
        {
            if (!_waited)
            {
                _waited = true;
                return true;
            }

            _owner.Ticks++;
            return false;
        }

        public void Reset()
        {
            _waited = false;
            Disposed = false;
        }

        /// <summary>
        /// Every call pushes the body, so each use must end in exactly one; a second would put the
        /// same body in the pool twice.
        /// </summary>
        public void Dispose()
        {
            Disposed = true;
            _pool?.Push(this);
        }
    }

    /// <summary>
    /// Records what timed work does to it: Marks and Others count delayed calls made by name, Ticks
    /// counts routine steps, and Done is set when the wait begun by Begin runs out.
    /// </summary>
    internal sealed class Waiter : Component
    {
        public bool Done;
        public int Marks;
        public int Others;
        public int Ticks;

        public void Begin(float seconds) => StartRoutine(Wait(seconds));

        public void Mark() => Marks++;

        public void Other() => Others++;

        public void Ping()
        {
        }

        /// <summary>
        /// Has no end of its own, so it goes on ticking until something outside stops it.
        /// </summary>
        public IEnumerator Count(float every)
        {
            while (true)
            {
                yield return new WaitSeconds(every);
                Ticks++;
            }
        }

        private IEnumerator Wait(float seconds)
        {
            yield return new WaitSeconds(seconds);
            Done = true;
        }
    }
}

public class SceneLoadTests
{
    [Fact]
    public void ALoadRequestedInAHandlerTakesEffectAfterTheFrameAndTheHandlerFinishes()
    {
        Loader? l = null;
        var host = EngineFixture.Host(s => l = s.CreateObject("l").AddComponent<Loader>(), new SceneDefinition("B", s => s.CreateObject("inB")));
        // LoadScene only files a request: the old scene is still current and the handler's next
        // line has run. The step that follows makes the change and drops the old objects.
        l!.LoadAndContinue();
        Assert.Equal("A", host.Scene.Name);
        Assert.True(l.RestRan);
        host.Step();
        Assert.Equal("B", host.Scene.Name);
        Assert.NotNull(host.Find("inB"));
        Assert.Null(host.Find("l", includeInactive: true));
    }

    [Fact]
    public void RoutinesAndDelayedCallsEndWithTheirSceneButKeptObjectsLiveOn()
    {
        RoutineTests.Waiter? gone = null;
        RoutineTests.Waiter? kept = null;
        var host = EngineFixture.Host(
            s =>
            {
                gone = s.CreateObject("gone").AddComponent<RoutineTests.Waiter>();
                kept = s.CreateObject("kept").AddComponent<RoutineTests.Waiter>();
            },
            new SceneDefinition("B", _ => { }));
        // This is the only difference between the two objects, which get the same routine and
        // delayed call. It must come before the load, or kept would go with its scene. The 2 s run
        // afterwards is well past both 1 s waits.
        host.Runtime.KeepAlive(kept!.Object);
        gone!.Begin(1f);
        gone.Invoke(nameof(RoutineTests.Waiter.Mark), 1f);
        kept.Begin(1f);
        kept.Invoke(nameof(RoutineTests.Waiter.Mark), 1f);
        host.LoadScene("B");
        host.RunFor(2f);
        Assert.False(gone.Done);
        Assert.Equal(0, gone.Marks);
        Assert.True(kept.Done);
        Assert.Equal(1, kept.Marks);
        Assert.NotNull(host.Find("kept"));
    }

    [Fact]
    public void AnUnknownSceneNameIsOneErrorLineAndNothingElse()
    {
        var host = EngineFixture.Host(s => s.CreateObject("stay"));
        // One request by an unknown name and one by an index with no scene behind it. Each logs a
        // single error, hence the count of 2, and the step after them leaves scene A in place.
        host.Runtime.LoadScene("Nowhere");
        host.Runtime.LoadScene(7);
        host.Step();
        Assert.Equal("A", host.Scene.Name);
        Assert.NotNull(host.Find("stay"));
        Assert.Equal(2, host.Capture.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.Contains(host.Capture.Entries, e => e.Message.Contains("Nowhere"));
    }

    internal sealed class Loader : Component
    {
        /// <summary>
        /// Set after the load request, so it shows that LoadScene returns to its caller.
        /// </summary>
        public bool RestRan;

        public void LoadAndContinue()
        {
            Runtime.LoadScene("B");
            RestRan = true;
        }
    }
}
