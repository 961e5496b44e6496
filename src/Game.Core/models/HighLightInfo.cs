using System.Numerics;
using Engine;

namespace ZD;

/// <summary>A material's own highlight, kept so that switching a highlight off can put it back.</summary>
public record struct HighLightInfo(bool enable, Color color, Vector4 param);
