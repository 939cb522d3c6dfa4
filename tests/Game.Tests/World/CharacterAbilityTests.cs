/*
 * Checks how abilities on a character start, refuse, block, replace and stop one another, and how
 * keys, on-screen controls, navigation and animation clips work with them. The main fixture spawns
 * a citizen with a fixed list of abilities whose order sets their priority. Two records are
 * compared: Calls holds what the framework asked of one probe, and _activity holds the starts and
 * stops announced on the character, in order. Probe fields are set by a test before the call they
 * should influence. The later classes build characters of their own for input and for clip events.
 */
using System.Numerics;
using Content.Characters;
using Engine;
using Engine.InputSystem;
using Kits.Character;
using Xunit;

namespace Game.Tests;

/// <summary>An ability whose answers a test sets, and which notes what the framework asked of it.</summary>
public abstract class ProbeAbility : Ability
{
    /// <summary>
    /// Left at their defaults these make an ordinary ability that accepts starts and stops, so a
    /// test sets just the answer it is about.
    /// </summary>
    public bool Concurrent, RefuseStart, RefuseStop;
    public Func<Ability, bool>? Blocks, StopsOther;
    public Action? OnWillTryStop;
    public readonly List<string> Calls = new();

    public override bool IsConcurrent => Concurrent;
    /// <summary>
    /// The probe can only add a refusal: whatever the base class refuses stays refused.
    /// </summary>
    public override bool CanStartAbility() => base.CanStartAbility() && !RefuseStart;
    public override bool CanStopAbility() => !RefuseStop;
    public override bool ShouldBlockAbilityStart(Ability startingAbility) => Blocks != null && Blocks(startingAbility);
    public override bool ShouldStopActiveAbility(Ability activeAbility) => StopsOther != null && StopsOther(activeAbility);
    protected override void AbilityStarted() => Calls.Add("started");
    /// <summary>
    /// The call is noted before the callback runs, so a callback that counts the entries already
    /// finds the current attempt among them.
    /// </summary>
    protected override void WillTryStopAbility() { Calls.Add("will-try-stop"); OnWillTryStop?.Invoke(); }
    protected override void AbilityStopped(bool force) => Calls.Add(force ? "stopped-forced" : "stopped");
}

public sealed class ProbeHigh : ProbeAbility { }
public sealed class ProbeLow : ProbeAbility { }
/// <summary>
/// Set in the constructor, so the ability is concurrent before a test can start it.
/// </summary>
public sealed class ProbeSide : ProbeAbility { public ProbeSide() { Concurrent = true; } }

/// <summary>Stands in for a riding ability: walks to its location first and shows an int value to the animator.</summary>
public sealed class Ride : Ability
{
    /// <summary>
    /// Null means there is nowhere to walk to, and the ability starts on the spot. The animation
    /// test relies on this.
    /// </summary>
    public MoveTowardsLocation? Location;
    /// <summary>
    /// Public so that a test can change the value while the ability is active.
    /// </summary>
    public int IntData;

    public override int AbilityIntData => IntData;
    public override MoveTowardsLocation[]? GetMoveTowardsLocations() => Location == null ? null : new[] { Location };
}

public class CharacterAbilityTests : CharacterTest
{
    /// <summary>
    /// The position in this list is the priority, the earlier the higher. ProbeHigh gets Index 0,
    /// NavMeshAgentMovement 3, ProbeLow 4 and ProbeSide 5, and the ordering and priority tests
    /// depend on it.
    /// </summary>
    private static readonly Type[] Probes =
        { typeof(ProbeHigh), typeof(Ride), typeof(MoveTowards), typeof(NavMeshAgentMovement), typeof(ProbeLow), typeof(ProbeSide) };

    private readonly CharacterLocomotion _c;
    private readonly ProbeHigh _high;
    private readonly ProbeLow _low;
    private readonly ProbeSide _side;
    /// <summary>
    /// Type name with true for a start and false for a stop, across the abilities of the character.
    /// </summary>
    private readonly List<(string, bool)> _activity = new();

