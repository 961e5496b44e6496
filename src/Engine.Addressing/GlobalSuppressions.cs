// Folders group the addressing pieces; its public types live in the engine's one namespace.
[assembly: System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0130", Justification = "one namespace for the engine")]
