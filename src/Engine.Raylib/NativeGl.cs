using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The few OpenGL calls raylib does not wrap; they act on raylib's current context.</summary>
internal static partial class NativeGl
{
    public const int Texture2D = 0x0DE1;

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    public static partial void BindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glCopyTexSubImage2D")]
    public static partial void CopyTexSubImage2D(int target, int level, int xOffset, int yOffset, int x, int y, int width, int height);
}