    public CharacterAbilityTests()
    {
        _c = SpawnCitizen(Vector3.Zero, Probes);
        _high = _c.GetAbility<ProbeHigh>()!;
        _low = _c.GetAbility<ProbeLow>()!;
        _side = _c.GetAbility<ProbeSide>()!;
        // Subscribed before the first frames run, so an ability that started by itself would show
        // up and upset the exact lists compared below.
        CharacterEvents.Register<Ability, bool>(_c.GameObject, CharacterEventNames.OnCharacterAbilityActive,
            (a, on) => _activity.Add((a.GetType().Name, on)));
        Run(0.1f);
    }

    [Fact]
    public void AbilitiesAreOrderedByTheirPlaceOnTheCharacter()
    {
        Assert.Equal(0, _high.Index);
        Assert.True(_high.Index < _low.Index);
        Assert.Same(_c.GetAbility<NavMeshAgentMovement>(), _c.Abilities[3]);
    }

    [Fact]
    public void AHigherPriorityAbilityRefusesALowerOneUnlessPriorityIsIgnored()
    {
        Assert.True(_high.StartAbility());
        Assert.False(_low.StartAbility());
        Assert.True(_low.StartAbility(ignorePriority: true));
        Assert.False(_high.IsActive);
        // Being pushed out by another ability counts as a forced stop, and the ability is still
        // told beforehand.
        Assert.Equal(new[] { "started", "will-try-stop", "stopped-forced" }, _high.Calls);

        // The other way round the higher one simply takes over.
        Assert.True(_high.StartAbility());
        Assert.False(_low.IsActive);
        // The stop of the old ability is announced before the start of the new one, so listeners
        // do not see both as active in between.
        Assert.Equal(new[] { ("ProbeHigh", true), ("ProbeHigh", false), ("ProbeLow", true), ("ProbeLow", false), ("ProbeHigh", true) }, _activity);
    }

    [Fact]
    public void ConcurrentAbilitiesRunBesideTheOthers()
    {
        Assert.True(_low.StartAbility());
        Assert.True(_side.StartAbility());
        Assert.True(_high.StartAbility());
        Assert.True(_side.IsActive);
        Assert.False(_low.IsActive);
        // ProbeSide comes first although its Index is 5 against 0 for ProbeHigh, so the active
        // list is not sorted by priority.
        Assert.Equal(new Ability[] { _side, _high }, _c.ActiveAbilities);
    }

    [Fact]
    public void TheMayStartCheckCanBeSkippedButNotASwitchedOffAbility()
    {
        _low.RefuseStart = true;
        Assert.False(_low.StartAbility());
        Assert.True(_low.StartAbility(ignoreCanStartCheck: true));
        Assert.True(_low.StopAbility());

        // A disabled ability stays refused even with both checks skipped, so the two flags cannot
        // override Enabled.
        _low.Enabled = false;
        Assert.False(_low.StartAbility(ignorePriority: true, ignoreCanStartCheck: true));
        _low.Enabled = true;

        _c.GetComponent<Health>()!.ImmediateDeath(Vector3.Zero, Vector3.Zero, null);
        Assert.False(_low.StartAbility());
    }

    [Fact]
    public void ActiveAbilitiesCanBlockAStartAndAStartCanStopOthers()
    {
        // ProbeSide stands below ProbeLow in the list and runs concurrently, so neither priority
        // nor exclusiveness explains the refusal. Blocking is a rule of its own, which the two
        // ignore flags do not lift.
        _side.Blocks = a => a is ProbeLow;
        Assert.True(_side.StartAbility());
        Assert.False(_low.StartAbility(ignorePriority: true, ignoreCanStartCheck: true));

        // Starting ProbeHigh normally leaves a concurrent ability running, so it is this answer
        // that ends ProbeSide, and it ends with force.
        _high.StopsOther = a => a is ProbeSide;
        Assert.True(_high.StartAbility());
        Assert.False(_side.IsActive);
        Assert.Contains("stopped-forced", _side.Calls);
    }

