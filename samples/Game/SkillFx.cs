/*
 * Builds and animates short-lived glowing shapes for skills. Play picks a pattern by skill name
 * and calls Spawn for each shape, which makes an object with its own mesh, material and SkillFx
 * component. From then on the component runs alone: it waits out Delay, animates for Life seconds
 * and destroys its object. Times are in seconds.
 */
using System.Numerics;
using Engine;

namespace ZD;

/// <summary>
/// A skill's visual: glowing shapes that grow, spin, fly and fade, more of them at higher effect quality.
/// Each shape is its own object that removes itself when its time is up.
/// </summary>
internal sealed class SkillFx : Component
{
    private float _age;

    public float Life { get; set; } = 0.6f;

    public float Delay { get; set; }

    public Vector3 Velocity { get; set; }

    public float Spin { get; set; }

    public float Grow { get; set; }

    public Color Tint { get; set; } = Color.White;

    public Material? Material { get; set; }

    /// <summary>
    /// The scale before the delay hides the shape; growth is reckoned from it, not from the current
    /// scale.
    /// </summary>
    private Vector3 _baseScale;

    /// <summary>Plays the effect of <paramref name="skill"/> at <paramref name="at"/> facing <paramref name="facing"/>; <paramref name="quality"/> 1 to 3.</summary>
    public static void Play(string skill, Vector3 at, Vector3 facing, Vector3? target, int quality, Shader shader)
    {
        // Yaw 0 faces +Z, which is why sine gives X and cosine gives Z below.
        var yaw = MathF.Atan2(facing.X, facing.Z);
        switch (skill)
        {
            case "slash":
                for (var i = 0; i < 2 + quality * 2; i++)
                {
                    // Spreads the cubes evenly over 1.8 radians around the facing. At quality 1
                    // there are four, at -0.9, -0.3, 0.3 and 0.9 from yaw.
                    var a = yaw - 0.9f + i * 1.8f / (1 + quality * 2);
                    var p = at + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 1.6f + new Vector3(0, 1.1f, 0);
                    Spawn(shader, MeshShapes.Cube(0.25f), p, new Color(1f, 0.95f, 0.7f), 0.35f, i * 0.03f, Vector3.Zero, 12, 1.5f);
                }
                break;
            case "fire":
                var to = target ?? at + facing * 8;
                // The ball covers 16 units a second, so the default 8 units take 0.5 s. The burst
                // uses this flight time as its delay and so opens on arrival.
                var flight = Vector3.Distance(at, to) / 16f;
                Spawn(shader, MeshShapes.Sphere(0.35f), at + new Vector3(0, 1.2f, 0), new Color(1f, 0.5f, 0.1f), flight, 0, (to - at) / MathF.Max(flight, 0.05f), 0, 0.5f);
                for (var i = 0; i < 3 * quality; i++)
                {
                    var a = i * MathF.Tau / (3 * quality);
                    Spawn(shader, MeshShapes.Sphere(0.25f), to + new Vector3(0, 1, 0), new Color(1f, 0.7f, 0.2f), 0.5f, flight, new Vector3(MathF.Cos(a), 0.6f, MathF.Sin(a)) * 3, 0, 1.5f);
                }
                break;
            case "whirl":
                for (var i = 0; i < 4 * quality; i++)
                {
                    var a = i * MathF.Tau / (4 * quality);
                    var fx = Spawn(shader, MeshShapes.Cube(0.3f), at + new Vector3(MathF.Cos(a) * 2.5f, 0.8f, MathF.Sin(a) * 2.5f), new Color(0.5f, 0.8f, 1f), 0.7f, 0, Vector3.Zero, 20, 0.8f);
                    // At right angles to the cube's place on the ring: one starting at +X leaves
                    // towards +Z, in a straight line.
                    fx.Velocity = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)) * 8;
                }
                break;
            default:
                for (var i = 0; i < 3 + quality * 2; i++)
                {
                    var a = i * MathF.Tau / (3 + quality * 2);
                    Spawn(shader, MeshShapes.Sphere(0.18f), at + new Vector3(MathF.Cos(a) * 0.8f, 0.2f, MathF.Sin(a) * 0.8f), new Color(0.4f, 1f, 0.5f), 0.9f, i * 0.05f, new Vector3(0, 2.5f, 0), 0, 0.5f);
                }
                break;
        }
    }

    private static SkillFx Spawn(Shader shader, Mesh mesh, Vector3 at, Color tint, float life, float delay, Vector3 velocity, float spin, float grow)
    {
        var o = new SceneObject("SkillFx") { Layer = Layers.NameToLayer("NotCastShadow") };
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var material = new Material(shader) { MainColor = tint, RenderQueue = 3100 };
        // One plus One adds the shape's colour to what lies behind it, so black is invisible. The
        // fade in OnFrame relies on this and leaves alpha at 1.
        material.SetFloat("_SrcBlend", (float)BlendFactor.One);
        material.SetFloat("_DstBlend", (float)BlendFactor.One);
        material.SetFloat("_ZWrite", 0);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        var fx = o.AddComponent<SkillFx>();
        fx.Life = life;
        fx.Delay = delay;
        fx.Velocity = velocity;
        fx.Spin = spin;
        fx.Grow = grow;
        fx.Tint = tint;
        fx.Material = material;
        return fx;
    }

    protected override void OnStarted()
    {
        // Delay must be set before this runs. A waiting shape is hidden by zero scale, so its real
        // scale has to be saved first.
        _baseScale = Transform.LocalScale;
        if (Delay > 0)
            Transform.LocalScale = Vector3.Zero;
    }

    protected override void OnFrame()
    {
        var dt = EngineTime.DeltaTime;
        _age += dt;
        if (_age < Delay)
            return;
        // Runs from 0 to 1 after the delay. With Delay 0.06 and Life 0.35, an age of 0.235 gives
        // 0.5: a Grow of 1.5 makes the scale 1.75 times the base, and the colour is halved.
        var t = (_age - Delay) / Life;
        if (t >= 1)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Transform.Position += Velocity * dt;
        if (Spin != 0)
            Transform.Rotation *= Quaternion.CreateFromYawPitchRoll(Spin * dt, Spin * dt * 0.5f, 0);
        Transform.LocalScale = _baseScale * (1 + Grow * t);
        if (Material is not null)
            Material.MainColor = new Color(Tint.R * (1 - t), Tint.G * (1 - t), Tint.B * (1 - t), 1);
    }
}
