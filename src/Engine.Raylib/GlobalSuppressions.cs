// Folders group the engine's pieces; every public type lives in the one Engine namespace.
[assembly: System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0130", Justification = "one namespace for the engine")]
