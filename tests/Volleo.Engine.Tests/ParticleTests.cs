using System.Numerics;
using Volleo.Engine;

namespace Volleo.Engine.Tests;

public class ParticleTests
{
    private static (EngineRuntime, ParticleEffect) Make(bool draws, int capacity = 64)
    {
        var rt = new EngineRuntime(new RuntimeOptions { ThrowLifecycleErrors = true }) { DrawsFrames = draws };
        ParticleEffect? fx = null;
        rt.LoadScene(r =>
        {
            fx = r.Scene.CreateObject("Fx").AddComponent<ParticleEffect>();
            fx.Capacity = capacity;
        });
        rt.Frame(0.02);
        return (rt, fx!);
    }

    private static readonly BurstSettings Ten = new(10, 1f, 2f, 0.5f, 0.5f, 0.1f, 0.2f);

    [Fact]
    public void ABurstFliesFallsFadesAndIsGone()
    {
        var (rt, fx) = Make(draws: true);
        fx.Burst(new Vector2(1, 1), Color.Red, Ten);
        Assert.Equal(10, fx.Count);
        var (_, alpha0) = fx.Look(fx.Particles[0]);
        rt.Frame(0.1);
        Assert.All(fx.Particles.ToArray(), p => Assert.NotEqual(new Vector2(1, 1), p.Position));
        rt.Frame(0.3);
        var (size, alpha) = fx.Look(fx.Particles[0]);
        Assert.True(alpha < alpha0 && size < fx.Particles[0].Size);
        rt.Frame(0.2);
        Assert.Equal(0, fx.Count);
    }

    [Fact]
    public void AFullPoolDrawsFewerAndABurstAllocatesNothing()
    {
        var (rt, fx) = Make(draws: true, capacity: 16);
        fx.Burst(Vector2.Zero, Color.Red, Ten);
        var before = GC.GetAllocatedBytesForCurrentThread();
        fx.Burst(Vector2.Zero, Color.Red, Ten);
        rt.Frame(0.02);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(16, fx.Count);
    }

    [Fact]
    public void WithoutFramesToDrawThereAreNoParticles()
    {
        var (_, fx) = Make(draws: false);
        fx.Burst(Vector2.Zero, Color.Red, Ten);
        Assert.Equal(0, fx.Count);
    }
}
