namespace ZD;

/// <summary>One timer entry; entries are pooled by <see cref="Timer"/>.</summary>
public sealed class Anymous_T
{
    /// <summary>Period: milliseconds for a time timer, ticks for a frame timer.</summary>
    public float interval;

    /// <summary>Firings left; 0 means unlimited.</summary>
    public int repeat;

    public bool frameLoop;
    public TimerCallback? callback;
    public TimerCallbackWithParam? callbackWithParam;
    public object? param;

    /// <summary>Progress towards the next firing, in the unit of <see cref="interval"/>.</summary>
    public float elapsed;

    public bool deleted;

    public void set(float interval, int repeat, TimerCallback? callback, object? param)
    {
        this.interval = interval;
        this.repeat = repeat;
        this.callback = callback;
        this.param = param;
    }

    public void set(float interval, int repeat, TimerCallbackWithParam? callback, object? param)
    {
        this.interval = interval;
        this.repeat = repeat;
        callbackWithParam = callback;
        this.param = param;
    }

    /// <summary>The key the entry is stored under: its callback, of either form.</summary>
    internal Delegate? Key => (Delegate?)callback ?? callbackWithParam;
}
