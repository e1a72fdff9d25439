/*
 * Pins down when the runtime calls the steps of a Behaviour, from creation through frames to
 * destruction. A test builds a small object tree, either in a scene builder or straight on a
 * CoreRig, moves time on with Step or Run, and compares the journal, whose entries read
 * "Object.Step". The small private behaviours act from inside a step, to build, add, destroy or
 * throw there. Creation steps wait for the end of a build but run at once outside one, so where an
 * object is made decides what the journal shows.
 */
using Cellbreak.Platform;

namespace Cellbreak.Platform.Tests.Core;

public class LifecycleTests
{
    private static SceneDefinition Scene(string name, Action<Runtime> build) => new(name, build);

    /// <summary>
    /// Takes both full entries such as "P.Update" and the bare names that StepsOf returns. The dot
    /// in the suffix test matters: "P.LateUpdate" does not end with ".Update", so dropping Update
    /// keeps LateUpdate.
    /// </summary>
    private static List<string> Without(IEnumerable<string> steps, params string[] kinds) =>
        steps.Where(s => !kinds.Any(k => s.EndsWith("." + k, StringComparison.Ordinal) || s == k)).ToList();

    [Fact]
    public void SceneCreationStepsAllRunInBuildOrderBeforeAnyStart()
    {
        using var rig = new CoreRig(Scene("S", _ =>
        {
            new GameObject("Screen").AddComponent<StepProbe>();
            var setup = new GameObject("Setup");
            // The child gets its component before its parent does, yet the journal below must show
            // the parent first.
            new GameObject("SetupChild", setup).AddComponent<StepProbe>();
            setup.AddComponent<StepProbe>();
            new GameObject("Last").AddComponent<StepProbe>();
        }));
        rig.Host.Load("S");

        // Nothing ran inside the builder's body out of order, and no start yet.
        Assert.Equal(new[]
        {
            "Screen.Awake", "Screen.OnEnable", "Setup.Awake", "Setup.OnEnable",
            "SetupChild.Awake", "SetupChild.OnEnable", "Last.Awake", "Last.OnEnable",
        }, rig.Journal);

        rig.Step();
        // The eight creation entries checked above are skipped, which leaves what this one frame
        // added.
        var frame = rig.Journal.Skip(8).ToList();
        Assert.Equal(new[] { "Screen.Start", "Setup.Start", "SetupChild.Start", "Last.Start" },
            frame.Where(s => s.EndsWith(".Start")).ToArray());
        int lastStart = frame.FindLastIndex(s => s.EndsWith(".Start"));
        int firstUpdate = frame.FindIndex(s => s.EndsWith(".Update"));
        // Had no Update run, firstUpdate would be -1 and this would fail as well, so it also
        // proves that the frame reached its updates.
        Assert.True(lastStart < firstUpdate, string.Join(" ", frame));
    }

    [Fact]
    public void CreationStepsFollowObjectOrderEvenWhenComponentsAreAddedLater()
    {
        using var rig = new CoreRig(Scene("S", _ =>
        {
            // The screen object comes first, but its component is wired after the level's.
            var screen = new GameObject("Screen");
            var level = new GameObject("Level");
            level.AddComponent<StepProbe>();
            new GameObject("LevelPart", level).AddComponent<StepProbe>();
            screen.AddComponent<StepProbe>();
        }));
        rig.Host.Load("S");
        // Order of adding would have given Level, LevelPart, Screen. The expected order follows
        // the place of the objects instead, with a parent before its child.
        Assert.Equal(new[] { "Screen.Awake", "Level.Awake", "LevelPart.Awake" },
            rig.Journal.Where(s => s.EndsWith(".Awake")).ToArray());
        rig.Step();
        Assert.Equal(new[] { "Screen.Start", "Level.Start", "LevelPart.Start" },
            rig.Journal.Where(s => s.EndsWith(".Start")).ToArray());
    }

    private sealed class Builder : Behaviour
    {
        // A creation step that builds more objects must not run theirs in the middle of its own.
        protected override void Awake()
        {
            CoreJournal.For(Runtime).Add("Builder.Awake.begin");
            // The nested build ends inside this Awake, so Made's creation steps must land between
            // the two journal marks. They may not wait for the scene's own build to end.
            Runtime.Build(() => { new GameObject("Made").AddComponent<StepProbe>(); return 0; });
            CoreJournal.For(Runtime).Add("Builder.Awake.end");
        }
    }

