namespace Messages.Generators;

/// <summary>
/// A message class as the generator sees it. <paramref name="Containers"/> are the declarations of the types it
/// is nested in, outermost first; <paramref name="Diagnostics"/> are the faults found in the class itself, and
/// a message with any of them is not generated.
/// </summary>
internal sealed record MessageModel(
    string Namespace,
    string Name,
    string FullName,
    EquatableArray<string> Containers,
    int TypeId,
    LocationInfo? Location,
    EquatableArray<FieldModel> Fields,
    RequestModel? Request,
    uint? PushCommand,
    bool DeclaresConstructor,
    bool DeclaresCopyConstructor,
    EquatableArray<DiagnosticInfo> Diagnostics);
