/*
 * Checks how many particles an emitter keeps alive, how they move and change, and what their draw
 * commands carry. The constructor sets up a camera that makes world units equal pixels, Make
 * places an emitter at the centre of the screen, and the headless host advances time at 60 frames
 * a second. Results are read both from the emitter's particles and from the commands its renderer
 * recorded.
 */
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Hosting;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Tests.Effects;

public sealed class ParticleEmitterTests : IDisposable
{
    // Each test runs on an engine context of its own, so the collections can run in parallel.
    private readonly EngineContext _context = EngineContext.BeginNew();

    private readonly HeadlessHost _host = new();

    public ParticleEmitterTests()
    {
        // One world unit per pixel, the world origin at the lower left of the 1280 x 720 screen.
        var eye = new SceneObject("Camera");
        eye.Transform.LocalPosition = new Vector3(640, 360, -10);
        // The orthographic size is half the visible height, so 360 shows 720 units on 720 pixels.
        eye.AddComponent<Camera>().OrthographicSize = 360;
    }

    public void Dispose() => _host.Shutdown();

    /// <summary>
    /// The settings are applied before the emitter is attached, so it begins its life with the
    /// test's values. The 64 bytes are 4 by 4 pixels of 4 bytes.
    /// </summary>
    private static ParticleEmitter Make(Action<ParticleEmitter> settings)
    {
        var obj = new SceneObject("Sparks");
        obj.Transform.LocalPosition = new Vector3(640, 360, 0);
        var emitter = new ParticleEmitter { Sprite = Sprite.FromTexture("dot", new Texture2D(4, 4, new byte[64])) };
        settings(emitter);
        obj.Attach(emitter);
        return emitter;
    }

    /// <summary>
    /// After one second: 100 a second living 0.5 s leaves 50, a burst of 20 plus 100 gives 120, 600
    /// a second stops at the limit of 250, and a burst alone stays at 30.
    /// </summary>
    [Theory]
    [InlineData(100f, 0, 0.5f, 1000, 50)]
    [InlineData(100f, 20, 10f, 1000, 120)]
    [InlineData(600f, 0, 10f, 250, 250)]
    [InlineData(0f, 30, 10f, 1000, 30)]
    public void TheRateTheBurstAndTheLifetimeSetHowManyLive(float rate, int burst, float lifetime, int max, int alive)
    {
        var emitter = Make(e =>
        {
            e.Rate = rate;
            e.Burst = burst;
            e.Lifetime = lifetime;
            e.MaxParticles = max;
        });
        _host.RunFrames(60); // one second
        // The margin allows for births and deaths that fall on either side of a frame boundary.
        Assert.InRange(emitter.ParticleCount, alive - 2, alive + 1);
        Assert.Equal(emitter.ParticleCount, _host.Renderer.For(emitter.SceneObject).Count());
    }

    [Fact]
    public void ParticlesFlyFallAndChangeOverTheirLife()
    {
        var emitter = Make(e =>
        {
            e.Rate = 0;
            e.Burst = 1;
            e.Speed = 100;
            e.SpreadDegrees = 0;
            e.Direction = Vector2.UnitX;
            e.Gravity = new Vector2(0, -200);
            e.Lifetime = 2f;
            e.StartSize = 10;
            e.EndSize = 30;
            e.StartColor = new Rgba(255, 0, 0);
            e.EndColor = new Rgba(0, 0, 255);
        });
        _host.RunFrames(60);
        var p = emitter.Particles[0];
        Assert.Equal(740f, p.Position.X, 0);
        // Gravity of 200 for one second gives a fall of 100, to about 260. Two units either way
        // allow for moving in frame steps.
        Assert.InRange(p.Position.Y, 360f - 102f, 360f - 98f); // half g t² below the start
        Assert.Equal(-200f, p.Velocity.Y, 1);
        var drawn = _host.Renderer.For(emitter.SceneObject).Single();
        // One second is half of the two-second life, so the size is midway between 10 and 30. The
        // colour below is midway too, with 127.5 cut to 127.
        Assert.Equal(20f, drawn.Rect.Width, 0);
        Assert.Equal(new Rgba(127, 0, 127), drawn.Color);
        // World Y points up and screen Y down, so 260 in the world is drawn centred at 720 - 260 =
        // 460.
        Assert.Equal(720f - p.Position.Y, drawn.Rect.Y + (drawn.Rect.Height / 2), 0);
        // 121 frames in total, one past the two-second life, so rounding can't leave the particle
        // alive.
        _host.RunFrames(61);
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void EveryParticleCarriesTheMaterialAndTheRenderersValues()
    {
        var shared = new Material(new Shader("Effects/Test"));
        var emitter = Make(e =>
        {
            e.Burst = 5;
            e.Rate = 0;
            e.SharedMaterial = shared;
        });
        var block = new MaterialPropertyBlock();
        block.SetFloat("_pos_left", 0.25f);
        emitter.SetPropertyBlock(block);
        // Changing the block after handing it over must not reach the emitter, so the draws below
        // still expect 0.25.
        block.SetFloat("_pos_left", 0.75f);
        _host.Step();
        var drawn = _host.Renderer.For(emitter.SceneObject).ToList();
        Assert.Equal(5, drawn.Count);
        Assert.All(drawn, c =>
        {
            // The same instance is required, not an equal copy, so later changes to the shared
            // material apply to the particles.
            Assert.Same(shared, c.Material);
            Assert.Equal(0.25f, c.Properties!.GetFloat("_pos_left"));
        });
    }
}
