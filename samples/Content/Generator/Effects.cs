/*
 * Builds effect templates as indented JSON strings, and one particle image as encoded PNG bytes.
 * All passes root components and particle nodes to Template, which assembles them into one root
 * object and serialises it. System makes each particle node, Kick and Component make component
 * objects, and Delayed adds one more component to a finished node. No state is kept between calls.
 * A JSON node can have only one parent, so every helper creates new nodes instead of sharing them.
 */
using System.Text.Json.Nodes;

namespace ContentGenerator;

/// <summary>
/// The skills' effect templates: particle systems under one root, the finer ones named with "_L2" or "_L3" so the
/// game shows them only from that effect quality level up. The game gives them their additive material.
/// </summary>
public static class Effects
{
    /// <summary>
    /// The iterator is lazy: a template is built only when the caller reaches it, and enumerating
    /// again builds it again.
    /// </summary>
    public static IEnumerable<(string Name, string Json)> All()
    {
        yield return ("fx_slash.template", Template("fx_slash", [],
            System("Arc", 0, shape: "Sphere", radius: 1.4f, burst: 40, life: [0.15f, 0.35f], speed: [3, 7], size: [0.25f, 0.5f], colour: [1, 0.95f, 0.7f, 1]),
            System("Sparks_L2", 0, shape: "Sphere", radius: 1.2f, burst: 40, life: [0.3f, 0.6f], speed: [5, 10], size: [0.08f, 0.16f], colour: [1, 0.8f, 0.4f, 1], gravity: 1)));
        // The smoke is held back by two separate settings: StartDelay 0.1 inside its particle
        // system and a 0.15 EffectDelay component on its node.
        yield return ("fx_fire.template", Template("fx_fire", [Kick(0.15f, 0.2f, 1.5f, 0.4f, null)],
            System("Blast", 0, shape: "Sphere", radius: 0.6f, burst: 60, life: [0.3f, 0.6f], speed: [2, 6], size: [0.5f, 1f], colour: [1, 0.55f, 0.1f, 1]),
            System("Embers_L2", 0.05f, shape: "Sphere", radius: 0.8f, burst: 50, life: [0.6f, 1.2f], speed: [3, 8], size: [0.1f, 0.2f], colour: [1, 0.8f, 0.3f, 1], gravity: 0.8f),
            Delayed(System("Smoke_L3", 0.1f, shape: "Sphere", radius: 0.8f, burst: 20, life: [0.8f, 1.4f], speed: [0.5f, 1.5f], size: [0.8f, 1.4f], colour: [0.5f, 0.3f, 0.2f, 0.6f], gravity: -0.2f), 0.15f)));
        // The only kick that passes a colour, so the only one with sceneColorApply true; its blur
        // of 0.8 gives a radialBlurChange of 0.4.
        yield return ("fx_whirl.template", Template("fx_whirl", [Component("EffectSpinning", new JsonObject { ["rotationSpeed"] = new JsonArray(0, 12, 0), ["duration"] = 0.8 }), Kick(0.25f, 0.3f, 2f, 0.8f, [0.72f, 0.76f, 0.9f, 1])],
            System("Ring", 0, shape: "Sphere", radius: 3.2f, burst: 90, life: [0.3f, 0.6f], speed: [0.5f, 2], size: [0.3f, 0.6f], colour: [0.5f, 0.8f, 1, 1]),
            System("Gust_L2", 0.1f, shape: "Sphere", radius: 2.5f, burst: 60, life: [0.4f, 0.7f], speed: [1, 3], size: [0.15f, 0.3f], colour: [0.8f, 0.95f, 1, 1])));
        yield return ("fx_heal.template", Template("fx_heal", [Component("FaceCamera", [])],
            System("Rise", 0, shape: "Sphere", radius: 0.9f, burst: 50, life: [0.6f, 1.1f], speed: [0.2f, 0.8f], size: [0.2f, 0.4f], colour: [0.4f, 1, 0.5f, 1], gravity: -0.6f),
            System("Stars_L3", 0.2f, shape: "Sphere", radius: 1.1f, burst: 30, life: [0.5f, 0.9f], speed: [1, 2], size: [0.1f, 0.2f], colour: [1, 1, 0.7f, 1], gravity: -0.4f)));
        yield return ("fx_hit.template", Template("fx_hit", [],
            System("Burst", 0, shape: "Sphere", radius: 0.3f, burst: 24, life: [0.15f, 0.3f], speed: [4, 8], size: [0.1f, 0.25f], colour: [1, 1, 0.9f, 1])));
    }

