/*
 * Binds the native OpenGL entry points and enum values that the scene renderer uses directly. The
 * functions are thin imports with no checking of their own: they act on whichever context is
 * current on the calling thread, and failures show up only through GetError or the status queries.
 * GL is a state machine, so most calls work on the object bound last, and the order of bind,
 * configure and draw matters. State set here is shared with raylib's own drawing, which is why the
 * render device flushes raylib's batch before a scene and restores the state after it.
 */
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The OpenGL 3.3 calls the scene renderer makes beside raylib; they act on raylib's context.</summary>
internal static unsafe partial class RenderGl
{
    /// <summary>
    /// The shared library name used on Linux. Each function is looked up in it at its first call,
    /// so a missing export fails there and not at startup.
    /// </summary>
    private const string Library = "libGL.so.1";

    public const int NoError = 0;
    /// <summary>
    /// Bits to be combined with OR for Clear: colour and depth together give 0x4100.
    /// </summary>
    public const int DepthBufferBit = 0x100, ColorBufferBit = 0x4000;
    public const int Triangles = 0x0004;
    public const int Never = 0x0200;
    public const int Front = 0x0404, Back = 0x0405;
    public const int CullFaceCapability = 0x0B44, DepthTest = 0x0B71, Blend = 0x0BE2, ScissorTest = 0x0C11;
    public const int Cw = 0x0900, Ccw = 0x0901;
    public const int FuncAdd = 0x8006;
    /// <summary>
    /// Blend factors. Zero and One are literal numbers in GL, so they share their values with
    /// NoError, None and other small constants; the parameter decides the meaning.
    /// </summary>
    public const int Zero = 0, One = 1, SrcColor = 0x0300, OneMinusSrcColor = 0x0301, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303;
    public const int DstAlpha = 0x0304, OneMinusDstAlpha = 0x0305, DstColor = 0x0306, OneMinusDstColor = 0x0307, SrcAlphaSaturate = 0x0308;
    /// <summary>
    /// Component types of pixel, vertex and index data in memory. UnsignedInt248 packs 24 depth
    /// bits and 8 stencil bits into one 32-bit value.
    /// </summary>
    public const int UnsignedByte = 0x1401, Int = 0x1404, UnsignedInt = 0x1405, Float = 0x1406, HalfFloat = 0x140B, UnsignedInt248 = 0x84FA;
    public const int Red = 0x1903, Rgb = 0x1907, Rgba = 0x1908, DepthComponent = 0x1902, DepthStencil = 0x84F9;
    /// <summary>
    /// Sized internal formats, which say how the GPU stores the texels; the unsized names above
    /// describe the layout of the caller's pixels.
    /// </summary>
    public const int Rgba8 = 0x8058, Rgba16F = 0x881A, R16F = 0x822D, R11FG11FB10F = 0x8C3A;
    public const int DepthComponent16 = 0x81A5, DepthComponent24 = 0x81A6, DepthComponent32F = 0x8CAC, Depth24Stencil8 = 0x88F0;
    /// <summary>
    /// Texture units are numbered upwards from Texture0, so unit 3 is 0x84C3.
    /// </summary>
    public const int Texture2D = 0x0DE1, Texture0 = 0x84C0;
    public const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    public const int Nearest = 0x2600, Linear = 0x2601, LinearMipmapLinear = 0x2703, Repeat = 0x2901, ClampToEdge = 0x812F;
    public const int UnpackAlignment = 0x0CF5, PackAlignment = 0x0D05;
    public const int ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, StaticDraw = 0x88E4, StreamDraw = 0x88E0;
    public const int VertexShader = 0x8B31, FragmentShader = 0x8B30;
    public const int CompileStatus = 0x8B81, LinkStatus = 0x8B82, InfoLogLength = 0x8B84, ActiveUniforms = 0x8B86;
    /// <summary>
    /// Uniform types as GetActiveUniform reports them. IntType has the same value as Int.
    /// </summary>
    public const int FloatVec2 = 0x8B50, FloatVec3 = 0x8B51, FloatVec4 = 0x8B52, IntType = 0x1404, Bool = 0x8B56, FloatMat4 = 0x8B5C;
    public const int Sampler2D = 0x8B5E, Sampler2DShadow = 0x8B62;
    public const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    public const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, DepthStencilAttachment = 0x821A;
    public const int FramebufferComplete = 0x8CD5;
    public const int MaxSamples = 0x8D57, NumExtensions = 0x821D, Extensions = 0x1F03, MajorVersion = 0x821B, MinorVersion = 0x821C;
    public const int None = 0;
    public const int Less = 0x0201, Equal = 0x0202, LessEqual = 0x0203, Greater = 0x0204, NotEqual = 0x0205, GreaterEqual = 0x0206, Always = 0x0207;

