namespace ZD.Net;

/// <summary>A deep copy of <paramref name="O"/> that shares nothing mutable with it.</summary>
public delegate T CloneFunc<T>(T O);
