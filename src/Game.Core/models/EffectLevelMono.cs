/*
 * Tags a scene object with a level number and nothing more.
 */
using Engine;

namespace ZD;

public class EffectLevelMono : Component
{
    public int level;
}