    /// <summary>
    /// Returns one recorded error and clears it. Several may be pending, so emptying them takes a
    /// loop until NoError, as the render device's constructor does.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glGetError")]
    public static partial int GetError();

    /// <summary>
    /// Writes as many ints as the queried name has values, so the pointer must have room for them;
    /// the version and count queries write one.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glGetIntegerv")]
    public static partial void GetIntegerv(int name, int* value);

    /// <summary>
    /// The result is a null-terminated string owned by GL and must not be freed. For Extensions,
    /// the index runs from 0 to NumExtensions - 1.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glGetStringi")]
    public static partial byte* GetStringi(int name, uint index);

    [LibraryImport(Library, EntryPoint = "glEnable")]
    public static partial void Enable(int capability);

    [LibraryImport(Library, EntryPoint = "glDisable")]
    public static partial void Disable(int capability);

    /// <summary>
    /// Sets colour and alpha factors apart. It writes the same state as BlendFunc, so whichever is
    /// called last wins.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glBlendFuncSeparate")]
    public static partial void BlendFuncSeparate(int srcRgb, int dstRgb, int srcAlpha, int dstAlpha);

    [LibraryImport(Library, EntryPoint = "glBlendEquation")]
    public static partial void BlendEquation(int mode);

    /// <summary>
    /// Uses one pair of factors for colour and alpha. With SrcAlpha and OneMinusSrcAlpha, a white
    /// source of alpha 0.25 over black gives 0.25 in colour.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glBlendFunc")]
    public static partial void BlendFunc(int src, int dst);

    [LibraryImport(Library, EntryPoint = "glDepthFunc")]
    public static partial void DepthFunc(int function);

    /// <summary>
    /// GL's boolean is a single byte, hence 0 or 1 here. The mask also blocks depth clears, so it
    /// must be 1 before Clear can reset depth.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glDepthMask")]
    public static partial void DepthMask(byte flag);

    /// <summary>
    /// Applies to clears as well as draws, so a channel left masked off keeps its old contents
    /// through Clear.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glColorMask")]
    public static partial void ColorMask(byte red, byte green, byte blue, byte alpha);

    [LibraryImport(Library, EntryPoint = "glCullFace")]
    public static partial void CullFace(int mode);

    /// <summary>
    /// Decides which winding counts as front for CullFace. The scene uses Cw and raylib's 2D
    /// drawing Ccw, so it is switched on entry and back on exit.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glFrontFace")]
    public static partial void FrontFace(int mode);

    /// <summary>
    /// Maps drawing into the rectangle, measured from the bottom left, but does not limit Clear;
    /// that takes the scissor test.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glViewport")]
    public static partial void Viewport(int x, int y, int width, int height);

    /// <summary>
    /// Takes effect only while ScissorTest is enabled, with y counted from the bottom. In a
    /// 600-pixel-high viewport at y 0, a clip from 100 to 150 below the top starts at 600 - 150 =
    /// 450 and is 50 high.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glScissor")]
    public static partial void Scissor(int x, int y, int width, int height);

