/*
 * Drives characters by key presses or by InputVector, steps the physics and compares the resulting
 * position, velocity, capsule or yaw with worked-out ranges. The tests cover standing, walking,
 * walls, kerbs, triggers, speed and height changes, placement, platforms and allocation. Expected
 * values are mostly built from the character's own speed, radius and multipliers, so retuning
 * those moves the expectation too; distances and times written as plain numbers need checking by
 * hand. Ranges of a few centimetres leave room for the settling of the physics.
 */
using System.Numerics;
using Content.Characters;
using Engine;
using Engine.InputSystem;
using Kits.Character;
using Xunit;

namespace Game.Tests;

public class CharacterMovementTests : CharacterTest
{
    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void ACharacterStandsOnTheFloorAndLandsOnItWhenDropped(float height)
    {
        var c = SpawnCitizen(new Vector3(2f, height, 3f));
        Run(2f);
        Assert.InRange(c.Transform.Position.Y, -0.03f, 0.03f);
        Assert.True(c.Grounded);
        Assert.True(c.Velocity.Length() < 0.05f, "still moving at " + c.Velocity);
        Assert.Equal(2f, c.Transform.Position.X, 2);
        Assert.Equal(3f, c.Transform.Position.Z, 2);
    }

    [Fact]
    public void TheWKeyWalksThePlayerForwardAtItsSpeedAndDTurnsItRight()
    {
        var c = SpawnPlayer(Vector3.Zero);
        Keyboard.Current!.Press(Key.W);
        Run(2f);
        Assert.InRange(c.Velocity.Z, c.MotorSpeed * 0.97f, c.MotorSpeed * 1.01f);
        Assert.InRange(c.Transform.Position.Z, 5f, 6f);            // 2 s at 3 m/s, less the first 0.15 s of speeding up
        Assert.InRange(c.Transform.Position.Y, -0.03f, 0.03f);

        Keyboard.Current.Release(Key.W);
        Keyboard.Current.Press(Key.D);
        Run(1f);
        // Yaw is measured from +Z towards +X, so a right turn from the starting facing reads +90
        // and the walking speed then shows up in Velocity.X.
        Assert.Equal(90f, Yaw(c.Transform), 0);
        Assert.True(c.Velocity.X > c.MotorSpeed * 0.97f);
        Keyboard.Current.Release(Key.D);
        Run(0.5f);
        Assert.True(c.Velocity.Length() < 0.05f, "the character keeps walking without input");
    }

    [Fact]
    public void AWallStopsTheCharacterAndItSlidesAlongIt()
    {
        Block("Wall", new Vector3(0f, 1.5f, 4f), new Vector3(20f, 3f, 1f)); // near face at z = 3.5
        var c = SpawnCitizen(Vector3.Zero);
        c.InputVector = new Vector2(0f, 1f);
        Run(3f);
        // Position is the middle of the capsule, so it comes to rest one radius short of the wall
        // face at z = 3.5. The range is wider on the near side than towards the wall.
        Assert.InRange(c.Transform.Position.Z, 3.5f - CharacterTemplates.Radius - 0.05f, 3.5f - CharacterTemplates.Radius + 0.02f);
        Assert.InRange(c.Transform.Position.Y, -0.03f, 0.03f);

        // The diagonal is normalised, so about 0.71 of the input points along the wall and the
        // rest keeps pressing into it. Both checks below are needed: progress in X, and no gain in
        // Z.
        c.InputVector = Vector2.Normalize(new Vector2(1f, 1f));
        float x = c.Transform.Position.X;
        Run(1f);
        Assert.True(c.Transform.Position.X - x > 1.5f, "no sliding along the wall");
        Assert.True(c.Transform.Position.Z < 3.5f - CharacterTemplates.Radius + 0.02f);
    }

    [Fact]
    public void TriggerCollidersStillWalkOnTheFloorButPassThroughWalls()
    {
        Block("Wall", new Vector3(0f, 1.5f, 4f), new Vector3(20f, 3f, 1f));
        var c = SpawnCitizen(Vector3.Zero);
        // The character settles on the floor while its colliders are still solid, and then becomes
        // a trigger in place.
        Run(0.2f);
        foreach (var col in c.Colliders) col.IsTrigger = true;
        c.InputVector = new Vector2(0f, 1f);
        Run(3f);
        Assert.InRange(c.Transform.Position.Y, -0.03f, 0.03f);
        // The wall's far face is at z = 4.5, so a Z above 5 can be reached just by passing through
        // it.
        Assert.True(c.Transform.Position.Z > 5f);
    }

    [Fact]
    public void TheCharacterClimbsAKerbAndFallsOffALedge()
    {
        Block("Kerb", new Vector3(0f, 0.1f, 8f), new Vector3(4f, 0.2f, 8f));   // 0.2 m high from z = 4 to 12
        var c = SpawnCitizen(Vector3.Zero);
        c.InputVector = new Vector2(0f, 1f);
        // Z above 6 is well onto the kerb, where the feet should be near 0.2 m. Z above 14 is past
        // its end at 12, and the half second after that lets the drop finish.
        Assert.True(RunUntil(() => c.Transform.Position.Z > 6f, 4f));
        Assert.InRange(c.Transform.Position.Y, 0.17f, 0.23f);
        Assert.True(RunUntil(() => c.Transform.Position.Z > 14f, 4f));
        Run(0.5f);
        Assert.InRange(c.Transform.Position.Y, -0.03f, 0.03f);
    }

    [Fact]
    public void ASpeedChangeScalesTheWalk()
    {
        var (c, run, _) = RunningCitizen();
        Assert.Equal(c.MotorSpeed * run.SpeedChangeMultiplier, c.Velocity.Z, 1);
    }

