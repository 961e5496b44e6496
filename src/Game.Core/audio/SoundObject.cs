using Engine;

namespace ZD;

/// <summary>One playing sound effect: holds its clip's loader reference for the clip's length, then gives it back.</summary>
public sealed class SoundObject : DisposObj
{
    public string? url;
    public AudioClip? clip;
    public long disposeTime;
    public bool inPool;

    /// <summary>Called with the object when its lifetime ends, just before it is disposed.</summary>
    public Action<SoundObject>? OnAddToPool;

    private int _lifeTime;
    private readonly TimerCallback _lifeEnded;

    public SoundObject() => _lifeEnded = AddToPool;

    /// <summary>Milliseconds the sound lasts; setting it (re)starts a one-shot timer that ends the sound.</summary>
    public int lifeTime
    {
        get => _lifeTime;
        set
        {
            _lifeTime = value;
            Timer.Once(value, _lifeEnded);
        }
    }

    public static SoundObject Create(string url, AudioClip clip, int lifeTime)
    {
        var sound = ObjectPool.Fetch<SoundObject>()!;
        sound.url = url;
        sound.clip = clip;
        sound.lifeTime = lifeTime;
        sound.inPool = false;
        return sound;
    }

    public void AddToPool()
    {
        // A timer left over from before a dispose finds nothing to end.
        if (IsDisposed)
            return;
        var handler = OnAddToPool;
        if (handler is not null)
        {
            try
            {
                handler(this);
            }
            catch (Exception ex)
            {
                Log.Error("SoundObject.OnAddToPool failed: " + ex);
            }
        }
        Dispose();
    }

    public override void Reset()
    {
        url = null;
        clip = null;
        _lifeTime = 0;
        disposeTime = 0;
        inPool = false;
        OnAddToPool = null;
    }

    public override void Dispose()
    {
        // Twice would release the clip twice and put the object in the object pool twice.
        if (IsDisposed)
            return;
        Timer.Clear(_lifeEnded);
        if (clip is not null && url is not null)
            LoaderMgr.Release(url);
        clip = null;
        url = null;
        _lifeTime = 0;
        inPool = false;
        OnAddToPool = null;
        base.Dispose();
    }
}