    /// <summary>
    /// Only stores the value; the next Clear with the colour bit uses it. ClearDepth works the same
    /// way for depth.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glClearColor")]
    public static partial void ClearColor(float red, float green, float blue, float alpha);

    [LibraryImport(Library, EntryPoint = "glClearDepth")]
    public static partial void ClearDepth(double depth);

    [LibraryImport(Library, EntryPoint = "glClear")]
    public static partial void Clear(int mask);

    [LibraryImport(Library, EntryPoint = "glCreateShader")]
    public static partial uint CreateShader(int type);

    /// <summary>
    /// Null lengths mean that the sources are null-terminated. GL copies the text, so the memory
    /// may be released after the call.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glShaderSource")]
    public static partial void ShaderSource(uint shader, int count, byte** sources, int* lengths);

    /// <summary>
    /// Does not report failure itself: CompileStatus has to be read with GetShaderiv, and the
    /// reason with GetShaderInfoLog.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glCompileShader")]
    public static partial void CompileShader(uint shader);

    [LibraryImport(Library, EntryPoint = "glGetShaderiv")]
    public static partial void GetShaderiv(uint shader, int name, int* value);

    /// <summary>
    /// The size is the buffer's capacity including the terminator, which InfoLogLength counts too;
    /// the returned length leaves it out.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glGetShaderInfoLog")]
    public static partial void GetShaderInfoLog(uint shader, int size, int* length, byte* log);

    /// <summary>
    /// A shader still attached to a program is only marked, and goes away once it is detached or
    /// the program is deleted.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glDeleteShader")]
    public static partial void DeleteShader(uint shader);

    [LibraryImport(Library, EntryPoint = "glCreateProgram")]
    public static partial uint CreateProgram();

    [LibraryImport(Library, EntryPoint = "glAttachShader")]
    public static partial void AttachShader(uint program, uint shader);

    /// <summary>
    /// Takes effect at the next link, so it must precede LinkProgram. The locations must agree with
    /// the numbers used for vertex attributes, such as 2 for normals in the render device.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glBindAttribLocation")]
    public static partial void BindAttribLocation(uint program, uint index, byte* name);

    /// <summary>
    /// Success is read from LinkStatus. Linking assigns the uniform locations, so those looked up
    /// before a relink are no longer valid.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glLinkProgram")]
    public static partial void LinkProgram(uint program);

    [LibraryImport(Library, EntryPoint = "glGetProgramiv")]
    public static partial void GetProgramiv(uint program, int name, int* value);

    [LibraryImport(Library, EntryPoint = "glGetProgramInfoLog")]
    public static partial void GetProgramInfoLog(uint program, int size, int* length, byte* log);

    [LibraryImport(Library, EntryPoint = "glDeleteProgram")]
    public static partial void DeleteProgram(uint program);

    /// <summary>
    /// The Uniform calls write into the program made current here, so it must come before them; 0
    /// unbinds.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glUseProgram")]
    public static partial void UseProgram(uint program);

    /// <summary>
    /// Indices run from 0 to ActiveUniforms - 1 and are not locations. For an array, count receives
    /// its number of elements and the name ends in "[0]".
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glGetActiveUniform")]
    public static partial void GetActiveUniform(uint program, uint index, int size, int* length, int* count, int* type, byte* name);

    /// <summary>
    /// Gives -1 for a name that is not an active uniform; the Uniform calls silently ignore that
    /// location.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glGetUniformLocation")]
    public static partial int GetUniformLocation(uint program, byte* name);

    /// <summary>
    /// Also sets samplers, where the value is the plain unit number, such as 3, and not Texture0 +
    /// 3.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glUniform1i")]
    public static partial void Uniform1i(int location, int value);

    [LibraryImport(Library, EntryPoint = "glUniform1f")]
    public static partial void Uniform1f(int location, float value);

    [LibraryImport(Library, EntryPoint = "glUniform2f")]
    public static partial void Uniform2f(int location, float x, float y);

