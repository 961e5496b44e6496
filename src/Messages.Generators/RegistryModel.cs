namespace Messages.Generators;

/// <summary>The static partial class that receives the registration function; <paramref name="Fault"/> says why it cannot.</summary>
internal sealed record RegistryModel(
    string Namespace,
    string Name,
    string FullName,
    EquatableArray<string> Containers,
    LocationInfo? Location,
    DiagnosticInfo? Fault);
