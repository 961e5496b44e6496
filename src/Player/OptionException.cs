namespace Player;

/// <summary>A bad option, value or settings file; the message is the one line the user sees after "player: ".</summary>
internal sealed class OptionException(string message) : Exception(message);
