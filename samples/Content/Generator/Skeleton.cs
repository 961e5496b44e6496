using System.Numerics;

namespace ContentGenerator;

/// <summary>Joints in parent-first order: a name, the parent's index (-1 for the root) and the rest offset from it.</summary>
public sealed record Skeleton(IReadOnlyList<(string Name, int Parent, Vector3 Offset)> Joints)
{
    public int IndexOf(string name)
    {
        for (var i = 0; i < Joints.Count; i++)
        {
            if (Joints[i].Name == name)
                return i;
        }
        throw new ArgumentException($"no joint {name}", nameof(name));
    }

    /// <summary>The joint's rest position in model space.</summary>
    public Vector3 RestPosition(int joint)
    {
        var p = Vector3.Zero;
        for (var j = joint; j >= 0; j = Joints[j].Parent)
            p += Joints[j].Offset;
        return p;
    }
}
