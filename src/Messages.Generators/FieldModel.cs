namespace Messages.Generators;

/// <summary>
/// One wire field. <paramref name="Init"/> is what a new message starts the field with when the class gives it
/// no initializer (none for numbers and fields that may be empty); <paramref name="OptionalType"/> is set for a
/// message that may be absent and travels with its type id; <paramref name="Embeds"/> lists the messages the
/// field always carries, for finding messages nested in themselves.
/// </summary>
internal sealed record FieldModel(
    string Name,
    int Order,
    LocationInfo? Location,
    string? Init,
    string? OptionalType,
    EquatableArray<string> Embeds);
