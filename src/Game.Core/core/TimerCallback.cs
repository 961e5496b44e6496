namespace ZD;

/// <summary>A timer callback without argument; the callback itself is the timer's key.</summary>
public delegate void TimerCallback();
