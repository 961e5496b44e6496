namespace ZD.Net;

/// <summary>Reads one <typeparamref name="T"/> at the cursor into <paramref name="value"/>, which may arrive empty.</summary>
public delegate void ReadFunc<T>(ByteBuffer buf, ref T value);
