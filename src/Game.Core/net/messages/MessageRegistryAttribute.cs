namespace ZD.Net;

/// <summary>
/// Marks the static partial class that receives the generated "Reg_" function of an assembly's messages; hand it
/// to <see cref="Archive.SetupRegister"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class MessageRegistryAttribute : Attribute;
