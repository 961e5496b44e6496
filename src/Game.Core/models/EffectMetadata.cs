namespace ZD;

public class EffectMetadata
{
    public int level;

    /// <summary>Child paths under the effect, "/"-separated.</summary>
    public List<string> effectList = [];
}
