/*
 * Reads particle system settings from template JSON. Template wraps a list of fields in a
 * one-component object, and Import runs the template importer on it. The first test builds the
 * object and checks the values on the live component, while the theory checks that bad values stop
 * the import itself with an error naming the template.
 */
using System.Text;

namespace Engine.Assets.Tests;

/// <summary>Particle systems authored in scene-object templates.</summary>
public sealed class ParticleTemplateTests
{
    private static Task<object> Import(string json) =>
        new ObjectTemplateImporter().ImportAsync(new ImportContext("Effects/sparks.template", Encoding.UTF8.GetBytes(json), (_, _) => throw new InvalidOperationException("no references"), CancellationToken.None));

    /// <summary>
    /// The argument is the inside of the fields object, without its braces, so callers pass bare
    /// name and value pairs.
    /// </summary>
    private static string Template(string fields) => $$"""
        { "name": "Sparks", "components": [ { "type": "ParticleSystem", "fields": { {{fields}} } } ] }
        """;

    [Fact]
    public async Task Every_kind_of_particle_field_reads_from_json()
    {
        var template = (ObjectTemplate)await Import(Template("""
            "Duration": 2, "Looping": false, "MaxParticles": 64, "SimulationSpace": "World", "Shape": "Sphere",
            "StartLifetime": [0.5, 1.5], "StartSpeed": 3, "StartColor": [1, 0.5, 0, 1],
            "Bursts": [ { "time": 0.1, "count": 20, "cycles": 3, "interval": 0.2 } ],
            "SizeOverLifetime": [[0, 1], [1, 0]],
            "ColorOverLifetime": [[0, 1, 1, 1, 1], [1, 1, 1, 1, 0]],
            "RenderMode": "StretchedBillboard", "Blend": "Additive", "SheetColumns": 4, "SheetRows": 2
            """));

        var system = ObjectBuilder.Build(template.Root).GetComponent<ParticleSystem>()!;

        Assert.Equal((2f, false, 64, ParticleSpace.World, ParticleShape.Sphere), (system.Duration, system.Looping, system.MaxParticles, system.SimulationSpace, system.Shape));
        // A pair gives a minimum and maximum, while a lone number such as 3 becomes a one-value
        // range.
        Assert.Equal((new FloatRange(0.5f, 1.5f), new FloatRange(3)), (system.StartLifetime, system.StartSpeed));
        Assert.Equal([new ParticleBurst(0.1f, 20, 3, 0.2f)], system.Bursts);
        // Size falls from 1 at time 0 to 0 at time 1, so halfway it is 0.5.
        Assert.Equal(0.5f, system.SizeOverLifetime!.Evaluate(0.5f));
        // A colour key is a time followed by four channels. Alpha falls from 1 to 0, leaving 0.25
        // at time 0.75.
        Assert.Equal(0.25f, system.ColorOverLifetime!.Evaluate(0.75f).A, 4);
        Assert.Equal((ParticleRenderMode.StretchedBillboard, ParticleBlend.Additive, 4, 2), (system.RenderMode, system.Blend, system.SheetColumns, system.SheetRows));
    }

    /// <summary>
    /// In the first case the second key's time, 0, lies before the first key's 1; in the second, a
    /// colour key has three numbers instead of five.
    /// </summary>
    [Theory]
    [InlineData("\"SizeOverLifetime\": [[1, 0], [0, 1]]", "keys must be in time order")]
    [InlineData("\"ColorOverLifetime\": [[0, 1, 1]]", "each key must have 5 numbers")]
    [InlineData("\"StartSize\": [1, 2, 3]", "must be a number or [min, max]")]
    [InlineData("\"Bursts\": [ { \"time\": 0, \"count\": -4 } ]", "count must not be negative")]
    public async Task Faulty_fields_are_errors_naming_the_template(string fields, string message)
    {
        var error = await Assert.ThrowsAsync<InvalidDataException>(() => Import(Template(fields)));
        Assert.StartsWith("Effects/sparks.template: ", error.Message);
        Assert.Contains(message, error.Message);
    }
}