    [Fact]
    public void AnUnforcedStopAsksTheAbilityAndAForcedOneDoesNot()
    {
        _low.RefuseStop = true;
        Assert.True(_low.StartAbility());
        Assert.False(_low.StopAbility());
        Assert.True(_low.IsActive);
        Assert.True(_low.StopAbility(force: true));
        // Both attempts are announced to the ability, the refused one and the forced one. Force
        // skips the question whether it may stop, not the announcement.
        Assert.Equal(new[] { "started", "will-try-stop", "will-try-stop", "stopped-forced" }, _low.Calls);
        Assert.False(_low.StopAbility(force: true));   // not active any more
    }

    [Fact]
    public void AForcedStopFromInsideAStopAttemptStopsTheAbilityOnce()
    {
        _low.RefuseStop = true;
        // The callback forces a stop only on the first attempt. The forced call announces itself
        // too, which makes the count two, so the callback does nothing then and there is no
        // endless recursion.
        _low.OnWillTryStop = () => { if (_low.Calls.Count(c => c == "will-try-stop") == 1) _low.StopAbility(force: true); };
        Assert.True(_low.StartAbility());
        // True although the probe refuses to stop, because by the time the outer call continues
        // the inner one has already ended the ability.
        Assert.True(_low.StopAbility());
        Assert.False(_low.IsActive);
        // The prefix matches both "stopped" and "stopped-forced" but not "will-try-stop", so a
        // second stop of either kind would be caught.
        Assert.Equal(1, _low.Calls.Count(c => c.StartsWith("stopped")));
        Assert.Equal(new[] { ("ProbeLow", true), ("ProbeLow", false) }, _activity);
    }

    [Fact]
    public void SwitchingOffOrDestroyingAnActiveAbilityStopsItWithForce()
    {
        Assert.True(_side.StartAbility());
        // Takes effect within the assignment, with no frame run before the check.
        _side.Enabled = false;
        Assert.False(_side.IsActive);
        Assert.True(_low.StartAbility());
        // Destroying the component has to remove it from the active list as well as from the
        // lookup by type.
        EngineObject.DestroyImmediate(_low);
        Assert.Empty(_c.ActiveAbilities);
        Assert.Null(_c.GetAbility<ProbeLow>());
    }

    [Fact]
    public void AnAbilityWithALocationWalksThereFirstThenStartsFacingIt()
    {
        var ride = _c.GetAbility<Ride>()!;
        var spot = new GameObject("Door");
        spot.Transform.Position = new Vector3(2f, 0f, 3f);
        var location = spot.AddComponent<MoveTowardsLocation>();
        // The spot itself is not turned, so the final heading of 90 degrees comes from this offset
        // alone.
        location.YawOffset = 90f;
        ride.Location = location;

        // True means the request was accepted, not that the ride is active. The mover runs first
        // and keeps the ride as the ability to start on arrival.
        Assert.True(_c.TryStartAbility(ride));
        Assert.False(ride.IsActive);
        var mover = _c.GetAbility<MoveTowards>()!;
        Assert.True(mover.IsActive);
        Assert.Same(ride, mover.OnArriveAbility);

        Assert.True(RunUntil(() => ride.IsActive, 4f));
        Assert.False(mover.IsActive);
        Assert.True(location.IsReached(_c.Transform.Position));
        // Compared without decimals, so the heading may be off by a fraction of a degree.
        Assert.Equal(90f, Yaw(_c.Transform), 0);
        Assert.Equal(new[] { ("MoveTowards", true), ("MoveTowards", false), ("Ride", true) }, _activity);

        // Already there: no walk.
        Assert.True(ride.StopAbility());
        // The character still stands at the location after the stop, so this start takes effect at
        // once.
        Assert.True(_c.TryStartAbility(ride));
        Assert.True(ride.IsActive);
    }

