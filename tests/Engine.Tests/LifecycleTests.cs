/*
 * Checks the order in which a behaviour receives its messages, when objects really go away after
 * Destroy, how fixed steps follow time, and how objects are found. Recorder notes each message in
 * one static Journal, and the tests step a GameHost by hand and compare the journal with an
 * expected list. Probe instead runs handlers supplied by the test. The journal is often cleared
 * between steps, so that an assertion sees only what the latest action caused.
 */
using System.Collections;
using Xunit;

namespace Engine.Tests;

/// <summary>Writes every message it receives to a shared journal as "name:Message".</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Shared by all recorders, so entries from different objects fall into one sequence and their
    /// relative order can be checked.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Must be set before the object wakes, or the first entries are written without a name.
    /// </summary>
    public string id = "";
    public override void Awake() => Journal.Add(id + ":Awake");
    public override void OnEnable() => Journal.Add(id + ":OnEnable");
    public override void Start() => Journal.Add(id + ":Start");
    public override void Update() => Journal.Add(id + ":Update");
    public override void FixedUpdate() => Journal.Add(id + ":FixedUpdate");
    public override void LateUpdate() => Journal.Add(id + ":LateUpdate");
    public override void OnDisable() => Journal.Add(id + ":OnDisable");
    public override void OnDestroy() => Journal.Add(id + ":OnDestroy");
}

/// <summary>
/// The higher order makes this type run after a plain Recorder, even when it was added first.
/// </summary>
[ExecutionOrder(10)]
public class LateRecorder : Recorder { }

public class LifecycleTests : IDisposable
{
    private readonly GameHost _host = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with an empty
    /// journal and its own host.
    /// </summary>
    public LifecycleTests() { Recorder.Journal.Clear(); }
    public void Dispose() => _host.Dispose();

    private static Recorder Add(GameObject go, string id)
    {
        // Set the id before wake: add to an inactive object, then activate.
        bool was = go.ActiveSelf;
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.id = id;
        // Restoring the earlier state is what wakes the recorder: on an active object Awake and
        // OnEnable are already in the journal when Add returns. An object that was inactive stays
        // asleep.
        go.SetActive(was);
        return r;
    }

