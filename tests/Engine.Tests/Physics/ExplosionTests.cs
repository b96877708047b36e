using Engine;

namespace Engine.Tests.Physics;

public class ExplosionTests
{
    [Theory]
    // body x, radius, expected impulse x, expected impulse y
    [InlineData(2f, 10f, 80f, 0f)]      // 1 − 2/10 of 100, away from the centre
    [InlineData(-5f, 10f, -50f, 0f)]
    [InlineData(10f, 10f, 0f, 0f)]      // at the radius: nothing
    [InlineData(30f, 10f, 0f, 0f)]
    [InlineData(0f, 10f, 0f, 100f)]     // at the centre: straight up
    [InlineData(30f, 0f, 100f, 0f)]     // no radius: no falloff
    public void Impulse_points_away_and_falls_off_to_nothing_at_the_radius(float x, float radius, float ix, float iy)
    {
        Vector3 impulse = PhysicsMath.ExplosionImpulse(100f, new Vector3(0, 1, 0), radius, new Vector3(x, 1, 0));
        Assert.Equal(ix, impulse.X, 3);
        Assert.Equal(iy, impulse.Y, 3);
        Assert.Equal(0f, impulse.Z, 3);
    }
}
