/*
 * Steps a spawned character through engine frames and checks what can be seen of it: the leg swing
 * and fall of its figure, and where the follow camera ends up. Both tests are one continuous
 * sequence, so a later check starts from the pose, facing or camera place that the earlier steps
 * left behind. Run, Block and the spawn helpers come from CharacterTest, which also lays the
 * floor.
 */
using System.Numerics;
using Engine;
using Kits.Character;
using Xunit;

namespace Game.Tests;

public class CharacterLookTests : CharacterTest
{
    [Fact]
    public void TheFigureSwingsItsLimbsWhileWalkingAndFallsOverOnDeath()
    {
        var c = SpawnCitizen(Vector3.Zero);
        var figure = c.GetComponent<CharacterFigure>()!;
        Run(0.3f);
        Assert.Equal(0f, figure.LegSwing);

        float widest = 0f;
        c.InputVector = new Vector2(0f, 1f);
        // The callback samples the swing before each of the 75 frames and keeps the peak, because
        // a single reading could fall where the legs pass each other near zero.
        Run(1.5f, () => widest = MathF.Max(widest, MathF.Abs(figure.LegSwing)));
        Assert.True(widest > 15f, "legs swung " + widest);
        c.InputVector = Vector2.Zero;

        c.GetComponent<Health>()!.ImmediateDeath(c.Transform.Position, new Vector3(0f, 0f, 50f), null);
        Run(1f);
        Assert.Equal(1f, figure.Fallen);
        // Lying along the blow: the head ends up ahead of the feet.
        var head = c.Transform.Find("Figure/Head")!;
        Assert.True(head.Position.Y < 0.6f && head.Position.Z > c.Transform.Position.Z + 1f, "head at " + head.Position);
    }

    [Fact]
    public void TheFollowCameraSitsBehindTheCharacterSnapsOnRequestAndShakes()
    {
        var player = SpawnPlayer(Vector3.Zero);
        var cam = new GameObject("Camera").AddComponent<CharacterFollowCamera>();
        cam.SetTarget(player);
        Host.Step(Step);
        var p = cam.Transform.Position;
        Assert.True(p.Z < -3f && p.Y > 1.6f, "camera at " + p);
        Assert.Same(cam.Transform, player.LookSource);

        // Turned at once (getting out of a car): the camera snaps behind the new facing.
        player.SetRotation(Mathx.Euler(0f, 90f, 0f));
        // With a yaw of 90 degrees, behind the character is towards negative X. One frame after
        // the turn the camera must still be short of X = -1, which shows that it eases until the
        // event asks for a snap.
        Host.Step(Step);
        Assert.True(cam.Transform.Position.X > -1f, "eased instead of snapping");
        CharacterEvents.Raise(player.GameObject, CharacterEventNames.OnCharacterImmediateTransformChangeForCamera, true);
        Host.Step(Step);
        Assert.True(cam.Transform.Position.X < -3f, "camera at " + cam.Transform.Position);

        player.GetComponent<CameraShake>()!.StartEffect();
        Host.Step(Step);
        Assert.True(cam.ShakeTimeLeft > 0f);
        Run(1f);
        Assert.Equal(0f, cam.ShakeTimeLeft);

        // A wall behind the character pulls the camera in front of it.
        Block("Wall", new Vector3(-2f, 2f, 0f), new Vector3(0.3f, 4f, 6f));
        Run(0.2f);
        Assert.True(cam.Transform.Position.X > -2f, "camera inside or behind the wall at " + cam.Transform.Position);
    }
}
