/*
 * Writes one value to a buffer; unlike ReadFunc, it cannot reassign the caller's variable.
 */
namespace ZD.Net;

public delegate void WriteFunc<T>(ByteBuffer buf, T value);