    [Fact]
    public void AHeightChangeScalesTheCapsuleAndSlowsTheWalkUntilItStops()
    {
        var (c, run, crouch) = RunningCitizen();
        Assert.True(crouch.StartAbility());
        // The capsule is checked before any frame is stepped, so StartAbility itself has to resize
        // it; the same holds for StopAbility at the end of the test.
        Assert.Equal(c.StandingHeight * crouch.HeightMultiplier, c.Capsule!.Height, 3);
        // A centre at half the height keeps the bottom of the capsule at the feet. If the height
        // shrank alone, the capsule would no longer meet the floor where it did.
        Assert.Equal(c.Capsule.Height * 0.5f, c.Capsule.Center.Y, 3);
        Run(1f);
        // Both abilities are active here, so their multipliers combine as a product on top of the
        // motor speed.
        Assert.Equal(c.MotorSpeed * run.SpeedChangeMultiplier * crouch.CrouchSpeedMultiplier, c.Velocity.Z, 1);
        Assert.InRange(c.Transform.Position.Y, -0.03f, 0.03f);

        Assert.True(run.StopAbility());
        Assert.True(crouch.StopAbility());
        Assert.Equal(c.StandingHeight, c.Capsule.Height, 3);
    }

    /// <summary>A citizen walking forwards with its speed change on for a second, and its two abilities.</summary>
    private (CharacterLocomotion Citizen, SpeedChange Run, HeightChange Crouch) RunningCitizen()
    {
        var c = SpawnCitizen(Vector3.Zero);
        var run = c.GetAbility<SpeedChange>()!;
        var crouch = c.GetAbility<HeightChange>()!;
        c.InputVector = new Vector2(0f, 1f);
        Assert.True(run.StartAbility());
        Run(1f);
        return (c, run, crouch);
    }

    [Fact]
    public void PlacingACharacterMovesItThereStandingStill()
    {
        var c = SpawnCitizen(Vector3.Zero);
        c.InputVector = new Vector2(0f, 1f);
        Run(1f);
        // The input is cleared before placing, since otherwise the character would walk away from
        // the spot during the half second that follows.
        c.InputVector = Vector2.Zero;
        c.SetPositionAndRotation(new Vector3(10f, 0f, -5f), Mathx.Euler(0f, 180f, 0f));
        Assert.Equal(Vector3.Zero, c.Velocity);
        Run(0.5f);
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, -5f), c.Transform.Position) < 0.03f);
        // Half a turn can come out of Atan2 as 180 or -180, so the sign is dropped.
        Assert.Equal(180f, MathF.Abs(Yaw(c.Transform)), 0);

        // A position with NaN has to be reported and refused as a whole: the X of 10 from the
        // earlier placement is still there afterwards.
        c.SetPositionAndRotation(new Vector3(float.NaN, 0f, 0f), Quaternion.Identity);
        Assert.Contains(Problems, p => p.Contains("non-finite"));
        Assert.Equal(10f, c.Transform.Position.X, 2);
    }

    [Fact]
    public void AMovingPlatformCarriesTheCharacterAndARigidbodyParentHoldsIt()
    {
        var c = SpawnCitizen(Vector3.Zero);
        var platform = new GameObject("Platform");
        Run(0.2f);
        c.SetMovingPlatform(platform.Transform);
        // The platform moves 0.02 m before each of 100 frames, 2 m in all. The character has no
        // input, so its own X shows how much of that it was carried.
        Run(2f, () => platform.Transform.Position += new Vector3(1f * Step, 0f, 0f));   // 1 m/s along x
        Assert.InRange(c.Transform.Position.X, 1.9f, 2.05f);

        c.SetMovingPlatform(null);
        c.RigidbodyParent = platform.Transform;
        c.SetPosition(new Vector3(0f, 3f, 0f));
        // A full second at 3 m up without sinking shows that the parent holds the body, which is
        // kinematic meanwhile. Clearing the parent hands it back to gravity, and 1.5 s is enough
        // for it to fall and settle.
        Run(1f);
        Assert.True(c.Body!.IsKinematic);
        Assert.Equal(3f, c.Transform.Position.Y, 3);
        c.RigidbodyParent = null;
        Run(1.5f);
        Assert.False(c.Body.IsKinematic);
        Assert.InRange(c.Transform.Position.Y, -0.03f, 0.03f);
    }

    [Fact]
    public void InputIsRelativeToTheLookSourcesFacing()
    {
        var rig = new GameObject("CameraRig");
        rig.Transform.Rotation = Mathx.Euler(20f, 90f, 0f);   // looking down a little, along +x
        var c = SpawnCitizen(Vector3.Zero);
        // The rig is pitched as well as turned, so forward input has to follow its yaw: the
        // character goes along +X and its Z stays near 0.
        c.LookSource = rig.Transform;
        c.InputVector = new Vector2(0f, 1f);
        Run(1f);
        Assert.True(c.Transform.Position.X > 2f);
        Assert.Equal(0f, c.Transform.Position.Z, 1);
    }

    [Fact]
    public void TheFrameOfACharacterAllocatesNothing()
    {
        var c = SpawnPlayer(Vector3.Zero);
        Keyboard.Current!.Press(Key.W);
        // Half a second of ordinary frames comes first, so that one-time allocations, such as
        // those of first use, fall outside the measured part.
        Run(0.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // FixedUpdate and Update are called directly, which leaves the host's own stepping out of
        // the byte count.
        for (int i = 0; i < 50; i++) c.FixedUpdate();
        for (int i = 0; i < 50; i++) c.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