    [Fact]
    public void WakeAndEnableRunAtOnceStartBeforeFirstStepThenFrameOrder()
    {
        var go = new GameObject("a");
        Add(go, "a");
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        // With the fixed step equal to the frame time, one frame of 0.02 s holds exactly one
        // FixedUpdate.
        Time.FixedDeltaTime = 0.02f;
        _host.Step(0.02f);
        Assert.Equal(new[] { "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void ParentWakesBeforeChildrenAndSetActiveFiresOncePerChange()
    {
        var root = new GameObject("root");
        root.SetActive(false);
        var child = new GameObject("child", root.Transform);
        var rr = root.AddComponent<Recorder>(); rr.id = "root";
        var cr = child.AddComponent<Recorder>(); cr.id = "child";
        root.SetActive(true);
        // Each object finishes both Awake and OnEnable before its child begins, rather than all
        // Awakes coming first.
        Assert.Equal(new[] { "root:Awake", "root:OnEnable", "child:Awake", "child:OnEnable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        // Setting a state that already holds must send nothing.
        root.SetActive(true);
        cr.Enabled = true;
        Assert.Empty(Recorder.Journal);
        root.SetActive(false);
        Assert.Equal(new[] { "root:OnDisable", "child:OnDisable" }, Recorder.Journal);
        Assert.False(child.ActiveInHierarchy);
        // Switching off the parent leaves the child's own flag alone; only its state in the
        // hierarchy changes.
        Assert.True(child.ActiveSelf);
        Assert.False(cr.IsActiveAndEnabled);
    }

    [Fact]
    public void ExecutionOrderRunsLaterTypesAfterOthers()
    {
        var a = new GameObject("a"); a.SetActive(false);
        // The late type is added first on purpose, so that order of adding alone would give the
        // wrong result.
        var late = a.AddComponent<LateRecorder>(); late.id = "late";
        var first = a.AddComponent<Recorder>(); first.id = "first";
        a.SetActive(true);
        // This first step uses up the Start messages. The frames are so short that no FixedUpdate
        // appears in the expected list.
        _host.Step(0.001f);
        Recorder.Journal.Clear();
        _host.Step(0.001f);
        Assert.Equal(new[] { "first:Update", "late:Update", "first:LateUpdate", "late:LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void DisabledComponentStillWakesButStartsOnlyWhenEnabled()
    {
        var go = new GameObject("a"); go.SetActive(false);
        var r = go.AddComponent<Recorder>(); r.id = "a"; r.Enabled = false;
        go.SetActive(true);
        _host.Step(0.02f);
        Assert.Equal(new[] { "a:Awake" }, Recorder.Journal);
        r.Enabled = true;
        _host.Step(0.001f);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void DestroyIsDeferredToFrameEndAndThenTestsAsNull()
    {
        var go = new GameObject("a");
        var r = Add(go, "a");
        _host.Step(0.001f);
        Recorder.Journal.Clear();
        EngineObject.Destroy(go);
        Assert.True(go);                 // still alive until the frame ends
        _host.Step(0.001f);
        Assert.Contains("a:OnDisable", Recorder.Journal);
        Assert.Equal("a:OnDestroy", Recorder.Journal[^1]);
        // The variable still refers to the object, so these checks rely on EngineObject making a
        // destroyed object count as false and equal to null. The searches below must return a real
        // null.
        Assert.False(go);
        Assert.True(go == null);
        Assert.True(r == null);
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
        Assert.Null(GameObject.Find("a"));
        Recorder.Journal.Clear();
        _host.Step(0.001f);
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void FixedStepsFollowScaledTimeAndStopAtScaleZero()
    {
        var fixedDeltas = new List<float>();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // Inside FixedUpdate, Time.DeltaTime must give the fixed step of 0.02 and not the frame's
        // 0.01.
        p.onFixed = () => fixedDeltas.Add(Time.DeltaTime);
        Time.FixedDeltaTime = 0.02f;
        _host.RunFrames(10, 0.01f);              // 0.1 s → 5 fixed steps
        Assert.Equal(5, fixedDeltas.Count);
        Assert.All(fixedDeltas, d => Assert.Equal(0.02f, d));
        Time.TimeScale = 0;
        _host.RunFrames(10, 0.01f);
        // The count stays at 5 because at scale zero the ten frames add no scaled time. Unscaled
        // time goes on at 0.01 per frame.
        Assert.Equal(5, fixedDeltas.Count);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.01f, Time.UnscaledDeltaTime);
    }

    [Fact]
    public void FindsByTypeInterfaceTagAndInChildren()
    {
        var root = new GameObject("root");
        var child = new GameObject("child", root.Transform);
        var grand = new GameObject("grand", child.Transform);
        grand.Tag = "Player";
        var p = grand.AddComponent<Probe>();
        Assert.Same(p, root.GetComponentInChildren<Probe>());
        Assert.Same(p, root.GetComponentInChildren<IProbe>());
        Assert.Same(p, EngineObject.FindObjectOfType<IProbe>());
        Assert.Same(grand, GameObject.FindWithTag("Player"));
        Assert.Same(grand, GameObject.Find("root/child/grand"));
        Assert.Null(grand.GetComponentInParent<Recorder>());
        // Only the middle object is switched off, yet the probe below it disappears from ordinary
        // searches. It is found again when inactive objects are included.
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(p, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
        Assert.Same(p, EngineObject.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Equal("grand (Probe)", p.ToString());
    }
}

public interface IProbe { }

/// <summary>A behaviour whose handlers are set by the test.</summary>
public class Probe : Behaviour, IProbe
{
    /// <summary>
    /// Handlers left null are skipped. Set onAwake while the object is inactive, because adding the
    /// component to an active one wakes it at once.
    /// </summary>
    public Action? onUpdate, onFixed, onAwake;
    public Func<Probe, IEnumerator>? routine;
    public int counter;
    public Probe? other;
    public Transform? target;
    public List<Transform> targets = new();
    public PlainRecord record = new();
    public override void Awake() => onAwake?.Invoke();
    public override void Update() => onUpdate?.Invoke();
    public override void FixedUpdate() => onFixed?.Invoke();
    public void Tick() => counter++;
}

[Serializable]
public class PlainRecord
{
    public int value = 1;
    public List<int> numbers = new() { 1, 2 };
    public Transform? link;
}
