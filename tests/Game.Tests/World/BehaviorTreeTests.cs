/*
 * Steps small behaviour trees on a test host and checks their answers, the order in which tasks
 * start and end, their shared variables and the trees that characters carry. The small trees are
 * built by Tree from ScriptTask leaves, which play back a fixed list of statuses and write into
 * the log of the running test, so the order across tasks can be read from one list. A test assigns
 * the tree, steps the host, then reads ExecutionStatus and the log. The last tests use ready-made
 * character trees instead, where variables are set before the tree is enabled and the outcome is
 * read from events, positions and health.
 */
using System.Numerics;
using Content.Characters;
using Engine;
using Kits.BehaviorTree;
using Kits.Character;
using Kits.Navigation;
using Xunit;

namespace Game.Tests;

/// <summary>A task that answers a script of statuses, one per tick, and notes its starts, ticks and ends.</summary>
public sealed class ScriptTask : BehaviorTask
{
    private readonly NodeStatus[] _script;
    /// <summary>
    /// Owned by the test and shared by the tasks of a tree, so entries of different tasks stand in
    /// the order they happened.
    /// </summary>
    private readonly List<string> _log;
    private int _tick;

    public ScriptTask(string name, List<string> log, params NodeStatus[] script)
    {
        Name = name;
        _log = log;
        _script = script;
    }

    /// <summary>
    /// Going back to the first status here makes a task that is started again play its script from
    /// the beginning.
    /// </summary>
    protected override void OnStart() { _tick = 0; _log.Add(Name + ">"); }
    /// <summary>
    /// The index stops at the last entry, so a script of R, R, S answers R, R, S, S and so on, and
    /// a single R runs until something ends it. At least one status is needed: an empty script
    /// would give index -1 and throw.
    /// </summary>
    protected override NodeStatus OnUpdate() { _log.Add(Name); return _script[Math.Min(_tick++, _script.Length - 1)]; }
    protected override void OnEnd() => _log.Add(Name + "<");
}

public class BehaviorTreeTests : CharacterTest
{
    /// <summary>
    /// Short names keep the table rows and scripts below readable.
    /// </summary>
    private const NodeStatus S = NodeStatus.Success, F = NodeStatus.Failure, R = NodeStatus.Running;
    private readonly List<string> _log = new();

    /// <summary>
    /// The tasks are passed as a function that builds them and not as finished objects. Restart is
    /// off unless asked for, so a finished tree is not run again and its log stays countable.
    /// </summary>
    private BehaviorTree Tree(Func<BehaviorTask> build, bool restart = false, params SharedVariable[] variables)
    {
        var tree = new GameObject("Tree").AddComponent<BehaviorTree>();
        tree.RestartWhenComplete = restart;
        tree.ExternalBehavior = new ExternalBehavior("Test", build, variables);
        return tree;
    }

    /// <summary>
    /// The last column shows where a composite stops: a sequence ends at the first failure and a
    /// selector at the first success, so "b" is missing there, while the parallel runs both. The
    /// inverter has one child, so its second answer is unused.
    /// </summary>
    public static TheoryData<string, NodeStatus, NodeStatus, NodeStatus, string> Composites => new()
    {
        // composite, first child's answer, second child's answer, the composite's answer, what ran
        { "sequence", S, S, S, "a b" },
        { "sequence", F, S, F, "a" },
        { "sequence", S, F, F, "a b" },
        { "selector", F, S, S, "a b" },
        { "selector", S, F, S, "a" },
        { "selector", F, F, F, "a b" },
        { "parallel", S, S, S, "a b" },
        { "parallel", S, F, F, "a b" },
        { "inverter", S, S, F, "a" },
        { "inverter", F, S, S, "a" },
    };

    [Theory]
    [MemberData(nameof(Composites))]
    public void CompositesAnswerFromTheirChildrenInOneTick(string kind, NodeStatus a, NodeStatus b, NodeStatus expected, string ran)
    {
        var tree = Tree(() =>
        {
            var x = new ScriptTask("a", _log, a);
            var y = new ScriptTask("b", _log, b);
            return kind switch
            {
                "sequence" => new Sequence(x, y),
                "selector" => new Selector(x, y),
                "parallel" => new ParallelTask(x, y),
                _ => new Inverter(x),
            };
        });
        // One step must be enough for the whole composite, because both children answer with a
        // final status on their first tick.
        Host.Step(Step);
        Assert.Equal(expected, tree.ExecutionStatus);
        // Starts and ends are filtered out, leaving the ticks: "a>", "a", "a<", "b>", "b", "b<"
        // becomes "a b".
        Assert.Equal(ran, string.Join(" ", _log.Where(l => !l.EndsWith('>') && !l.EndsWith('<'))));
    }

