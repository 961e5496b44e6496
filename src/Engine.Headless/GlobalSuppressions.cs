// The headless backend is part of the engine and shares its one namespace.
[assembly: System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0130", Justification = "one namespace for the engine")]
