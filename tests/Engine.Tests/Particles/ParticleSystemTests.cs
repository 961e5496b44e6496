/*
 * Checks particle systems by counting live particles and reading their state, bounds and mesh
 * after a known number of frames. Each test builds its systems through the System helper, advances
 * them with Frames or Simulate, and compares the result with arithmetic on rate, lifetime and
 * burst times. Nothing calls Play on a new system, so the tests rely on systems starting by
 * themselves. At 60 frames a second, 30 frames are half a second, and most expected counts follow
 * from that.
 */
using System.Numerics;

namespace Engine.Tests;

/// <summary>Particle systems stepped with the headless backend's fixed 1/60 s frames.</summary>
public sealed class ParticleSystemTests : EngineFixture
{
    /// <summary>
    /// The start speed is zeroed before setup runs, so particles stay where they were emitted
    /// unless a test sets a speed itself.
    /// </summary>
    private static ParticleSystem System(Action<ParticleSystem> setup, string name = "Sparks")
    {
        var o = new SceneObject(name);
        var system = o.AddComponent<ParticleSystem>();
        system.StartSpeed = 0;
        setup(system);
        return system;
    }

    [Fact]
    public void Rate_and_lifetime_give_the_same_counts_every_run()
    {
        int[] Run()
        {
            var system = System(s => (s.RateOverTime, s.StartLifetime) = (12, new FloatRange(1.5f, 2.5f)));
            var counts = new List<int>();
            for (var i = 0; i < 6; i++)
            {
                Frames(30);
                counts.Add(system.ParticleCount);
            }
            // Removes the first run's system so that the second run steps only its own.
            SceneObject.DestroyImmediately(system.SceneObject);
            return [.. counts];
        }

        var first = Run();
        Assert.Equal(first, Run());
        // 12 a second: 6 after half a second, 12 after one; none dies before 1.5 s; about 24 once births and deaths balance.
        Assert.Equal([6, 12, 18], first[..3]);
        // The last sample is at 3 s, past the longest lifetime of 2.5 s, so deaths have caught up:
        // 12 a second times a mean life of 2 s is 24, with room for the random spread.
        Assert.InRange(first[^1], 20, 28);
    }

    [Fact]
    public void Bursts_start_delay_and_the_end_of_a_run_that_does_not_loop()
    {
        var system = System(s =>
        {
            (s.RateOverTime, s.Looping, s.Duration, s.StartDelay, s.StartLifetime) = (0, false, 1, 0.25f, new FloatRange(0.5f));
            // The bursts are listed out of time order on purpose of the check: the one at 0 s must
            // still fire first. Two cycles 0.25 s apart put 30 particles at 0.5 s and 30 more at
            // 0.75 s of the system's own time, which starts after the delay.
            s.Bursts = [new ParticleBurst(0.5f, 30, Cycles: 2, Interval: 0.25f), new ParticleBurst(0, 5)];
        });
        var counts = new List<(int Frames, int Count, bool Playing)>();
        var elapsed = 0;
        // Running totals are 14, 16, 46, 61, 76 and 136 frames. Emission ends at frame 75 (0.25 s
        // delay plus 1 s), yet frame 76 still counts as playing because the second cycle's
        // particles live on.
        foreach (var frames in new[] { 14, 2, 30, 15, 15, 60 })
        {
            Frames(frames);
            elapsed += frames;
            counts.Add((elapsed, system.ParticleCount, system.IsPlaying));
        }

        // Nothing in the delay (15 frames); the 0 s burst right after it, the first 0.5 s cycle at frame 45 (when the
        // first burst's particles have just died), the second at frame 60, each living 30 frames; then the run ends.
        Assert.Equal([(14, 0, true), (16, 5, true), (46, 30, true), (61, 60, true), (76, 30, true), (136, 0, false)], counts);
    }

    [Fact]
    public void The_cap_holds_and_stop_clear_and_play_do_what_they_say()
    {
        var system = System(s => (s.RateOverTime, s.MaxParticles, s.Bursts) = (0, 50, [new ParticleBurst(0, 100)]));
        Frames(2);
        Assert.Equal(50, system.ParticleCount);

        // Stop ends emission only: the 50 living particles remain and keep IsPlaying true until
        // they are gone, which Clear brings about.
        system.Stop();
        Frames(10);
        Assert.Equal((50, false, true), (system.ParticleCount, system.IsEmitting, system.IsPlaying));
        system.Clear();
        Frames(1);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsPlaying);