    [Fact]
    public void ASequenceWaitsOnARunningChildAndParallelAbortsTheOthersOnAFailure()
    {
        // The first child answers Running on steps one and two and Success on step three, and the
        // second child then starts within that same third step.
        var seq = Tree(() => new Sequence(new ScriptTask("a", _log, R, R, S), new ScriptTask("b", _log, S)));
        Host.Step(Step);
        Host.Step(Step);
        Assert.Equal(NodeStatus.Running, seq.ExecutionStatus);
        Assert.DoesNotContain("b", _log);
        Host.Step(Step);
        Assert.Equal(NodeStatus.Success, seq.ExecutionStatus);
        Assert.Equal(new[] { "a>", "a", "a", "a", "a<", "b>", "b", "b<" }, _log);

        // The first tree goes before the log is cleared, so nothing it writes on its way out is
        // counted for the second.
        EngineObject.DestroyImmediate(seq.GameObject);
        _log.Clear();
        // "fails" answers Running, then Failure, so the parallel is still running after one step
        // and fails on the second. "long" would never finish by itself, so an end entry for it can
        // come only from being aborted.
        var par = Tree(() => new ParallelTask(new ScriptTask("long", _log, R), new ScriptTask("fails", _log, R, F)));
        Host.Step(Step);
        Assert.Equal(NodeStatus.Running, par.ExecutionStatus);
        Host.Step(Step);
        Assert.Equal(NodeStatus.Failure, par.ExecutionStatus);
        Assert.Contains("long<", _log); // the running sibling was ended
    }

    [Fact]
    public void WaitCountsGameTimeAndARepeaterRunsItsChildAgain()
    {
        var tree = Tree(() => new Repeater(new Sequence(new Wait(0.5f), new ScriptTask("tick", _log, S)), count: 2));
        // 0.46 s is just short of the 0.5 s wait, and the next 0.1 s brings the total to 0.56 s,
        // just past it. The second round needs another 0.5 s, which the 0.6 s further down covers.
        Run(0.46f);
        Assert.DoesNotContain("tick", _log);
        Run(0.1f);
        Assert.Single(_log, "tick");
        Run(0.6f);
        Assert.Equal(2, _log.Count(l => l == "tick"));
        Assert.Equal(NodeStatus.Success, tree.ExecutionStatus);
        Run(1f);
        Assert.Equal(2, _log.Count(l => l == "tick")); // no restart when complete is off
    }

    [Fact]
    public void DisablingEndsTheRunningTaskAndEnablingStartsFromTheRoot()
    {
        var tree = Tree(() => new Sequence(new ScriptTask("a", _log, S), new ScriptTask("b", _log, R)));
        Run(0.1f);
        // Read from the tree instead of assumed, so the later check depends only on the one start
        // that enabling adds.
        int starts = tree.Starts;
        tree.DisableBehavior();
        Assert.Equal("b<", _log[^1]);
        _log.Clear();
        Run(0.1f);
        Assert.Empty(_log);
        tree.EnableBehavior();
        Host.Step(Step);
        // "a" had already succeeded before the tree was disabled, so seeing it again shows a start
        // from the root and not a return to "b". There is no "b<" because "b" is running again.
        Assert.Equal(new[] { "a>", "a", "a<", "b>", "b" }, _log);
        Assert.Equal(starts + 1, tree.Starts);
    }

