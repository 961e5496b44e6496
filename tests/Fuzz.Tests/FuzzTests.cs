using Xunit.Abstractions;

namespace Fuzz.Tests;

/// <summary>
/// Each decoder of outside input over its seeds and a few thousand mutations of them (FUZZ_INPUTS, FUZZ_SEED for
/// longer or other runs): every input must decode or end in the decoder's documented error, within the time and
/// memory bounds. A failing input is saved under Reproducers/ and then replayed by every later run.
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output)
{
    public static TheoryData<string> Names() => Targets.Names();

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_input_decodes_or_ends_in_the_documented_error(string name)
    {
        var report = FuzzRunner.Run(Targets.Named(name), FuzzRunner.Inputs, FuzzRunner.Seed);
        output.WriteLine(report.ToString());
        Assert.True(report.Defects.Count == 0, report.ToString());
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Saved_reproducers_decode_or_end_in_the_documented_error(string name)
    {
        var target = Targets.Named(name);
        var report = new FuzzReport(name);
        var folder = FuzzRunner.ReproducerFolder(name);
        foreach (var path in Directory.Exists(folder) ? Directory.GetFiles(folder, "*.bin") : [])
            FuzzRunner.Check(target, File.ReadAllBytes(path), report);
        output.WriteLine(report.ToString());
        Assert.True(report.Defects.Count == 0, report.ToString());
    }

    [Fact]
    public void A_decoder_that_throws_an_undocumented_error_is_a_defect_with_its_input_saved()
    {
        var target = new FuzzTarget("self-check", [[1, 2, 3]], input => _ = input[input.Length], [typeof(InvalidDataException)]);
        var report = FuzzRunner.Run(target, 20, 1);
        try
        {
            Assert.Equal(21, report.Inputs);
            Assert.Equal(report.Inputs, report.Defects.Count);
            var saved = Directory.GetFiles(FuzzRunner.ReproducerFolder("self-check"), "*.bin");
            Assert.NotEmpty(saved);
            Assert.Contains(report.Defects, d => d.StartsWith("IndexOutOfRangeException", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(FuzzRunner.ReproducerFolder("self-check"), recursive: true);
        }
    }
}