        // Play starts the run from its beginning, so the burst at 0 s fires again and is cut to 50
        // again.
        system.Play();
        Frames(1);
        Assert.Equal(50, system.ParticleCount);
    }

    [Fact]
    public void Paused_game_time_stops_systems_but_not_unscaled_ones_or_simulation_by_hand()
    {
        var scaled = System(s => s.RateOverTime = 60, "Scaled");
        var unscaled = System(s => (s.RateOverTime, s.UseUnscaledTime) = (60, true), "Unscaled");
        var manual = System(s => s.RateOverTime = 60, "Manual");
        EngineTime.TimeScale = 0;
        try
        {
            for (var i = 0; i < 30; i++)
            {
                Frames(1);
                // Without a restart the steps add up: 30 steps of 1/60 s at 60 a second give 30
                // particles. Simulate leaves a system not playing, hence the Play after it.
                manual.Simulate((float)Backend.FixedDeltaSeconds, withChildren: false, restart: false);
                manual.Play();
            }
        }
        finally
        {
            // TimeScale is static, so it is restored even if a step throws; the last check also
            // needs game time running.
            EngineTime.TimeScale = 1;
        }

        Assert.Equal(0, scaled.ParticleCount);
        Assert.Equal(30, unscaled.ParticleCount);
        Assert.Equal(30, manual.ParticleCount);
        // Simulated by hand once per frame and playing as well: still one advance per frame, not two.
        Frames(30);
        Assert.Equal(60, manual.ParticleCount);
    }

    [Fact]
    public void Simulate_with_restart_starts_over_and_children_follow()
    {
        var parent = System(s => s.RateOverTime = 10, "Parent");
        var child = new SceneObject("Child").AddComponent<ParticleSystem>();
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        child.RateOverTime = 20;
        // Gives both systems a second of particles that the restart must discard; kept, they would
        // add to the 5 and 10 expected from half a second.
        Frames(60);

        parent.Simulate(0.5f);

        Assert.Equal((5, 10), (parent.ParticleCount, child.ParticleCount));
        Assert.False(parent.IsPlaying);
        Assert.Equal(0.5f, parent.Time, 4);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_move_with_it()
    {
        var world = System(s => (s.SimulationSpace, s.Shape, s.RateOverTime, s.Bursts) = (ParticleSpace.World, ParticleShape.Point, 0, [new ParticleBurst(0, 10)]), "World");
        var local = System(s => (s.Shape, s.RateOverTime, s.Bursts) = (ParticleShape.Point, 0, [new ParticleBurst(0, 10)]), "Local");
        // Both bursts are emitted at the origin before the emitters move. With a point shape and
        // no speed, the centre of the bounds is exactly where the particles are.
        Frames(2);

        world.Transform.Position = new Vector3(100, 0, 0);
        local.Transform.Position = new Vector3(100, 0, 0);
        Frames(1);

        Assert.Equal(0f, world.WorldBounds.Center.X, 3);
        Assert.Equal(100f, local.WorldBounds.Center.X, 3);
    }

    [Fact]
    public void A_system_draws_once_per_material_in_the_transparent_queue()
    {
        var camera = new SceneObject("Main").AddComponent<Camera>();
        camera.ClearMode = CameraClearMode.SolidColor;
        var system = System(s => (s.RateOverTime, s.Bursts, s.StartLifetime) = (0, [new ParticleBurst(0, 200)], new FloatRange(10)));
        system.Transform.Position = new Vector3(0, 0, 10);
        system.SharedMaterial = new Material(TestShaders.Bound("Transparent", "Transparent")) { Name = "Sparks" };
        Frames(2);

        var draws = Backend.Device.Draws.Where(d => d.Renderer == system).ToList();
        Assert.Single(draws);
        // Each particle is a quad of two triangles, so 200 particles need 1200 indices, all in
        // submesh 0.
        Assert.Equal(200 * 6, system.Mesh!.IndexCount(0));
        Assert.Equal(200, system.ParticleCount);
    }

    [Fact]
    public void Each_quad_carries_its_particles_centre_colour_turned_corners_and_sheet_frame()
    {
        var tint = new Color(0.5f, 0.25f, 1f, 0.5f);
        var system = System(s =>
        {
            (s.RateOverTime, s.Bursts, s.StartLifetime, s.StartSize, s.StartRotation) = (0, [new ParticleBurst(0, 3)], new FloatRange(4), new FloatRange(2), new FloatRange(90));
            (s.StartColor, s.StartColorMax) = (Color.White, Color.White);
            // The gradient is the same at both ends and the start colour is white, so each vertex
            // must carry the tint at whatever age it is read.
            s.ColorOverLifetime = new ColorGradient((0, tint), (1, tint));
            (s.SheetColumns, s.SheetRows) = (2, 2);
        });
        Frames(2);

        var mesh = system.Mesh!;
        Assert.Equal(3, system.ParticleCount);
        for (var i = 0; i < 3; i++)
        {
            // Four vertices to a particle: the third one owns vertices 8 to 11. All four store the
            // centre, and the corner offsets are in Uv2.
            var v = i * 4;
            for (var corner = 0; corner < 4; corner++)
            {
                Assert.Equal(mesh.Positions[v], mesh.Positions[v + corner]);
                Assert.Equal(tint, mesh.Colors[v + corner]);
                Assert.Equal(Vector3.Zero, mesh.Normals[v + corner]);
            }
            // Size 2 turned a quarter: (-1, -1) goes to (1, -1), and so on round the square.
            Vector2[] turned = [new(1, -1), new(-1, -1), new(-1, 1), new(1, 1)];
            for (var corner = 0; corner < 4; corner++)
                Assert.True(Vector2.Distance(turned[corner], mesh.Uv2[v + corner]) < 1e-5f, $"corner {corner}: {mesh.Uv2[v + corner]}");
            // Early in life the first frame of the sheet: its top-left quarter.
            Assert.Equal([new(0, 0.5f), new(0, 1), new(0.5f, 1), new(0.5f, 0.5f)], mesh.Uv.AsSpan(v, 4).ToArray());
        }

        // Stretched along the velocity: the axis is its direction and the quad's length grows with the speed.
        (system.RenderMode, system.StartRotation, system.StartSpeed, system.SpeedScale, system.LengthScale) = (ParticleRenderMode.StretchedBillboard, new FloatRange(0), new FloatRange(3), 0.5f, 1f);
        // Simulate restarts by default, so the burst is emitted anew with the settings just
        // changed. The mesh fetched earlier is read again, which relies on the system refilling
        // the same object.
        system.Simulate(1f / 60);
        Assert.Equal(3, system.ParticleCount);
        for (var v = 0; v < 12; v++)
        {
            Assert.Equal(1f, mesh.Normals[v].Length(), 1e-5f);
            // Half the size of 2 is 1, times the length scale 1 plus speed scale 0.5 times speed
            // 3, which gives 2.5.
            Assert.Equal(1f * (1f + 0.5f * 3f), MathF.Abs(mesh.Uv2[v].Y), 1e-3f);
        }
    }
}
