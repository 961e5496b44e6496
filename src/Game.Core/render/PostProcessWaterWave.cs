using Engine;

namespace ZDShare;

/// <summary>A timed ripple across the screen; with a callback it ends itself when its time is up.</summary>
public sealed class PostProcessWaterWave
{
    public float distanceFactor = 60;

    public float timeFactor = -30;

    public float totalFactor = 1;

    public float waveWidth = 0.5f;

    public float m_waveSpeed = 1;

    public float m_waveStartTime;

    public float m_waveDuration;

    public Action? m_callBack;

    public bool enable;

    public void EnabelEffect(bool toggle, float duration, Action? callBack)
    {
        enable = toggle;
        if (toggle)
        {
            m_callBack = callBack;
            m_waveStartTime = (float)EngineTime.Time;
            m_waveDuration = duration;
            m_waveSpeed = 1.5f / duration;
        }
        else
        {
            m_callBack = null;
            m_waveStartTime = 0;
            m_waveDuration = 0;
            m_waveSpeed = 0;
        }
    }

    /// <summary>Once per frame while the frame buffer is on and the step is enabled.</summary>
    public void Update()
    {
        var elapsed = (float)EngineTime.Time - m_waveStartTime;
        if (elapsed >= m_waveDuration)
        {
            // Without a callback the ripple stays where it is until switched off.
            if (m_callBack is not { } callBack)
                return;
            try
            {
                callBack();
            }
            catch (Exception ex)
            {
                ZD.Log.Error(ex);
            }
            PostProcessManager.instance.ApplyWaterWave(false, 0, null);
            EngineLog.Info("水波结束");
            return;
        }
        ShaderGlobals.SetFloat(ShaderIDs.WaveDistanceFactor, distanceFactor);
        ShaderGlobals.SetFloat(ShaderIDs.WaveTimeFactor, timeFactor);
        ShaderGlobals.SetFloat(ShaderIDs.WaveTotalFactor, totalFactor);
        ShaderGlobals.SetFloat(ShaderIDs.WaveWidth, waveWidth);
        ShaderGlobals.SetFloat(ShaderIDs.CurWaveDis, elapsed * m_waveSpeed);
    }
}