    /// <summary>A soft round dot, white at the centre, for every particle.</summary>
    public static byte[] Spark()
    {
        const int size = 32;
        var pixels = new uint[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance from the pixel's centre to the image's centre, in units of the half
                // width. Pixel (16, 16) gives about 0.04, the corner pixel (0, 0) about 1.37.
                var d = MathF.Sqrt(MathF.Pow(x + 0.5f - size / 2f, 2) + MathF.Pow(y + 0.5f - size / 2f, 2)) / (size / 2f);
                // The clamp must come before the squaring below: a corner's 1 - 1.37 = -0.37 would
                // square to about 0.14 and leave a visible corner.
                var a = Math.Clamp(1 - d, 0, 1);
                // Colour fades with alpha too, so additive blending (which ignores alpha) still draws a round dot.
                pixels[y * size + x] = MapAssets.Rgba(a * a, a * a, a * a, a * a);
            }
        }
        return PngFile.Encode(size, size, pixels);
    }

    /// <summary>
    /// The nodes passed in become children of this template's arrays, and adding one that already
    /// has a parent throws, so callers hand over new ones. Systems keep their argument order under
    /// "children".
    /// </summary>
    private static string Template(string name, JsonObject[] components, params JsonObject[] systems)
    {
        var children = new JsonArray();
        foreach (var s in systems)
            children.Add(s);
        var list = new JsonArray();
        foreach (var c in components)
            list.Add(c);
        return new JsonObject { ["name"] = name, ["layer"] = "NotCastShadow", ["components"] = list, ["children"] = children }.ToJsonString(new() { WriteIndented = true });
    }

    /// <summary>
    /// Takes ownership of the fields object, which therefore can't be used for a second component.
    /// </summary>
    private static JsonObject Component(string type, JsonObject fields) => new() { ["type"] = type, ["fields"] = fields };

    // The skill's camera kick, radial blur and (optionally) scene darkening; the game enables it for a moment.
    private static JsonObject Kick(float height, float forward, float rotation, float blur, float[]? darken)
    {
        // One blur value drives two fields: 0.4 becomes a radialBlurAlpha of 0.4 and a
        // radialBlurChange of 0.2.
        var fields = new JsonObject
        {
            ["height"] = height,
            ["forward"] = forward,
            ["rotation"] = rotation,
            ["radialBlurChange"] = blur * 0.5f,
            ["radialBlurShape"] = 0.5,
            ["radialBlurAlpha"] = blur,
            ["sceneColorApply"] = darken is not null,
        };
        // Without a colour the sceneColor key is left out altogether and sceneColorApply is false.
        // A given array needs at least four values.
        if (darken is not null)
            fields["sceneColor"] = new JsonArray(darken[0], darken[1], darken[2], darken[3]);
        return Component("SkillEffectExtension", fields);
    }

    // A node that shows up only after a delay.
    private static JsonObject Delayed(JsonObject node, float seconds)
    {
        ((JsonArray)node["components"]!).Add(Component("EffectDelay", new JsonObject { ["delayTime"] = seconds }));
        // The same node comes back, changed in place, so the call can wrap a System call inside
        // Template's arguments.
        return node;
    }

    /// <summary>
    /// The life, speed and size arrays need two values, written low then high, and colour needs
    /// four; a shorter array throws.
    /// </summary>
    private static JsonObject System(string name, float delay, string shape, float radius, int burst, float[] life, float[] speed, float[] size, float[] colour, float gravity = 0)
    {
        // All particles come from the single burst at time 0, since the rate is zero, and
        // MaxParticles equals the burst count so that the cap doesn't cut it. Rows of the two
        // lifetime curves start with their time, from 0 to 1; the last number of the colour rows
        // falls 1, 0.8, 0, so particles fade out.
        var fields = new JsonObject
        {
            ["Duration"] = 1.0,
            ["Looping"] = false,
            ["StartDelay"] = delay,
            ["MaxParticles"] = burst,
            ["RateOverTime"] = 0,
            ["Bursts"] = new JsonArray(new JsonObject { ["time"] = 0, ["count"] = burst }),
            ["Shape"] = shape,
            ["ShapeRadius"] = radius,
            ["StartLifetime"] = new JsonArray(life[0], life[1]),
            ["StartSpeed"] = new JsonArray(speed[0], speed[1]),
            ["StartSize"] = new JsonArray(size[0], size[1]),
            ["StartColor"] = new JsonArray(colour[0], colour[1], colour[2], colour[3]),
            ["ColorOverLifetime"] = new JsonArray(new JsonArray(0, 1, 1, 1, 1), new JsonArray(0.6, 1, 1, 1, 0.8), new JsonArray(1, 1, 1, 1, 0)),
            ["SizeOverLifetime"] = new JsonArray(new JsonArray(0, 0.6), new JsonArray(0.3, 1), new JsonArray(1, 0.4)),
            ["GravityModifier"] = gravity,
            ["SimulationSpace"] = "World",
            ["Blend"] = "Additive",
        };
        // Each system sits one unit above the template's root.
        return new JsonObject
        {
            ["name"] = name,
            ["layer"] = "NotCastShadow",
            ["position"] = new JsonArray(0, 1, 0),
            ["components"] = new JsonArray(new JsonObject { ["type"] = "ParticleSystem", ["fields"] = fields }),
        };
    }
}
