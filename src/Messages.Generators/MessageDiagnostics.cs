/*
 * Holds the error descriptors that MessageReader and MessageGenerator fill in through
 * DiagnosticInfo.Of, whose arguments go to the placeholders by position. An error the reader puts
 * into a message's model also stops that message's source; one found while comparing messages is
 * only reported.
 */
using Microsoft.CodeAnalysis;

namespace Messages.Generators;

/// <summary>What the generator cannot turn into a message, each with its own id.</summary>
internal static class MessageDiagnostics
{
    private const string Category = "Messages";

    /// <summary>
    /// {3} is the Fault text from FieldShapes, so it must read on after the colon.
    /// </summary>
    public static readonly DiagnosticDescriptor UnsupportedType = new(
        "ZDM001", "Field type the archive cannot encode",
        "Field '{0}' of message '{1}' has type '{2}', which the archive cannot encode: {3}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// {2} names the message that comes first by file path and position; the later one carries the
    /// error.
    /// </summary>
    public static readonly DiagnosticDescriptor DuplicateTypeId = new(
        "ZDM002", "Duplicate message type id",
        "Message '{0}' has type id {1}, which message '{2}' has already",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor DuplicateFieldOrder = new(
        "ZDM003", "Duplicate field order",
        "Field '{0}' of message '{1}' has order {2}, which field '{3}' has already",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor NotPartial = new(
        "ZDM004", "Message class cannot be completed",
        "'{0}' must be a non-generic, non-abstract partial class, inside partial types only, for its message code to be generated",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// {2} is the short name of the embedded type, and {1} appears twice because the message is
    /// both start and end of the loop.
    /// </summary>
    public static readonly DiagnosticDescriptor NestedInItself = new(
        "ZDM005", "Message nested in itself",
        "Field '{0}' of message '{1}' embeds '{2}', which leads back to '{1}': such a message would never end; make the field optional ('{2}?')",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor ReservedTypeId = new(
        "ZDM006", "Reserved message type id",
        "Message '{0}' has type id 0, which stands for no message on the wire",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// {1} is a whole clause written by the caller, since several faults share this id: bad
    /// arguments, an unusable reply type, a command already bound, or a request that is also a
    /// push.
    /// </summary>
    public static readonly DiagnosticDescriptor BadRequest = new(
        "ZDM007", "Request cannot be bound",
        "Request '{0}': {1}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// The caller supplies the entire message.
    /// </summary>
    public static readonly DiagnosticDescriptor Registry = new(
        "ZDM008", "Message registry missing or ambiguous",
        "{0}",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    public static readonly DiagnosticDescriptor NotWritableField = new(
        "ZDM009", "Message field cannot be read into",
        "Field '{0}' of message '{1}' must be an instance field that is neither readonly nor const, since reading fills it in place",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);
}
