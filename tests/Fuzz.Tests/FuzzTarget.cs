namespace Fuzz.Tests;

/// <summary>
/// One decoder under fuzzing: its seeds (made by the project's own encoders), the call that decodes one input,
/// and the exception types that are its documented errors. Anything else a decode throws is a defect.
/// </summary>
public sealed record FuzzTarget(string Name, IReadOnlyList<byte[]> Seeds, Action<byte[]> Decode, IReadOnlyList<Type> Errors, bool Text = false)
{
    public bool IsDocumented(Exception error) => Errors.Any(type => type.IsInstanceOfType(error));

    public override string ToString() => Name;
}
