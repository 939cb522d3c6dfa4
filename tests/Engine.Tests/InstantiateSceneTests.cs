/*
 * Checks how objects are copied from templates, how scenes are built and swapped, how a scene's
 * singleton behaves around a swap, and how parent and child poses combine. Each test has its own
 * GameHost, created with the test instance and disposed after it. Scenes are registered under a
 * build index with a builder callback, then loaded either by request through SceneManager or at
 * once through the host. Probe components carry references and callbacks that show what was copied
 * and when it ran.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests;

public class InstantiateSceneTests : IDisposable
{
    private readonly GameHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds one reference of each kind that copying must handle: to a child, to an object outside
    /// the tree, to the component itself and to a child through a nested record. The list holds the
    /// inner target at 0 and the outer one at 1.
    /// </summary>
    private static (GameObject root, Probe probe, Transform wheel) BuildTemplate(Transform outside)
    {
        var root = GameObject.CreateTemplate("Car");
        var wheel = new GameObject("Wheel", root.Transform);
        var p = root.AddComponent<Probe>();
        p.target = wheel.Transform;
        p.targets.Add(wheel.Transform);
        p.targets.Add(outside);
        p.record.link = wheel.Transform;
        p.other = p;
        return (root, p, wheel.Transform);
    }

    [Fact]
    public void TemplatesNeverWake()
    {
        var (root, p, _) = BuildTemplate(new GameObject("Outside").Transform);
        int awakes = 0;
        p.onAwake = () => awakes++;
        Assert.False(root.ActiveInHierarchy);
        Assert.Equal(0, awakes);
    }

    [Fact]
    public void CopiesAreIndependentWithTheirReferencesRemapped()
    {
        var outside = new GameObject("Outside").Transform;
        var (root, p, wheel) = BuildTemplate(outside);
        // The count stays on the template. The copy doesn't receive the delegate, so the count
        // would rise only if instantiating woke the template itself.
        int awakes = 0;
        p.onAwake = () => awakes++;

        var copy = EngineObject.Instantiate(root, new Vector3(5, 0, 0), Quaternion.Identity);
        var cp = copy.GetComponent<Probe>()!;
        var cw = copy.Transform.Find("Wheel")!;
        Assert.True(copy.ActiveInHierarchy);
        Assert.NotSame(wheel, cw);
        Assert.Same(cw, cp.target);                 // inside the tree: points into the copy
        Assert.Same(cw, cp.targets[0]);
        Assert.Same(outside, cp.targets[1]);        // outside the tree: kept
        Assert.Same(cp, cp.other);
        Assert.NotSame(p.record, cp.record);        // plain records are copied...
        Assert.Same(cw, cp.record.link);            // ...with their references remapped
        // Adding to the copy's list must leave the template's two numbers alone, so the list
        // inside the record has to be copied too, not shared.
        cp.record.numbers.Add(3);
        Assert.Equal(2, p.record.numbers.Count);
        // Wheel has no offset from its parent, so its world position is that of the copied root.
        Assert.Equal(new Vector3(5, 0, 0), cw.Position);
        Assert.Null(cp.onAwake);                    // runtime delegates are not copied
        Assert.Equal(0, awakes);
    }

    [Fact]
    public void InstantiatingAComponentReturnsTheCopysComponentUnderAParent()
    {
        var outside = new GameObject("Outside").Transform;
        var (_, p, _) = BuildTemplate(outside);
        var holder = new GameObject("Holder");
        holder.Transform.Position = new Vector3(0, 10, 0);
        // Passing a component copies its whole object and returns the matching component. The
        // template sits at the origin, so under Holder the copy lands at (0, 10, 0).
        var cp = EngineObject.Instantiate(p, holder.Transform);
        Assert.Same(holder.Transform, cp.Transform.Parent);
        Assert.Equal(new Vector3(0, 10, 0), cp.Transform.Position);
        // The search returns the copy although the template also has a Probe, so templates stay
        // hidden from it.
        Assert.Same(cp, EngineObject.FindObjectOfType<Probe>());
    }

    [Fact]
    public void SceneLoadHappensAtFrameEndAndKeptObjectsSurvive()
    {
        int loads = 0;
        SceneRegistry.Register(7, "Seven", s => new GameObject("Built in seven").AddComponent<Probe>());
        SceneManager.SceneLoaded += s => loads++;
        var kept = new GameObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        var doomed = new GameObject("Doomed");
        var keptProbe = kept.AddComponent<Probe>();
        int keptUpdates = 0;
        keptProbe.onUpdate = () => keptUpdates++;

        var inFrame = new GameObject("Loader").AddComponent<Probe>();
        // LoadScene during an update just makes a request, and the swap comes at the end of that
        // same Step. The callback clears itself so that it asks once.
        inFrame.onUpdate = () => { SceneManager.LoadScene(7); inFrame.onUpdate = null; };
        _host.Step(0.01f);
        Assert.Equal(7, SceneManager.GetActiveScene().BuildIndex);
        Assert.Equal(1, loads);
        // A destroyed object converts to false although the C# reference is not null, so this
        // tests the object's life and not the variable.
        Assert.False(doomed);
        Assert.True(kept);
        Assert.NotNull(GameObject.Find("Built in seven"));
        _host.Step(0.01f);
        // One update per Step: the kept object neither misses the frame that loads the scene nor
        // runs twice in it.
        Assert.Equal(2, keptUpdates);
    }

    [Fact]
    public void LoadingASceneThatIsNotRegisteredLogsAnError()
    {
        using var log = new LogCapture();
        // The index is checked when the load is requested, so the error is there without running a
        // frame.
        SceneManager.LoadScene(99);
        Assert.True(log.Contains("99", LogLevel.Error));
    }

    public class Lonely : Behaviour { }

    /// <summary>
    /// Reads the singleton for its side effect alone, at the one moment when creating it would be
    /// wrong: while its scene is being torn down.
    /// </summary>
    public class TearingDownReader : Behaviour
    {
        public override void OnDestroy() => _ = SceneSingleton<Lonely>.Instance;
    }

    [Fact]
    public void ASingletonReadDuringTeardownCreatesNothingForTheNextScene()
    {
        SceneRegistry.Register(9, "Nine", s => new GameObject("Built in nine"));
        new GameObject("Reader").AddComponent<TearingDownReader>();
        // Loading scene 9 destroys Reader, whose OnDestroy asks for the singleton. An object
        // created then could end up in the new scene with no one having asked for it there.
        _host.LoadSceneNow(9);

        Assert.Null(GameObject.Find("Lonely"));
        // Existing looks without creating, so it can prove absence. Instance, read next, creates
        // the object in the scene that is now active.
        Assert.Null(SceneSingleton<Lonely>.Existing);
        var made = SceneSingleton<Lonely>.Instance;
        Assert.Same(SceneManager.GetActiveScene(), made.GameObject.Scene);
        Assert.Same(made, SceneSingleton<Lonely>.Existing);
    }

    [Fact]
    public void TwoScenesCannotShareABuildIndex()
    {
        using var log = new LogCapture();
        SceneRegistry.Register(11, "Eleven", s => new GameObject("First"));
        SceneRegistry.Register(11, "Eleven", s => new GameObject("Again"));   // the same scene again replaces itself
        // A build index belongs to the name that took it first. The same name may register again,
        // but a different one is refused with an error and the first entry stays.
        SceneRegistry.Register(11, "Other", s => new GameObject("Second"));

        Assert.True(SceneRegistry.TryGet(11, out var name, out _));
        Assert.Equal("Eleven", name);
        Assert.True(log.Contains("Other can't take build index 11", LogLevel.Error));
        SceneRegistry.Unregister(11);
    }

    [Fact]
    public void SceneObjectsWakeAfterTheWholeSceneIsBuilt()
    {
        bool sawWheel = false;
        // The builder sets onAwake after adding the Probe and creates Wheel later still. The
        // callback can find Wheel's Recorder only if waking is held back until the builder
        // returns.
        SceneRegistry.Register(8, "Eight", s =>
        {
            var car = new GameObject("Car");
            var p = car.AddComponent<Probe>();
            p.onAwake = () => sawWheel = p.GetComponentInChildren<Recorder>() != null;
            new GameObject("Wheel", car.Transform).AddComponent<Recorder>();
        });
        _host.LoadSceneNow(8);
        Assert.True(sawWheel);
    }

    [Fact]
    public void TransformHierarchyComposesPoses()
    {
        var a = new GameObject("a");
        var b = new GameObject("b", a.Transform);
        a.Transform.Position = new Vector3(1, 0, 0);
        a.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        b.Transform.LocalPosition = new Vector3(0, 0, 1);
        // A quarter turn about Y carries (0, 0, 1) to (1, 0, 0), so b should be at about (2, 0,
        // 0). The comparison allows 1e-5 because the float rotation isn't exact.
        var expected = a.Transform.Position + Vector3.Transform(new Vector3(0, 0, 1), a.Transform.Rotation);
        Assert.True(Vector3.Distance(expected, b.Transform.Position) < 1e-5f);
        var world = b.Transform.Position;
        // Detaching keeps the world position, so the local position has to be worked out anew from
        // the old parent's pose.
        b.Transform.SetParent(null);
        Assert.True(Vector3.Distance(world, b.Transform.Position) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), a.Transform.InverseTransformPoint(a.Transform.TransformPoint(new Vector3(0, 0, 1)))) < 1e-5f);
    }
}
