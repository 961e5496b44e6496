namespace ZD;

/// <summary>A timer callback that receives the object given when it was registered; the callback itself is the timer's key.</summary>
public delegate void TimerCallbackWithParam(object? param);
