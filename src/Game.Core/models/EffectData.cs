using System.Numerics;
using Engine;

namespace ZD;

/// <summary>Data the script modules read from an effect template.</summary>
public class EffectData : Component
{
    public Vector3 effectScale = Vector3.One;
}