    [LibraryImport(Library, EntryPoint = "glUniform3f")]
    public static partial void Uniform3f(int location, float x, float y, float z);

    [LibraryImport(Library, EntryPoint = "glUniform4f")]
    public static partial void Uniform4f(int location, float x, float y, float z, float w);

    [LibraryImport(Library, EntryPoint = "glUniform1fv")]
    public static partial void Uniform1fv(int location, int count, float* values);

    /// <summary>
    /// The count is in vectors, not floats: 3 reads 12 floats from the pointer.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glUniform4fv")]
    public static partial void Uniform4fv(int location, int count, float* values);

    /// <summary>
    /// Reads 16 floats per matrix, taken as column by column when transpose is 0.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glUniformMatrix4fv")]
    public static partial void UniformMatrix4fv(int location, int count, byte transpose, float* values);

    [LibraryImport(Library, EntryPoint = "glGenVertexArrays")]
    public static partial void GenVertexArrays(int count, uint* arrays);

    /// <summary>
    /// The bound array records attribute pointers, their enabled flags and the index buffer.
    /// Binding 0 after use keeps later buffer calls from altering a mesh.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glBindVertexArray")]
    public static partial void BindVertexArray(uint array);

    [LibraryImport(Library, EntryPoint = "glDeleteVertexArrays")]
    public static partial void DeleteVertexArrays(int count, uint* arrays);

    [LibraryImport(Library, EntryPoint = "glGenBuffers")]
    public static partial void GenBuffers(int count, uint* buffers);

    [LibraryImport(Library, EntryPoint = "glBindBuffer")]
    public static partial void BindBuffer(int target, uint buffer);

    /// <summary>
    /// Size is in bytes. The call replaces the bound buffer's whole storage, and null data
    /// allocates it with undefined contents.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glBufferData")]
    public static partial void BufferData(int target, nint size, void* data, int usage);

    [LibraryImport(Library, EntryPoint = "glDeleteBuffers")]
    public static partial void DeleteBuffers(int count, uint* buffers);

    [LibraryImport(Library, EntryPoint = "glEnableVertexAttribArray")]
    public static partial void EnableVertexAttribArray(uint index);

    /// <summary>
    /// Captures the buffer bound to ArrayBuffer at this moment, so that must be bound first. Stride
    /// and offset are in bytes, and a stride of 0 means tightly packed.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glVertexAttribPointer")]
    public static partial void VertexAttribPointer(uint index, int size, int type, byte normalized, int stride, nint offset);

    /// <summary>
    /// Sets the constant a shader reads when the attribute's array is disabled. It belongs to the
    /// context, not the vertex array, so it is set again before draws that need it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glVertexAttrib4f")]
    public static partial void VertexAttrib4f(uint index, float x, float y, float z, float w);

    /// <summary>
    /// The offset is in bytes into the bound index buffer while count is in indices: starting at
    /// index 36 with 32-bit indices means offset 144.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glDrawElements")]
    public static partial void DrawElements(int mode, int count, int type, nint offset);

    [LibraryImport(Library, EntryPoint = "glDrawElementsInstanced")]
    public static partial void DrawElementsInstanced(int mode, int count, int type, nint offset, int instances);

    /// <summary>
    /// With 0 the attribute advances per vertex, with 1 once per instance.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glVertexAttribDivisor")]
    public static partial void VertexAttribDivisor(uint index, uint divisor);

    [LibraryImport(Library, EntryPoint = "glDisableVertexAttribArray")]
    public static partial void DisableVertexAttribArray(uint index);

    [LibraryImport(Library, EntryPoint = "glGenTextures")]
    public static partial void GenTextures(int count, uint* textures);

    [LibraryImport(Library, EntryPoint = "glBindTexture")]
    public static partial void BindTexture(int target, uint texture);

