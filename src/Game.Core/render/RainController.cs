/*
 * Chooses the scene colour each frame from the engine time modulo a cycle length and publishes it
 * as a shader global; nothing is written while rain is false.
 */
using Engine;

namespace ZDEditor;

/// <summary>Rain lightning: two short flashes of the scene colour at the start of every cycle of 8 to 10 seconds.</summary>
public sealed class RainController : Component
{
    public const float s_dark = 0.72f;

    public static Color s_ligthningColor = new(1.2f, 1.2f, 1.3f, 0.72f);
    public static Color s_rainingColor = new(s_dark, s_dark, s_dark, s_dark);

    private static readonly int s_rainSceneColor = PropertyNames.ToId("_RainSceneColor");

    public bool rain;

    private int m_lightningRange = 8000;

    protected override void OnFrame()
    {
        if (!rain)
            return;
        var t = (long)(EngineTime.Time * 1000);
        // At 16.05 s with a cycle of 8000 ms, r is 50, inside the first flash; 150 is the dark gap
        // and 250 the second flash.
        var r = t % m_lightningRange;
        if (r is >= 201 and <= 299)
        {
            m_lightningRange = Random.Shared.Next(8000, 10000);
            ShaderGlobals.SetColor(s_rainSceneColor, s_ligthningColor);
        }
        else if (r < 100)
        {
            ShaderGlobals.SetColor(s_rainSceneColor, s_ligthningColor);
        }
        else
        {
            ShaderGlobals.SetColor(s_rainSceneColor, s_rainingColor);
        }
    }
}