    [Fact]
    public void ObjectsBuiltInsideACreationStepGetTheirsWhenThatBuildEnds()
    {
        using var rig = new CoreRig(Scene("S", _ =>
        {
            new GameObject("B").AddComponent<Builder>();
            new GameObject("After").AddComponent<StepProbe>();
        }));
        rig.Host.Load("S");
        // After was already built when Builder's Awake ran, but its steps still come behind the
        // whole of that Awake, including the nested build.
        Assert.Equal(new[] { "Builder.Awake.begin", "Made.Awake", "Made.OnEnable", "Builder.Awake.end", "After.Awake", "After.OnEnable" },
            rig.Journal);
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdateAndFrameStepsFollowInOrder()
    {
        using var rig = new CoreRig();
        new GameObject("P").AddComponent<StepProbe>();
        rig.Step(3);
        // Fixed steps run at their own rate and need not match the frame count, so they are left
        // out to keep the expected list exact.
        var steps = Without(rig.StepsOf("P"), "FixedUpdate");
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "Update", "LateUpdate", "Update", "LateUpdate" }, steps);
    }

    [Fact]
    public void InactiveObjectsAndDisabledComponentsGetNoSteps()
    {
        using var rig = new CoreRig(Scene("S", _ =>
        {
            var off = new GameObject("Off");
            // The component is added while its object is still active. It gets no Awake because
            // the object is off by the time the build ends and creation steps are handed out.
            off.AddComponent<StepProbe>();
            off.SetActive(false);
            var parent = new GameObject("OffParent");
            new GameObject("UnderOff", parent).AddComponent<StepProbe>();
            parent.SetActive(false);
            // Disabled before the build ends, so OnEnable is never reached. Outside a build the
            // same two calls give Awake, OnEnable and OnDisable, as
            // EnablingADisabledComponentLaterStartsIt shows.
            new GameObject("Disabled").AddComponent<StepProbe>().Enabled = false;
        }));
        rig.Host.Load("S");
        rig.Step(10);

        Assert.Empty(rig.StepsOf("Off"));
        Assert.Empty(rig.StepsOf("UnderOff"));
        // A disabled component on an active object is created but never enabled, started or stepped.
        Assert.DoesNotContain(rig.StepsOf("Disabled"), s => s != "Awake");
    }

    [Fact]
    public void ActivatingAnObjectCreatedInactiveRunsItsCreationStepThen()
    {
        using var rig = new CoreRig();
        var go = new GameObject("Late");
        // Switching off must come before AddComponent here. Outside a build a component on an
        // active object gets its Awake at once.
        go.SetActive(false);
        go.AddComponent<StepProbe>();
        rig.Step(2);
        Assert.Empty(rig.StepsOf("Late"));

        go.SetActive(true);
        // No frame has passed since SetActive, so both steps ran inside that call. Start still
        // waits for the next frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, rig.StepsOf("Late"));
        rig.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, Without(rig.StepsOf("Late"), "FixedUpdate"));
    }

    [Fact]
    public void EnablingADisabledComponentLaterStartsIt()
    {
        using var rig = new CoreRig();
        var c = new GameObject("C").AddComponent<StepProbe>();
        c.Enabled = false;
        rig.Step(2);
        // The two frames added nothing: a component disabled before its first frame has not been
        // started, and its Start is still owed when it is enabled later.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, rig.StepsOf("C"));
        c.Enabled = true;
        rig.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update", "LateUpdate" },
            Without(rig.StepsOf("C"), "FixedUpdate"));
    }

    [Fact]
    public void EachActivationEnablesAndEachDeactivationDisablesDescendantsToo()
    {
        using var rig = new CoreRig();
        var parent = new GameObject("Parent");
        var child = new GameObject("Child", parent);
        var offChild = new GameObject("OffChild", parent);
        parent.AddComponent<StepProbe>();
        child.AddComponent<StepProbe>();
        offChild.AddComponent<StepProbe>();
        offChild.SetActive(false);
        rig.Step();
        // Drops the creation steps and the first frame, so the lists below hold just what the
        // switching causes.
        rig.Journal.Clear();

        // Two rounds show that enabling and disabling repeat with each switch, unlike Awake and
        // Start, which must not appear again in the lists below.
        for (int i = 0; i < 2; i++)
        {
            parent.SetActive(false);
            rig.Step();
            parent.SetActive(true);
        }
        Assert.Equal(new[] { "OnDisable", "OnEnable", "OnDisable", "OnEnable" }, Without(rig.StepsOf("Parent"), "Update", "LateUpdate", "FixedUpdate"));
        Assert.Equal(new[] { "OnDisable", "OnEnable", "OnDisable", "OnEnable" }, Without(rig.StepsOf("Child"), "Update", "LateUpdate", "FixedUpdate"));
        // Switched off itself, it stays out of it when its parent comes back.
        Assert.Empty(rig.StepsOf("OffChild"));
        // No frame steps while off.
        Assert.DoesNotContain("Child.Update", rig.Journal.Skip(rig.Journal.IndexOf("Child.OnDisable")).TakeWhile(s => s != "Child.OnEnable"));
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisablesAndBackEnables()
    {
        using var rig = new CoreRig();
        var off = new GameObject("OffParent");
        off.SetActive(false);
        var go = new GameObject("Moved");
        go.AddComponent<StepProbe>();
        rig.Step();
        rig.Journal.Clear();
        // No frame runs between the two moves, so both steps must come from SetParent itself. The
        // object's own active flag is not touched; just the state it takes from its parent
        // changes.
        go.Transform.SetParent(off.Transform);
        go.Transform.SetParent(null);
        Assert.Equal(new[] { "OnDisable", "OnEnable" }, rig.StepsOf("Moved"));
    }

    private sealed class Adder : Behaviour
    {
        public StepProbe? Added;
        public List<string> SeenDuringAdd = new();
        protected override void Update()
        {
            // Adds one probe in the first Update and then does nothing, so later frames cannot add
            // more.
            if (Added != null) return;
            Added = GameObject.AddComponent<StepProbe>();
            // Copies the journal right after AddComponent, while this Update is still running.
            // Reading it after the frame could not tell steps run at once from steps run later in
            // the frame.
            SeenDuringAdd.AddRange(CoreJournal.For(Runtime));
        }
    }

    [Fact]
    public void AComponentAddedAtRunTimeToAnActiveObjectIsCreatedAtOnceAndStartsBeforeItsFirstUpdate()
    {
        using var rig = new CoreRig();
        var adder = new GameObject("Host").AddComponent<Adder>();
        rig.Step();
        // Adder writes nothing to the journal itself, so these entries come from the added probe
        // and ran before AddComponent returned.
        Assert.Equal(new[] { "Host.Awake", "Host.OnEnable" }, adder.SeenDuringAdd);
        rig.Step();
        var steps = Without(rig.StepsOf("Host"), "FixedUpdate", "LateUpdate");
        // Two frames have passed but there is one Update, so the frame in which the probe was
        // added gave it none.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, steps);
    }

    private sealed class Killer : Behaviour
    {
        public GameObject? Target;
        public bool TargetFindableAfterDestroy;
        protected override void Update()
        {
            if (Target == null) return;
            GameObject.Destroy(Target);
            CoreJournal.For(Runtime).Add("Killer.destroyed-call");
            // Read straight after the Destroy call, in the same Update, to show that the call
            // marks the object and does not yet tear it down.
            TargetFindableAfterDestroy = !Target.IsDestroyed;
            // Clearing the target keeps the next frames from destroying it again.
            Target = null;
        }
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndRunsDisableThenDestroyOnTheWholeSubtree()
    {
        using var rig = new CoreRig();
        var killer = new GameObject("Killer").AddComponent<Killer>();
        var victim = new GameObject("Victim");
        victim.AddComponent<StepProbe>();
        new GameObject("VictimChild", victim).AddComponent<StepProbe>();
        rig.Step();
        rig.Journal.Clear();

        // Set between frames, so that Destroy is called from inside an Update and there is a rest
        // of the frame for the victim to live through.
        killer.Target = victim;
        rig.Step();
        Assert.True(killer.TargetFindableAfterDestroy);
        var frame = rig.Journal;
        int call = frame.IndexOf("Killer.destroyed-call");
        // The victim still gets the rest of this frame's steps, then its end steps.
        Assert.True(frame.IndexOf("Victim.LateUpdate") > call);
        Assert.True(frame.IndexOf("Victim.OnDisable") > frame.IndexOf("Victim.LateUpdate"));
        Assert.True(frame.IndexOf("Victim.OnDestroy") > frame.IndexOf("Victim.OnDisable"));
        Assert.Contains("VictimChild.OnDestroy", frame);
        Assert.True(victim.IsDestroyed);
        // Once the frame is over neither the object nor its child can be found by name, though the
        // test still holds a reference to the victim.
        Assert.Null(rig.Host.Find("Victim"));
        Assert.Null(rig.Host.Find("VictimChild"));

        // Two more frames on a cleared journal prove that no step reaches the destroyed tree
        // afterwards.
        rig.Journal.Clear();
        rig.Step(2);
        Assert.Empty(rig.StepsOf("Victim"));
        Assert.Empty(rig.StepsOf("VictimChild"));
    }

    [Fact]
    public void DestroyOfAnInactiveObjectCallsOnDestroyOnlyForCreatedComponents()
    {
        using var rig = new CoreRig();
        var neverOn = new GameObject("NeverOn");
        // Off before it gets its component, so that component never has an Awake and is owed no
        // OnDestroy. WasOn below is created while active and is owed one.
        neverOn.SetActive(false);
        neverOn.AddComponent<StepProbe>();
        var wasOn = new GameObject("WasOn");
        wasOn.AddComponent<StepProbe>();
        rig.Step();
        wasOn.SetActive(false);
        GameObject.Destroy(neverOn);
        GameObject.Destroy(wasOn);
        rig.Step();
        Assert.Empty(rig.StepsOf("NeverOn"));
        Assert.Equal("OnDestroy", rig.StepsOf("WasOn").Last());
        // The single OnDisable comes from SetActive(false). Destroying an object that is already
        // inactive must not add a second.
        Assert.Single(rig.StepsOf("WasOn"), "OnDisable");
    }

    [Fact]
    public void DelayedDestroyWaitsForGameTime()
    {
        using var rig = new CoreRig();
        var go = new GameObject("Later");
        go.AddComponent<StepProbe>();
        rig.Step();
        GameObject.Destroy(go, 0.5f);
        rig.Host.Run(0.4f);
        Assert.False(go.IsDestroyed);
        // 0.4 and 0.2 make 0.6 seconds, past the delay of 0.5. The margin of 0.1 on both sides
        // keeps the rounding to whole frames from deciding the result.
        rig.Host.Run(0.2f);
        Assert.True(go.IsDestroyed);
        Assert.Contains("Later.OnDestroy", rig.Journal);
    }

    private sealed class Chain : Behaviour
    {
        /// <summary>
        /// Next takes away one component and NextObject a whole object, so a chain can pass through
        /// both kinds of destruction. With neither set, the behaviour is the end of the chain and
        /// tries to add a component instead.
        /// </summary>
        public Behaviour? Next;
        public GameObject? NextObject;
        protected override void OnDestroy()
        {
            CoreJournal.For(Runtime).Add(Name + ".OnDestroy");
            if (Next != null) GameObject.Destroy(Next);
            if (NextObject != null) GameObject.Destroy(NextObject);
            // A component added while its object goes away must not upset the teardown.
            if (!GameObject.IsDestroyed && Next == null && NextObject == null) GameObject.AddComponent<StepProbe>();
        }
    }

    [Fact]
    public void DestroyStepsThatDestroyOrAddMoreAreHandledInTheSameFrame()
    {
        using var rig = new CoreRig();
        var a = new GameObject("A").AddComponent<Chain>();
        var b = new GameObject("B").AddComponent<Chain>();
        var c = new GameObject("C").AddComponent<Chain>();
        // A's OnDestroy destroys component B, and B's OnDestroy destroys the object of C. Each
        // request is made while the one before it is being carried out.
        a.Next = b;
        b.NextObject = c.GameObject;
        rig.Step();

        GameObject.Destroy(a);
        // One frame must finish the whole chain, so destruction has to go on until no new requests
        // are left.
        rig.Step();
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
        Assert.True(c.GameObject.IsDestroyed);
        // Take(3) looks at just the first three entries, so a probe added by C at the end of the
        // chain may write more after them.
        Assert.Equal(new[] { "A.OnDestroy", "B.OnDestroy", "C.OnDestroy" }, rig.Journal.Where(s => s.EndsWith("OnDestroy")).Take(3));
        // Exceptions in steps are caught and logged, so a broken teardown would show up in the log
        // and not as a throw from Step.
        Assert.DoesNotContain(rig.Host.LogLines, l => l.Contains("Exception"));
        rig.Step();
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom in update");
    }

    [Fact]
    public void AStepThatThrowsIsLoggedAndTheOthersGoOn()
    {
        using var rig = new CoreRig();
        // Bad is created before Good, so an exception that ended the pass over the components
        // would cost Good its updates.
        new GameObject("Bad").AddComponent<Thrower>();
        new GameObject("Good").AddComponent<StepProbe>();
        rig.Step(2);
        // One Update for each of the two frames, even though Bad throws in both.
        Assert.Equal(2, rig.StepsOf("Good").Count(s => s == "Update"));
        Assert.Contains(rig.Host.LogLines, l => l.Contains("boom in update"));
    }
}