    [Fact]
    public void NavigationMovementWalksStraightToItsDestination()
    {
        var nav = _c.GetAbility<NavMeshAgentMovement>()!;
        // Without a destination the movement counts as arrived.
        Assert.True(nav.HasArrived);
        Assert.True(nav.SetDestination(new Vector3(4f, 0f, -3f)));
        // A target that is not a number is refused and must not replace the previous one. The
        // remaining distance below is still that of (4, 0, -3): the root of 16 + 9, which is 5.
        Assert.False(nav.SetDestination(new Vector3(float.NaN, 0f, 0f)));
        Assert.True(nav.StartAbility());
        Assert.Equal(5f, nav.RemainingDistance, 2);
        Assert.True(RunUntil(() => nav.HasArrived, 4f));
        // Arriving does not mean standing still, so the character gets half a second to come to
        // rest before its speed is checked.
        Run(0.5f);
        Assert.True(Vector3.Distance(new Vector3(4f, 0f, -3f), _c.Transform.Position) <= nav.ArriveDistance + 0.05f);
        Assert.True(_c.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void AutomaticAbilitiesStartByThemselves()
    {
        _side.StartType = AbilityStartType.Automatic;
        Run(0.04f);
        Assert.True(_side.IsActive);
        // Back to manual before the automatic stop is tried, or the ability could start again by
        // itself right after stopping.
        _side.StartType = AbilityStartType.Manual;
        _side.StopType = AbilityStopType.Automatic;
        Run(0.04f);
        Assert.False(_side.IsActive);
        Assert.Equal(new[] { "started", "will-try-stop", "stopped" }, _side.Calls);

        _side.RefuseStop = true;   // an automatic stop still asks
        Assert.True(_side.StartAbility());
        Run(0.04f);
        Assert.True(_side.IsActive);
    }
}

public class CharacterInputAbilityTests : CharacterTest
{
    [Fact]
    public void ButtonStartAndToggleStopFollowTheActionKey()
    {
        var loco = EngineObject.Instantiate(CharacterTemplates.Player("Player", new[] { typeof(ProbeLow) }), Vector3.Zero, Quaternion.Identity);
        var probe = loco.GetAbility<ProbeLow>()!;
        // The same key starts and stops the probe: the first press of F starts it and the next one
        // ends it.
        probe.StartType = AbilityStartType.ButtonDown;
        probe.StopType = AbilityStopType.ButtonToggle;
        probe.InputNames = new[] { "Action" };
        var keys = Keyboard.Current!;
        Run(0.1f);

        keys.Press(Key.F);
        Run(0.02f);
        Assert.True(probe.IsActive);
        Run(0.5f);                      // held: "Action" is a press, not a hold
        Assert.True(probe.IsActive);
        // Without a release the second press would not be a new one, and the toggle would have
        // nothing to react to.
        keys.Release(Key.F);
        Run(0.1f);
        keys.Press(Key.F);
        Run(0.02f);
        Assert.False(probe.IsActive);
    }

    [Fact]
    public void TheHandlerFeedsTheMoveInputAndSwitchedOffLeavesTheCharacterStill()
    {
        var loco = SpawnPlayer(Vector3.Zero);
        var handler = loco.GetComponent<CharacterInputHandler>()!;
        Keyboard.Current!.Press(Key.W);
        Keyboard.Current.Press(Key.D);
        Run(0.1f);
        // The raw vector keeps both axes at full value, a length of about 1.41. The vector used
        // for moving is brought back to length 1, so walking diagonally is not faster.
        Assert.Equal(new Vector2(1f, 1f), loco.RawInputVector);
        Assert.Equal(1f, loco.InputVector.Length(), 3);
        handler.Enabled = false;
        // The input is zero as soon as the handler is switched off, although both keys are still
        // held and no frame has run. The speed needs the following second to die away.
        Assert.Equal(Vector2.Zero, loco.InputVector);
        Run(1f);
        Assert.True(loco.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void OnScreenControlsCountAsInputOfTheSameName()
    {
        var loco = SpawnPlayer(Vector3.Zero);
        var input = loco.GetComponent<CharacterPlayerInput>()!;
        var manager = new GameObject("Controls").AddComponent<VirtualControlsManager>();
        var stick = new GameObject("Stick", manager.Transform).AddComponent<FixedStick>();
        // One control is registered under two names, once as an axis and once as a button.
        manager.RegisterVirtualControl("Vertical", stick);
        manager.RegisterVirtualControl("Action", stick);
        input.VirtualControls = manager;
        Run(0.1f);
        // No key is pressed, so the value can come only from the on-screen stick, and the last
        // check shows it reaching the character.
        Assert.Equal(-0.5f, input.GetAxisRaw("Vertical"));
        Assert.True(input.GetButtonDown("Action"));
        Assert.Equal(-0.5f, loco.InputVector.Y);
    }

    /// <summary>
    /// Reports half deflection backwards and a button that has just been pressed, the same on each
    /// call, so the result does not depend on the frame in which it is read.
    /// </summary>
    private sealed class FixedStick : VirtualControl
    {
        public override float GetAxis(string axisName) => axisName == "Vertical" ? -0.5f : 0f;
        public override bool GetButton(ButtonAction action) => action == ButtonAction.GetButtonDown;
    }
}

/// <summary>
/// Checks that a clip entry raises its event by elapsed time: once, after its length, and chosen by
/// the int value the active ability shows.
/// </summary>
public class CharacterAnimationEventTests : CharacterTest
{
    [Fact]
    public void AClipRaisesItsEventOnceAfterItsLengthWhileTheAbilityShowsItsValue()
    {
        var c = SpawnCitizen(Vector3.Zero, new[] { typeof(Ride), typeof(MoveTowards) });
        var clips = c.GetComponent<AbilityAnimationEvents>()!;
        // Emptied so that only the two clips added here can raise events.
        clips.Clips.Clear();
        clips.Clips.Add(new AbilityAnimationClip { Ability = "Ride", IntData = 0, IntDataModulus = 10, Length = 1f, EventName = "OnAnimatorEnteredVehicle" });
        clips.Clips.Add(new AbilityAnimationClip { Ability = "Ride", IntData = 2, IntDataModulus = 10, Length = 0.5f, EventName = "OnAnimatorExitedVehicle" });
        var heard = new List<string>();
        // The frame number is stored behind the text so that the delay can be worked out at the
        // end.
        CharacterEvents.Register(c.GameObject, "OnAnimatorEnteredVehicle", () => heard.Add("entered@" + Time.FrameCount));
        CharacterEvents.Register(c.GameObject, "OnAnimatorExitedVehicle", () => heard.Add("exited"));

        var ride = c.GetAbility<Ride>()!;
        // The modulus of 10 takes the vehicle's part away: 30 leaves 0 and picks the first clip,
        // while 32, set further down, leaves 2 and picks the second.
        ride.IntData = 30;                 // state 0 of a vehicle whose animator id is 30
        Assert.True(ride.StartAbility());
        int start = Time.FrameCount;
        // 0.9 s is short of the 1 s clip and the next 0.3 s passes its end. The two seconds after
        // that show that the event does not repeat while the value stays the same.
        Run(0.9f);
        Assert.Empty(heard);
        Run(0.3f);
        Assert.Single(heard);
        Run(2f);
        Assert.Single(heard);

        // The ability is not restarted, so the change of value alone has to begin the other clip.
        ride.IntData = 32;
        Run(0.6f);
        Assert.Equal("exited", heard[^1]);
        // The first eight characters are "entered@", and the rest is the frame number. A clip of 1
        // s may take 50 to 53 frames, which is about 0.02 s a frame with a few to spare.
        Assert.InRange(int.Parse(heard[0][8..]) - start, 50, 53);
    }
}
