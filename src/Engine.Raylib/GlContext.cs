/*
 * Asks the driver afresh on each call and caches nothing, so a GL context must be current on the
 * calling thread.
 */
namespace Engine;

/// <summary>What the current GL context offers: its version and its extensions.</summary>
internal static unsafe class GlContext
{
    public static (int Major, int Minor) Version
    {
        get
        {
            int major, minor;
            RenderGl.GetIntegerv(RenderGl.MajorVersion, &major);
            RenderGl.GetIntegerv(RenderGl.MinorVersion, &minor);
            return (major, minor);
        }
    }

    /// <summary>
    /// Walks the driver's list by index and compares whole names, case included; a null entry is
    /// skipped.
    /// </summary>
    public static bool HasExtension(string name)
    {
        int count;
        RenderGl.GetIntegerv(RenderGl.NumExtensions, &count);
        for (uint i = 0; i < count; i++)
        {
            var p = RenderGl.GetStringi(RenderGl.Extensions, i);
            if (p != null && new string((sbyte*)p) == name)
                return true;
        }
        return false;
    }
}