    /// <summary>
    /// Selects the unit that later BindTexture calls affect, given as Texture0 plus the unit
    /// number.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glActiveTexture")]
    public static partial void ActiveTexture(int unit);

    /// <summary>
    /// The border must be 0. Null pixels allocate storage without filling it, as for a texture that
    /// will be rendered into.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glTexImage2D")]
    public static partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);

    [LibraryImport(Library, EntryPoint = "glTexParameteri")]
    public static partial void TexParameteri(int target, int name, int value);

    [LibraryImport(Library, EntryPoint = "glDeleteTextures")]
    public static partial void DeleteTextures(int count, uint* textures);

    [LibraryImport(Library, EntryPoint = "glGenerateMipmap")]
    public static partial void GenerateMipmap(int target);

    /// <summary>
    /// Sets the row alignment of client memory, 4 by default. At 4, a row of five 3-byte pixels is
    /// padded from 15 to 16 bytes; at 1 rows are packed.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glPixelStorei")]
    public static partial void PixelStorei(int name, int value);

    [LibraryImport(Library, EntryPoint = "glGenFramebuffers")]
    public static partial void GenFramebuffers(int count, uint* framebuffers);

    /// <summary>
    /// Framebuffer binds for both reading and drawing, while the Read and Draw targets bind one
    /// side. Name 0 is the window's own framebuffer.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glBindFramebuffer")]
    public static partial void BindFramebuffer(int target, uint framebuffer);

    [LibraryImport(Library, EntryPoint = "glFramebufferTexture2D")]
    public static partial void FramebufferTexture2D(int target, int attachment, int textureTarget, uint texture, int level);

    [LibraryImport(Library, EntryPoint = "glFramebufferRenderbuffer")]
    public static partial void FramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint renderbuffer);

    /// <summary>
    /// Anything but FramebufferComplete means that the attachments cannot be drawn to as a set.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glCheckFramebufferStatus")]
    public static partial int CheckFramebufferStatus(int target);

    [LibraryImport(Library, EntryPoint = "glDeleteFramebuffers")]
    public static partial void DeleteFramebuffers(int count, uint* framebuffers);

    [LibraryImport(Library, EntryPoint = "glGenRenderbuffers")]
    public static partial void GenRenderbuffers(int count, uint* renderbuffers);

    [LibraryImport(Library, EntryPoint = "glBindRenderbuffer")]
    public static partial void BindRenderbuffer(int target, uint renderbuffer);

    /// <summary>
    /// The driver may give more samples than asked for, but attachments of one framebuffer must
    /// agree in their sample count.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glRenderbufferStorageMultisample")]
    public static partial void RenderbufferStorageMultisample(int target, int samples, int internalFormat, int width, int height);

    [LibraryImport(Library, EntryPoint = "glDeleteRenderbuffers")]
    public static partial void DeleteRenderbuffers(int count, uint* renderbuffers);

    /// <summary>
    /// Copies from the read to the draw framebuffer, and resolves samples when the source is
    /// multisampled. Depth can only be copied with Nearest, and the scissor test clips the result.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);

    /// <summary>
    /// Rows arrive bottom first. Rgba as Float needs width * height * 4 floats, so 2 by 3 pixels
    /// fill 24. Multisampled framebuffers cannot be read directly and are resolved first.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glReadPixels")]
    public static partial void ReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);

    /// <summary>
    /// Newer than OpenGL 3.3, so the render device asks CanInvalidate before calling it. The listed
    /// attachments have undefined contents afterwards.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glInvalidateFramebuffer")]
    public static partial void InvalidateFramebuffer(int target, int count, int* attachments);

    /// <summary>
    /// Stored per framebuffer, like ReadBuffer. None turns colour output off, which suits a
    /// framebuffer with depth only.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glDrawBuffer")]
    public static partial void DrawBuffer(int buffer);

    [LibraryImport(Library, EntryPoint = "glReadBuffer")]
    public static partial void ReadBuffer(int buffer);
}
