namespace Messages.Generators;

/// <summary>The command a request is sent with and the type of its reply (fully qualified).</summary>
internal sealed record RequestModel(uint Command, string Reply, bool Query, LocationInfo? Location);
