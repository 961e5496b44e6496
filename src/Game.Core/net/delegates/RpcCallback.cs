namespace ZD.Net;

// The result callbacks of remote calls, from none to nine arguments; RpcCallback<uint, string> is the error callback.

/// <summary>Result callback of a remote call without a result.</summary>
public delegate void RpcCallback();

public delegate void RpcCallback<in T1>(T1 a1);

public delegate void RpcCallback<in T1, in T2>(T1 a1, T2 a2);

public delegate void RpcCallback<in T1, in T2, in T3>(T1 a1, T2 a2, T3 a3);

public delegate void RpcCallback<in T1, in T2, in T3, in T4>(T1 a1, T2 a2, T3 a3, T4 a4);

public delegate void RpcCallback<in T1, in T2, in T3, in T4, in T5>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5);

public delegate void RpcCallback<in T1, in T2, in T3, in T4, in T5, in T6>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6);

public delegate void RpcCallback<in T1, in T2, in T3, in T4, in T5, in T6, in T7>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7);

public delegate void RpcCallback<in T1, in T2, in T3, in T4, in T5, in T6, in T7, in T8>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8);

public delegate void RpcCallback<in T1, in T2, in T3, in T4, in T5, in T6, in T7, in T8, in T9>(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9);
