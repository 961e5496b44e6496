namespace DevKit;

/// <summary>Answers (or holds, or drops) one request; a request it never replies to gets no reply.</summary>
public delegate Task GameRequestHandler(GameRequest request);