    [Fact]
    public void SharedVariablesTakeOnlyTheirOwnKindAndUnknownNamesAreIgnored()
    {
        var target = new GameObject("Target");
        // Nothing is stepped in this test, so the wait only serves as a root. What counts are the
        // two declared variables and the types they are declared with.
        var tree = Tree(() => new Wait(10f), false,
            new SharedVariable<GameObject>("Target", null!), new SharedVariable<float>("AttackDistance", 5f));
        tree.SetVariableValue("Target", target);
        tree.SetVariableValue("AttackDistance", 12f);
        tree.SetVariableValue("Target", 3f);                   // wrong kind
        tree.SetVariableValue("AttackDistance", target);       // wrong kind
        tree.SetVariableValue("AttackDistance", 7);            // an int is not a float
        tree.SetVariableValue("Missing", target);              // not declared
        // The four refused writes must leave the first two in place, and they are refused
        // silently, since no problem may be logged either.
        Assert.Same(target, tree.GetValue<GameObject>("Target"));
        Assert.Equal(12f, tree.GetValue<float>("AttackDistance"));
        Assert.Null(tree.GetVariable("Missing"));
        Assert.Empty(Problems);

        // Another tree asset brings its own variables with their defaults.
        tree.ExternalBehavior = new ExternalBehavior("Other", () => new Wait(1f), new SharedVariable<float>("AttackDistance", 2f));
        Assert.Equal(2f, tree.GetValue<float>("AttackDistance"));
        Assert.Null(tree.GetVariable("Target"));
    }

    [Fact]
    public void ThePatrolTreeWalksToItsTargetAndRaisesTargetReachedForTheRegisteredHandlerOnly()
    {
        new GameObject("NavMesh").AddComponent<NavMeshSurface>();
        var c = SpawnCitizen(Vector3.Zero);
        var tree = c.GetComponent<BehaviorTree>()!;
        var waypoint = new GameObject("Waypoint");
        waypoint.Transform.Position = new Vector3(6f, 0f, 2f);
        var reached = new List<GameObject?>();
        Action<GameObject?> handler = go => reached.Add(go);
        // Registered before the behaviour is assigned, so the handler also has to outlive that
        // change of tree.
        tree.RegisterEvent("TargetReached", handler);
        tree.ExternalBehavior = CharacterBehaviors.Patrol;
        tree.SetVariableValue("Target", waypoint);
        tree.EnableBehavior();

        // The waypoint is about 6.3 m away, and the character must have come within 1 m of it by
        // the time the event is heard.
        Assert.True(RunUntil(() => reached.Count > 0, 6f));
        Assert.Same(waypoint, reached[0]);
        Assert.True(Vector3.Distance(c.Transform.Position, waypoint.Transform.Position) < 1f);

        tree.UnregisterEvent("TargetReached", handler);
        int count = reached.Count;
        Run(1f);
        Assert.Equal(count, reached.Count);
        // A handler of another argument kind is skipped with an error, not called.
        tree.RegisterEvent<int>("TargetReached", _ => reached.Add(null));
        Run(0.2f);
        Assert.Equal(count, reached.Count);
        Assert.True(Errors > 0);
    }
}

/// <summary>
/// Runs the officer template with its own tree from the first step of the chase to the death of the
/// target, judging it by health, distance and ammunition.
/// </summary>
public class CharacterTreeTests : CharacterTest
{
    [Fact]
    public void AnOfficerLetOutDrawsChasesToPistolRangeAndShootsTheTarget()
    {
        new GameObject("NavMesh").AddComponent<NavMeshSurface>();
        // 30 m is far outside the 14.5 m allowed at the end, so the officer has to chase before
        // the distance check can hold.
        var player = SpawnPlayer(new Vector3(0f, 0f, 30f));
        var officer = EngineObject.Instantiate(CharacterTemplates.Officer(), Vector3.Zero, Quaternion.Identity);
        var tree = officer.GetComponent<BehaviorTree>()!;
        // The template comes with its tree switched off, which leaves time to set the target
        // before the first tick.
        Assert.False(tree.Enabled);
        tree.SetVariableValue(CharacterBehaviors.Target, player.GameObject);
        tree.EnableBehavior();

        var health = player.GetComponent<Health>()!;
        Assert.True(RunUntil(() => health.Value < health.MaxHealth, 12f), "never shot");
        var inv = officer.GetComponent<Inventory>()!;
        Assert.Equal(Weapons.Pistol, inv.GetActiveItem(0)!.ItemDefinition);
        float gap = Vector3.Distance(officer.Transform.Position, player.Transform.Position);
        Assert.InRange(gap, 5f, 14.5f); // closed in to the attack distance, not onto the target

        Assert.True(RunUntil(() => !health.IsAlive, 20f), "the officer stopped shooting at " + health.Value);
        // A target that is down is not shot at again.
        var gun = (ShootableAction)inv.GetActiveAction(0)!;
        // Read after the death, so an unchanged clip two seconds later means that no further round
        // was fired.
        int left = gun.Clip.ClipRemaining;
        Run(2f);
        Assert.Equal(left, gun.Clip.ClipRemaining);
    }
}
