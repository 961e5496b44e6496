using System.Reflection;

namespace Engine;

/// <summary>A component to create from content: its registered type, enabled flag and the field values to set.</summary>
public sealed record ComponentSpec(Type Type, bool Enabled, IReadOnlyList<(MemberInfo Member, object? Value)> Fields);
