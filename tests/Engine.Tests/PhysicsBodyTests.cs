using System.Numerics;
using Xunit;

namespace Engine.Tests;

public class PhysicsBodyTests : PhysicsFixture
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABoxDroppedOnTheGroundComesToRestOnIt(bool meshGround)
    {
        if (meshGround) MeshGround(); else Ground();
        var rb = DynamicBox(new Vector3(0.3f, 3f, -0.2f), Vector3.One, 10f);
        Seconds(3f);
        Assert.InRange(rb.Transform.Position.Y, 0.48f, 0.51f);
        Assert.True(rb.Velocity.Length() < 0.01f, "still moving at " + rb.Velocity);
        Assert.True(MathF.Abs(Quaternion.Dot(rb.Transform.Rotation, Quaternion.Identity)) > 0.999f);
    }
}
