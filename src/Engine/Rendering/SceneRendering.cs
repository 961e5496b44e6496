/*
 * Draws cameras, command buffers, blits and quads on the open device. RenderFrame and Render lead
 * through RenderCamera to DrawCamera, which culls into a sorted draw list and walks it for the
 * depth texture, the opaque queues and the transparent ones. Buffers reach Run either from a
 * camera event or from Execute, and mesh draws and blits of every origin meet in DrawLevel. Public
 * entry points open a SceneScope before they touch the device, and target changes go through Bind,
 * which remembers what is bound. This state is static and unlocked, so calls must not overlap
 * between threads; nesting from a camera's callbacks is handled by swapping the list and context.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Draws the scene through the backend's <see cref="IRenderDevice"/>. Each frame, cameras in depth order:
/// the global <see cref="BeforeCull"/> event and the camera's own pre-cull callback, culling by layer mask
/// and view, the pre-render callback, the clear, command buffers at their camera events around the
/// opaque queues (near to far), the skybox and the transparent queues (far to near), then the
/// post-render callback. The backends only carry out the draws; what is drawn, in which order and with
/// which state is decided here, so the headless backend keeps the same bookkeeping.
/// </summary>
public static class SceneRendering
{
    private static readonly int _mainTexId = PropertyNames.ToId("_MainTex");
    private static readonly int _cameraDepthTextureId = PropertyNames.ToId("_CameraDepthTexture");
    /// <summary>
    /// Refilled by SortCameras each frame. RenderFrame walks this copy rather than Camera.All, so a
    /// callback that enables or disables a camera does not change the list being enumerated.
    /// </summary>
    private static readonly List<Camera> _cameras = [];
    // The draw list and matrices of the camera being drawn; a camera drawn from another's callbacks gets its own.
    private static readonly Stack<(DrawList Items, DrawContext Context)> _spare = new();
    /// <summary>
    /// Not readonly, because RenderCamera swaps this and _cameraContext as a pair when cameras
    /// nest.
    /// </summary>
    private static DrawList _items = new();
    private static DrawContext _cameraContext = new();
    /// <summary>
    /// Shared by blits and by buffers run outside a camera. PlainContext refills it on each use, so
    /// its values hold only until the next such call.
    /// </summary>
    private static readonly DrawContext _plainContext = new();
    /// <summary>
    /// Reused by each blit: DoBlit clears and refills it, so the source texture in it is valid only
    /// until the next blit.
    /// </summary>
    private static readonly PropertyBlock _blitProperties = new();
    /// <summary>
    /// Textures made by GetTemporary commands, keyed by property id. An entry lives until its
    /// ReleaseTemporary command or the end of the buffer that made it, whichever comes first.
    /// </summary>
    private static readonly Dictionary<int, RenderTexture> _temporaries = [];
    /// <summary>
    /// Filled at the start of Cull and read only during it, which is why RenderCamera does not set
    /// it aside for a nested camera.
    /// </summary>
    private static readonly Plane[] _frustum = new Plane[6];
    /// <summary>
    /// The target last given to Bind, null for the screen. It outlives a scene, so that SceneScope
    /// can set it again when the next one begins.
    /// </summary>
    private static RenderTexture? _bound;
    private static IntRect _boundViewport;
    /// <summary>
    /// Number of open SceneScopes that found a device. The scene begins on the step from 0 to 1 and
    /// ends on the step back to 0.
    /// </summary>
    private static int _sceneDepth;
    private static Mesh? _skyboxCube;

    // Store actions of the target a buffer is drawing into, applied when it moves on.
    private static RenderTexture? _storeTarget;
    private static StoreAction _colorStore = StoreAction.Store;
    private static StoreAction _depthStore = StoreAction.Store;

    /// <summary>Before any camera culls, for every camera about to draw.</summary>
    public static event Action<Camera>? BeforeCull;

    /// <summary>The device of the open backend; null before a backend opens and after it closes.</summary>
    public static IRenderDevice? Device { get; private set; }

    /// <summary>The camera being drawn (also during its pre-render and post-render callbacks).</summary>
    public static Camera? CurrentCamera { get; private set; }

    /// <summary>
    /// Counts run from the start of one RenderFrame to the start of the next, so work done between
    /// frames is added to the frame before it.
    /// </summary>
    public static RenderStats Stats { get; } = new();

    /// <summary>MSAA samples of the screen itself, as asked for; the window fixes them when it opens.</summary>
    public static int BackBufferSamples { get; set; } = 1;

    /// <summary>The target direct draws and discards go to; null is the screen.</summary>
    public static RenderTexture? ActiveTarget
    {
        get => _bound;
        set
        {
            using var scene = new SceneScope();
            // Without a device the assignment has no effect. A destroyed texture counts as the
            // screen, and the viewport becomes the whole target.
            if (scene.Device is { } device)
                Bind(device, value is { IsDestroyed: false } ? value : null, null);
        }
    }

    /// <summary>Uses <paramref name="device"/> from now on; GPU data of the previous device is its own to free.</summary>
    public static void UseDevice(IRenderDevice? device)
    {
        Device = device;
        // The remembered target was bound on the previous device; without this the next SceneScope
        // would set it on the new one.
        _bound = null;
    }

    /// <summary>The render step of a frame: every enabled camera in depth order.</summary>
    public static void RenderFrame()
    {
        // Cleared before the device check, so that with no device the counts read zero instead of
        // showing an old frame.
        Stats.Reset();
        if (Device is null)
            return;
        // Must come before the scope opens, or the scope would set again a target left over from
        // direct draws, although each camera binds its own.
        _bound = null;
        using (var scene = new SceneScope())
        {
            SortCameras();
            foreach (var camera in _cameras)
            {
                // Checked here and not while sorting, because the callbacks of an earlier camera
                // may have disabled this one since the list was built.
                if (!camera.IsActiveAndEnabled)
                    continue;
                try
                {
                    RenderCamera(scene.Device!, camera);
                }
                catch (Exception ex)
                {
                    // A camera that throws is logged and the loop goes on, so one broken camera
                    // does not blank those after it.
                    EngineLog.Error($"Camera \"{camera.Name}\" failed to draw: {ex}");
                }
                finally
                {
                    // RenderCamera takes a non-null CurrentCamera to mean a nested draw, so it has
                    // to be null again before the next camera starts.
                    CurrentCamera = null;
                }
            }
            // Leaves the whole screen bound, so that direct draws after the frame do not land in
            // the last camera's texture or viewport.
            Bind(scene.Device!, null, null);
        }
        // Runs after the scope has closed, and not at all when there was no device to draw with.
        RenderTexturePool.EndFrame();
    }

    // Insertion sort is stable: cameras of equal depth keep the order they were enabled in.
    private static void SortCameras()
    {
        _cameras.Clear();
        _cameras.AddRange(Camera.All);
        for (var i = 1; i < _cameras.Count; i++)
        {
            var camera = _cameras[i];
            var j = i - 1;
            // The strict comparison is what keeps equal depths in order. With depths A=1, B=0,
            // C=0, inserting B shifts A and gives B A C; inserting C shifts A, stops at B because
            // 0 > 0 is false, and gives B C A.
            for (; j >= 0 && _cameras[j].Depth > camera.Depth; j--)
                _cameras[j + 1] = _cameras[j];
            _cameras[j + 1] = camera;
        }
    }

    /// <summary>Draws one camera now, outside the frame's order and even while it is disabled (its callbacks and buffers run as usual).</summary>
    public static void Render(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        using var scene = new SceneScope();
        // With no device nothing happens at all: the camera's callbacks are not called either.
        if (scene.Device is null)
            return;
        // Put back afterwards because this can be called from another camera's callback, and that
        // camera still has to finish as the current one.
        var previous = CurrentCamera;
        try
        {
            RenderCamera(scene.Device, camera, asked: true);
        }
        finally
        {
            CurrentCamera = previous;
        }
    }

    /// <summary>Runs a command buffer now: inside a camera's callbacks with that camera's matrices, else with none.</summary>
    public static void Execute(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        using var scene = new SceneScope();
        // The buffer starts on whatever target is bound now. Unlike RunEvent, nothing binds the
        // earlier target again afterwards, so the one the buffer ends on stays current.
        if (scene.Device is { } device)
            Run(device, buffer, CurrentCamera is null ? PlainContext() : _cameraContext);
    }

    /// <summary>Copies a texture into a render texture (null: the screen) through a material pass, or the plain copy.</summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        using var scene = new SceneScope();
        // The destination stays bound afterwards, so later direct draws go there until the target
        // is set again.
        if (scene.Device is { } device)
            DoBlit(device, source, destination, material, pass);
    }

    /// <summary>
    /// Draws 2D quads into the current target (during a camera's callbacks, the camera's) and counts the
    /// draw; see <see cref="IRenderDevice.DrawQuads"/>. The UI draws through this on its camera.
    /// </summary>
    public static void DrawQuads(Texture texture, ReadOnlySpan<SpriteVertex> vertices, IntRect? scissor)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (vertices.Length < 4)
            return;
        using var scene = new SceneScope();
        if (scene.Device is not { } device)
            return;
        // A tail shorter than a quad is cut off: 10 vertices give 10 / 4 * 4 = 8, so two quads are
        // drawn. A destroyed texture is replaced by plain white, which keeps the vertex colours
        // usable.
        device.DrawQuads(texture.IsDestroyed ? ImageTexture.White : texture, vertices[..(vertices.Length / 4 * 4)], scissor);
        Stats.DrawCalls++;
    }

    /// <summary>Size in pixels of what draws go to now: the bound viewport.</summary>
    public static IntRect CurrentViewport => _boundViewport;

    /// <summary>Drops cameras' and renderers' registrations, globals, lighting, pooled textures and the device (tests).</summary>
    public static void Reset()
    {
        Renderer.ResetAll();
        Light.ResetAll();
        ShaderGlobals.Reset();
        SceneLighting.Reset();
        RenderTexturePool.Reset();
        _temporaries.Clear();
        BeforeCull = null;
        CurrentCamera = null;
        BackBufferSamples = 1;
        _bound = null;
        Stats.Reset();
    }

    /// <summary>
    /// The reference is cleared even when no device is open to free it, so a second call finds
    /// nothing to release.
    /// </summary>
    internal static void ReleaseDeviceData(RenderObject obj)
    {
        if (obj.DeviceData is not null)
            Device?.Release(obj);
        obj.DeviceData = null;
    }

    // Asked for by name (Render), a camera draws even while disabled; in the frame only enabled ones do.
    private static void RenderCamera(IRenderDevice device, Camera camera, bool asked = false)
    {
        // No current camera means this is the outermost draw, which uses the standing list and
        // context directly.
        if (CurrentCamera is null)
        {
            DrawCamera(device, camera, asked);
            return;
        }
        // A nested camera would overwrite the list and matrices its outer camera still has to draw
        // with, so the outer pair is set aside and a spare one used. If A's callback draws B, B
        // pops a pair or makes one, and pushes it back when done; the stack thus grows only as
        // deep as cameras nest. The finally block restores the outer pair even if the inner camera
        // throws.
        var outer = (_items, _cameraContext);
        (_items, _cameraContext) = _spare.TryPop(out var spare) ? spare : (new DrawList(), new DrawContext());
        try
        {
            DrawCamera(device, camera, asked);
        }
        finally
        {
            _spare.Push((_items, _cameraContext));
            (_items, _cameraContext) = outer;
        }
    }

    /// <summary>
    /// The order of steps matters: pre-cull callbacks may still move the camera or change its mask,
    /// so matrices are read after them; culling needs those matrices; pre-render callbacks may
    /// change draw values and the target, so both are looked at again before anything is bound.
    /// </summary>
    private static void DrawCamera(IRenderDevice device, Camera camera, bool asked)
    {
        CurrentCamera = camera;
        Notify(camera);
        camera.NotifyBeforeCull();
        // A pre-cull callback may have disabled the camera. It then leaves without drawing or
        // being counted, unless it was asked for through Render.
        if (!asked && !camera.IsActiveAndEnabled)
            return;
        Stats.Cameras++;

        var target = camera.TargetTexture is { IsDestroyed: false } t ? t : null;
        // The projection depends on whether the camera draws into a texture or to the screen, so
        // the target must be known first. Cull takes its planes from the matrices set here.
        _cameraContext.SetCamera(camera, camera.WorldToCamera, camera.GpuProjection(target is not null));
        _cameraContext.SetEnvironment();
        Cull(camera);

        camera.NotifyBeforeRender();
        RereadDrawValues();
        // The pre-render step may change the camera's target (a frame buffer switching textures); draw into the new one.
        if ((camera.TargetTexture is { IsDestroyed: false } changed ? changed : null) is var after && after != target)
        {
            // Only a switch between screen and texture changes the argument of GpuProjection.
            // Going from one texture to another keeps the matrices already set.
            if ((after is null) != (target is null))
                _cameraContext.SetCamera(camera, camera.WorldToCamera, camera.GpuProjection(after is not null));
            target = after;
        }
        // Worked out only now, because its pixels are a share of the final target's size.
        var viewport = Viewport(camera, device, target);
        Bind(device, target, viewport);
        // Skybox mode clears to the background colour too, which is what remains visible when no
        // usable skybox is set. A mode not listed here clears nothing and draws over the target's
        // contents.
        switch (camera.ClearMode)
        {
            case CameraClearMode.Skybox:
            case CameraClearMode.SolidColor:
                device.Clear(true, true, camera.BackgroundColor, 1f);
                break;
            case CameraClearMode.DepthOnly:
                device.Clear(false, true, camera.BackgroundColor, 1f);
                break;
        }

        RenderTexture? depthTexture = null;
        // Made before the first camera event, so that buffers and shaders from there on can sample
        // it. Drawing it binds its own target, hence the second Bind to return to the camera's.
        if ((camera.DepthTextureMode & DepthTextureMode.Depth) != 0 && device.SupportsFormat(RenderTextureFormat.Depth))
        {
            depthTexture = DrawDepthTexture(device, viewport);
            Bind(device, target, viewport);
        }

        RunEvent(device, camera, CameraEvent.BeforeForwardOpaque, target, viewport);
        // The list is sorted with opaque items first, so the index where this run stops is where
        // the transparent run starts. With 9 opaque items out of 12 it returns 9, and the later
        // call draws items 9 to 11.
        var firstTransparent = DrawQueues(device, 0, opaque: true);
        RunEvent(device, camera, CameraEvent.AfterForwardOpaque, target, viewport);
        // Drawn between the two runs, so that transparent surfaces blend over the sky and not over
        // the clear colour.
        if (camera.ClearMode == CameraClearMode.Skybox && SceneLighting.Skybox is { IsDestroyed: false } sky)
            DrawSkybox(device, sky);
        RunEvent(device, camera, CameraEvent.BeforeTransparent, target, viewport);
        DrawQueues(device, firstTransparent, opaque: false);
        RunEvent(device, camera, CameraEvent.AfterEverything, target, viewport);

        camera.NotifyAfterRender();
        // Released only after the post-render callback, which can therefore still sample it. The
        // reference is null when no depth texture was made.
        RenderTexture.ReleaseTemporary(depthTexture);
    }

    private static void Notify(Camera camera)
    {
        // Enumerated in place: a copied invocation list would be garbage every camera of every frame.
        foreach (var handler in Delegate.EnumerateInvocationList(BeforeCull))
        {
            // Each handler has its own try, so one that throws stops neither the other handlers
            // nor the camera.
            try
            {
                handler(camera);
            }
            catch (Exception ex)
            {
                EngineLog.Error($"A before-cull handler failed for camera \"{camera.Name}\": {ex}");
            }
        }
    }

    private static IntRect Viewport(Camera camera, IRenderDevice device, RenderTexture? target)
    {
        var (w, h) = target is not null ? (target.Width, target.Height) : device.ScreenSize;
        var r = camera.ViewportRect;
        // Edges are rounded, not sizes, so cameras side by side share an edge without gap or
        // overlap. On a target 101 wide, two halves both round 50.5 to 50: the left one covers 0
        // to 50, the right one 50 to 101. Clamping cuts off what lies outside the target, and the
        // Max calls below turn a negative size into an empty one.
        var x = (int)MathF.Round(Math.Clamp(r.X, 0, 1) * w);
        var y = (int)MathF.Round(Math.Clamp(r.Y, 0, 1) * h);
        var right = (int)MathF.Round(Math.Clamp(r.X + r.Width, 0, 1) * w);
        var top = (int)MathF.Round(Math.Clamp(r.Y + r.Height, 0, 1) * h);
        return new IntRect(x, y, Math.Max(0, right - x), Math.Max(0, top - y));
    }

    // Cheap tests first: layer and bounds come before the mesh, materials and placement are read.
    private static void Cull(Camera camera)
    {
        _items.Clear();
        // Noted before the renderers are read, so a value set later shows up as a version
        // difference in RereadDrawValues.
        _items.DrawValuesVersion = Renderer.DrawValuesVersion;
        SetFrustum(_cameraContext.ViewProjection);
        var mask = camera.CullingMask;
        var position = _cameraContext.CameraPosition;
        var forward = camera.Transform.Forward;
        var replacement = camera.ReplacementShader is { IsDestroyed: false } r ? r : null;
        var tag = camera.ReplacementTag;
        var records = Renderer.Records;
        var sources = Renderer.Sources;
        var culled = 0;
        var visible = 0;
        for (var i = 0; i < records.Length; i++)
        {
            // Taken by reference, since refreshing a record or its bounds must change the stored
            // entry and not a copy.
            ref var record = ref records[i];
            Mesh? culledMesh;
            Bounds bounds;
            // Live records are asked for layer and bounds on each cull. The others use stored
            // values, refreshed only when marked stale, which avoids reaching into the renderer
            // object.
            if (record.Live)
            {
                var renderer = sources[i].Renderer;
                // The mask holds one bit per layer: layer 3 is tested with 1 << 3 = 8.
                if ((mask & (1 << renderer.SceneObject.Layer)) == 0)
                {
                    culled++;
                    continue;
                }
                bounds = renderer.CullBounds(out culledMesh);
            }
            else
            {
                if (record.Stale)
                    Renderer.Refresh(ref record, ref sources[i]);
                if ((mask & record.LayerBit) == 0)
                {
                    culled++;
                    continue;
                }
                culledMesh = record.Mesh is { IsDestroyed: false } live ? live : null;
                // A mesh edited in place moves its bounds without telling its renderers.
                if (culledMesh is not null && culledMesh.Bounds != record.LocalBounds)
                {
                    record.LocalBounds = culledMesh.Bounds;
                    record.WorldBounds = record.LocalBounds.Transform(sources[i].Model);
                }
                bounds = record.WorldBounds;
            }
            // A renderer without a usable mesh ends here and counts as culled. The mesh test comes
            // first, so its bounds are not tested.
            if (culledMesh is not { } mesh || !InFrustum(bounds))
            {
                culled++;
                continue;
            }
            ref var source = ref sources[i];
            // Materials, model and properties of a live renderer are read only once it is known to
            // be in view.
            if (record.Live)
                Renderer.ReadDrawSource(ref source);
            var drawn = false;
            var materials = source.Materials;
            // Materials and submeshes pair up by index and the surplus of either is left out: 3
            // materials on 2 submeshes give at most 2 items.
            var count = Math.Min(materials.Length, mesh.SubMeshCount);
            // Depth along the view direction, not straight-line distance: from the origin facing
            // (0, 0, 1), a centre at (3, 0, 4) gives 4 and not 5. All submeshes of the renderer
            // share it.
            var distance = Vector3.Dot(bounds.Center - position, forward);
            for (var s = 0; s < count; s++)
            {
                if (materials[s] is not { IsDestroyed: false } material)
                    continue;
                var shader = material.Shader.IsDestroyed ? Shader.ErrorShader : material.Shader;
                // Without a replacement shader the material's own active level is drawn. With one,
                // the replacement picks a level by the value the material's shader gives the
                // camera's tag, or by null when the tag is empty. No level means this submesh is
                // not drawn.
                var level = replacement is null ? shader.ActiveLevel : replacement.LevelForTag(tag, tag.Length == 0 ? null : shader.ActiveLevel?.Tag(tag));
                if (level is null)
                    continue;
                _items.Add(new DrawItem
                {
                    Renderer = source.Renderer,
                    Mesh = mesh,
                    Material = material,
                    Level = level,
                    Properties = source.Properties,
                    Model = source.Model,
                    LightmapScaleOffset = source.LightmapScaleOffset,
                    LightmapIndex = source.LightmapIndex,
                    SubMesh = s,
                    Queue = material.RenderQueue,
                    Distance = distance,
                    Instanced = source.Instanced,
                });
                drawn = true;
            }
            // A renderer in view that yielded no item still counts as culled, so visible and
            // culled together equal the number of records.
            if (drawn)
                visible++;
            else
                culled++;
        }
        // Added and not assigned, because every camera of the frame contributes.
        Stats.CulledRenderers += culled;
        Stats.VisibleRenderers += visible;
        // DrawQueues and DrawDepthTexture stop at the first transparent item, so they depend on
        // this order.
        _items.Sort();
    }

    // Draws read the property blocks and lightmaps renderers hold when they draw: values set since culling
    // (by a pre-render callback) are read again.
    private static void RereadDrawValues()
    {
        // Equal versions mean nothing was set since culling, which spares the walk over the list.
        if (_items.DrawValuesVersion == Renderer.DrawValuesVersion)
            return;
        for (var i = 0; i < _items.Count; i++)
        {
            // By reference, so the list entry itself changes. Mesh, material, model and queue stay
            // as culled, so the sort order still holds.
            ref var item = ref _items[i];
            item.Properties = item.Renderer.PropertyBlock;
            item.LightmapIndex = item.Renderer.LightmapIndex;
            item.LightmapScaleOffset = item.Renderer.LightmapScaleOffset;
        }
        _items.DrawValuesVersion = Renderer.DrawValuesVersion;
    }

    // Draws the opaque run (from the start) or the transparent one; returns where the transparent run begins.
    private static int DrawQueues(IRenderDevice device, int start, bool opaque)
    {
        var i = start;
        for (; i < _items.Count; i++)
        {
            ref var item = ref _items[i];
            // Only the opaque run looks for an end. The transparent run goes to the end of the
            // list and relies on the start index it is given.
            if (opaque && item.Queue > DrawItemOrder.LastOpaqueQueue)
                break;
            // An index outside the lightmap table gives null, and the item is then drawn without a
            // lightmap.
            var lightmap = SceneLighting.Lightmap(item.LightmapIndex);
            DrawLevel(device, item.Mesh, item.SubMesh, item.Model, item.Material, item.Level, -1, item.Properties, null, lightmap, item.LightmapScaleOffset,
                _cameraContext, item.Renderer, item.Instances());
        }
        return i;
    }

    private static RenderTexture DrawDepthTexture(IRenderDevice device, IntRect viewport)
    {
        // Sized like the camera's viewport rather than its target, and at least 1 by 1, so an
        // empty viewport still gives a valid texture. Binding it with a null viewport then fills
        // all of it.
        var texture = RenderTexture.GetTemporary(new RenderTextureDesc(Math.Max(1, viewport.Width), Math.Max(1, viewport.Height), RenderTextureFormat.Depth, 24) { Filter = FilterMode.Point }, "Camera Depth Texture");
        Bind(device, texture, null);
        device.Clear(false, true, Color.Clear, 1f);
        // One built-in material draws every item here; the items' own materials and property
        // blocks take no part.
        var depth = BuiltinShaders.DepthMaterial;
        var level = depth.Shader.ActiveLevel!;
        for (var i = 0; i < _items.Count; i++)
        {
            ref var item = ref _items[i];
            // Everything after the first transparent item is transparent too, so the loop can
            // stop.
            if (item.Queue > DrawItemOrder.LastOpaqueQueue)
                break;
            DrawLevel(device, item.Mesh, item.SubMesh, item.Model, depth, level, -1, null, null, null, default, _cameraContext, item.Renderer, item.Instances());
        }
        ShaderGlobals.SetTexture(_cameraDepthTextureId, texture);
        return texture;
    }

    private static void DrawSkybox(IRenderDevice device, Material sky)
    {
        if ((sky.Shader.IsDestroyed ? Shader.ErrorShader : sky.Shader).ActiveLevel is not { } level)
            return;
        // The cube moves with the camera, so moving never brings the sky nearer.
        var model = Matrix4x4.CreateTranslation(_cameraContext.CameraPosition);
        DrawLevel(device, SkyboxCube, 0, model, sky, level, -1, null, null, null, default, _cameraContext, null, null);
    }

    /// <summary>
    /// Built on first use and again if the mesh has been destroyed since.
    /// </summary>
    private static Mesh SkyboxCube => _skyboxCube is { IsDestroyed: false } ? _skyboxCube : _skyboxCube = MeshShapes.Cube(2f, "Engine Skybox Cube");

    // Draws one pass of a level (or every pass for -1) of a material.
    private static void DrawLevel(IRenderDevice device, Mesh mesh, int subMesh, Matrix4x4 model, Material material, ShaderLevel level, int pass,
        PropertyBlock? properties, PropertyBlock? overrides, LightmapSlot? lightmap, Vector4 lightmapScaleOffset, DrawContext context, Renderer? renderer,
        InstancedMeshRenderer? instances)
    {
        // A submesh index beyond the mesh, or a submesh without indices, draws nothing and is not
        // counted.
        if (subMesh >= mesh.SubMeshCount || mesh.IndexCount(subMesh) == 0)
            return;
        var shader = level.Shader;
        // Keyword bits belong to one shader. The material's stored mask fits only its own shader,
        // so under a replacement or error shader it is worked out again from the keyword names.
        // Global and lightmap bits are then added: 0b001 with 0b100 gives 0b101.
        var variant = shader == material.Shader ? material.KeywordMask : shader.KeywordMask(material.Keywords);
        variant |= GlobalMask(shader);
        if (lightmap is not null)
            variant |= shader.LightmapKeywordBit;
        var passes = level.Passes;
        // A pass of -1 covers 0 to Count - 1, while 2 covers just pass 2. A level without passes
        // gives last = -1, and the loop does not run.
        var first = pass < 0 ? 0 : pass;
        var last = pass < 0 ? passes.Count - 1 : pass;
        if (pass >= passes.Count)
        {
            EngineLog.Error($"Shader \"{shader.Name}\" has no pass {pass} (it has {passes.Count})");
            return;
        }
        for (var p = first; p <= last; p++)
        {
            var shaderPass = passes[p];
            // Without property blocks the render state comes from the material's StateFor. A block
            // can change it, so the state is then resolved for this draw, from the overrides if
            // there are any and otherwise from the properties, not from both.
            device.Draw(new DrawCall
            {
                Mesh = mesh,
                SubMesh = subMesh,
                Model = model,
                Material = material,
                Shader = shader,
                Pass = shaderPass,
                Variant = variant,
                State = overrides is null && properties is null ? material.StateFor(shader, shaderPass) : shaderPass.State.Resolve(shader, material, overrides ?? properties),
                Properties = properties,
                Overrides = overrides,
                Lightmap = lightmap,
                LightmapScaleOffset = lightmapScaleOffset,
                Context = context,
                Renderer = renderer,
                Instances = instances,
            });
            Stats.DrawCalls++;
        }
    }

    private static ulong GlobalMask(Shader shader)
    {
        // The mask is stored on the shader and worked out again only when the global keyword
        // version has moved on, so most draws need just this comparison.
        if (shader.GlobalMaskVersion != ShaderGlobals.KeywordVersion)
        {
            shader.GlobalMask = shader.KeywordMask(ShaderGlobals.EnabledKeywords);
            shader.GlobalMaskVersion = ShaderGlobals.KeywordVersion;
        }
        return shader.GlobalMask;
    }

    private static void RunEvent(IRenderDevice device, Camera camera, CameraEvent cameraEvent, RenderTexture? target, IntRect viewport)
    {
        var buffers = camera.BuffersAt(cameraEvent);
        // With no buffers the target has not changed, so there is no need to bind it again.
        if (buffers is null || buffers.Count == 0)
            return;
        // Loops over a copy, so the camera's buffer list may change while its buffers run.
        foreach (var buffer in buffers.ToArray())
        {
            if (buffer.IsDisposed)
                continue;
            Run(device, buffer, _cameraContext);
        }
        // The camera goes on drawing into its own target.
        Bind(device, target, viewport);
    }

    private static DrawContext PlainContext()
    {
        // Set up anew on each call, since lighting may have changed since the last one. Identity
        // matrices mean that vertices are taken as clip-space positions unless the command has its
        // own matrix.
        _plainContext.SetCamera(null, Matrix4x4.Identity, Matrix4x4.Identity);
        _plainContext.SetEnvironment();
        return _plainContext;
    }

    private static void Run(IRenderDevice device, CommandBuffer buffer, DrawContext context)
    {
        Stats.CommandBuffers++;
        // Ids this run created, so that its cleanup leaves temporaries made by other buffers
        // alone.
        var made = new List<int>();
        try
        {
            foreach (var command in buffer.Commands)
            {
                try
                {
                    // Failures of the three types caught below cost only this command, and the
                    // buffer goes on with the next. Any other exception ends the buffer, after the
                    // cleanup in the finally block.
                    RunCommand(device, command, context, made);
                }
                catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NotSupportedException)
                {
                    EngineLog.Error($"Command buffer \"{buffer.Name}\": {command.Kind} failed: {ex.Message}");
                }
            }
        }
        finally
        {
            // The last target has no following SetTarget to apply its store actions. This comes
            // before the temporaries are released, as that target may be one of them.
            ApplyStore(device);
            // Temporaries the buffer did not release go back to the pool when it ends.
            foreach (var id in made)
            {
                // Finds nothing when a command already released the texture, or when the id was
                // made twice and so is listed twice.
                if (_temporaries.Remove(id, out var texture))
                    RenderTexture.ReleaseTemporary(texture);
            }
        }
    }

    private static void RunCommand(IRenderDevice device, RenderCommand command, DrawContext context, List<int> made)
    {
        switch (command.Kind)
        {
            case RenderCommandKind.SetTarget:
            {
                // Resolved first because it can throw: a failed SetTarget then leaves the bound
                // target and its pending store actions as they were.
                var target = ResolveTarget(command.Target, context);
                ApplyStore(device);
                Bind(device, target, null);
                // Only the Clear load action does anything here; it clears to Color.Clear and
                // depth 1. With any other, the contents are left alone.
                var clearColor = command.ColorLoad == LoadAction.Clear;
                var clearDepth = command.DepthLoad == LoadAction.Clear;
                if (clearColor || clearDepth)
                    device.Clear(clearColor, clearDepth, Color.Clear, 1f);
                // Recorded after ApplyStore, which has just dealt with the previous target and
                // reset these fields.
                _storeTarget = target;
                _colorStore = command.ColorStore;
                _depthStore = command.DepthStore;
                break;
            }
            case RenderCommandKind.Clear:
                device.Clear(command.ClearColor, command.ClearDepth, command.Color, command.Depth);
                break;
            case RenderCommandKind.DrawMesh:
            {
                var material = command.Material!;
                var shader = material.Shader.IsDestroyed ? Shader.ErrorShader : material.Shader;
                // A destroyed mesh or material, or a shader without an active level, skips the
                // draw without a log entry.
                if (command.Mesh is { IsDestroyed: false } mesh && !material.IsDestroyed && shader.ActiveLevel is { } level)
                    DrawLevel(device, mesh, command.SubMesh, command.Matrix, material, level, command.Pass, command.Properties, null, null, default, context, null, null);
                break;
            }
            case RenderCommandKind.SetGlobalTexture:
                // Looked up when the command runs, not when it is recorded, so it finds the
                // temporary or camera target of this moment. A target that is the screen throws,
                // and Run logs it.
                ShaderGlobals.SetTexture(command.PropertyId, ResolveTexture(command.Target, context));
                break;
            case RenderCommandKind.SetGlobalVector:
                ShaderGlobals.SetVector(command.PropertyId, command.Vector);
                break;
            case RenderCommandKind.SetGlobalFloat:
                // A float command carries its value in the X component of its vector.
                ShaderGlobals.SetFloat(command.PropertyId, command.Vector.X);
                break;
            case RenderCommandKind.SetGlobalMatrix:
                ShaderGlobals.SetMatrix(command.PropertyId, command.Matrix);
                break;
            case RenderCommandKind.SetGlobalKeyword:
                ShaderGlobals.SetKeyword(command.Name, command.Enabled);
                break;
            case RenderCommandKind.GetTemporary:
            {
                // Asking again for an id still in use hands its old texture back first; otherwise
                // the dictionary would lose track of it.
                if (_temporaries.Remove(command.PropertyId, out var old))
                    RenderTexture.ReleaseTemporary(old);
                var texture = RenderTexture.GetTemporary(command.Desc, PropertyNames.ToName(command.PropertyId));
                _temporaries[command.PropertyId] = texture;
                made.Add(command.PropertyId);
                // Published under the same id, so shaders can sample the temporary by that name
                // without a separate command.
                ShaderGlobals.SetTexture(command.PropertyId, texture);
                break;
            }
            case RenderCommandKind.ReleaseTemporary:
                // An id that is unknown or already released is ignored.
                if (_temporaries.Remove(command.PropertyId, out var released))
                {
                    // Store actions are applied while the texture is still held, then it is
                    // unbound, so later draws do not reach a texture that may be handed out again.
                    // They go to the screen until another target is set.
                    if (_storeTarget == released)
                        ApplyStore(device);
                    if (_bound == released)
                        Bind(device, null, null);
                    RenderTexture.ReleaseTemporary(released);
                }
                break;
            case RenderCommandKind.Blit:
            {
                var source = ResolveTexture(command.Source, context) ?? throw new InvalidOperationException($"blit source {command.Source} is not a texture");
                // A blit moves to another target, so the previous one's store actions fall due.
                // The blit's own target gets none.
                ApplyStore(device);
                DoBlit(device, source, ResolveTarget(command.Target, context), command.Material, command.Pass);
                break;
            }
            case RenderCommandKind.BeginSample:
                device.BeginSample(command.Name);
                break;
            case RenderCommandKind.EndSample:
                device.EndSample(command.Name);
                break;
        }
    }

    private static void DoBlit(IRenderDevice device, Texture source, RenderTexture? destination, Material? material, int pass)
    {
        Stats.Blits++;
        // Bound before the shader is checked, so the destination becomes the current target even
        // when nothing can be drawn.
        Bind(device, destination, null);
        material ??= BuiltinShaders.CopyMaterial;
        var shader = material.Shader.IsDestroyed ? Shader.ErrorShader : material.Shader;
        if (shader.ActiveLevel is not { } level)
            return;
        _blitProperties.Clear();
        // The source goes in through a property block, which leaves the material itself unchanged
        // and usable with other sources.
        _blitProperties.SetTexture(_mainTexId, source);
        DrawLevel(device, MeshShapes.FullScreenTriangle, 0, Matrix4x4.Identity, material, level, pass, null, _blitProperties, null, default, PlainContext(), null, null);
    }

    // Null is the screen.
    private static RenderTexture? ResolveTarget(RenderTargetId id, DrawContext context) => id.Kind switch
    {
        RenderTargetKind.Screen => null,
        RenderTargetKind.CameraTarget => context.Camera?.TargetTexture is { IsDestroyed: false } t ? t : null,
        RenderTargetKind.Texture => id.Texture is { IsDestroyed: false } t ? t : throw new InvalidOperationException($"{id} is destroyed"),
        _ => _temporaries.TryGetValue(id.PropertyId, out var temp) ? temp : throw new InvalidOperationException($"{id} was not made by GetTemporary (or is released)"),
    };

    /// <summary>
    /// Unlike ResolveTarget this does not return null. In a buffer run outside a camera, the camera
    /// target resolves to the screen and throws here.
    /// </summary>
    private static Texture? ResolveTexture(RenderTargetId id, DrawContext context) => id.Kind switch
    {
        RenderTargetKind.Screen => throw new NotSupportedException("the screen cannot be sampled; draw into a render texture instead"),
        _ => ResolveTarget(id, context) ?? throw new NotSupportedException("the camera draws to the screen, which cannot be sampled"),
    };

    private static void ApplyStore(IRenderDevice device)
    {
        // Discards only what is marked DontCare, so one of colour and depth can be kept. The
        // screen is null and is never discarded here.
        if (_storeTarget is { IsDestroyed: false } target && (_colorStore == StoreAction.DontCare || _depthStore == StoreAction.DontCare))
            device.Discard(target, _colorStore == StoreAction.DontCare, _depthStore == StoreAction.DontCare);
        // Reset in every case, so a second call in a row has no effect.
        _storeTarget = null;
        _colorStore = _depthStore = StoreAction.Store;
    }

    private static void Bind(IRenderDevice device, RenderTexture? target, IntRect? viewport)
    {
        var (w, h) = target is not null ? (target.Width, target.Height) : device.ScreenSize;
        // No viewport means the whole target.
        var rect = viewport ?? new IntRect(0, 0, w, h);
        device.SetTarget(target, rect);
        _bound = target;
        _boundViewport = rect;
    }

    private static void SetFrustum(Matrix4x4 m)
    {
        // Rows of the clip transform in row-vector form are its columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // A point is inside when -w <= x <= w, and likewise for y and z. Each half becomes a
        // plane: w + x >= 0 is c4 + c1. With an identity matrix that is (1, 0, 0, 1), so x + 1 >=
        // 0, the left side at x = -1.
        _frustum[0] = ToPlane(c4 + c1);
        _frustum[1] = ToPlane(c4 - c1);
        _frustum[2] = ToPlane(c4 + c2);
        _frustum[3] = ToPlane(c4 - c2);
        _frustum[4] = ToPlane(c4 + c3);
        _frustum[5] = ToPlane(c4 - c3);
    }

    /// <summary>
    /// The normal is not scaled to length 1. InFrustum needs only the sign of a comparison whose
    /// two sides carry the same factor.
    /// </summary>
    private static Plane ToPlane(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static bool InFrustum(Bounds bounds)
    {
        foreach (var plane in _frustum)
        {
            var n = plane.Normal;
            var reach = MathF.Abs(n.X) * bounds.Extents.X + MathF.Abs(n.Y) * bounds.Extents.Y + MathF.Abs(n.Z) * bounds.Extents.Z;
            // Reach is how far the box extends along the normal. For plane (1, 0, 0, 1) and x
            // extent 1, a centre at x = -1.5 gives -0.5, not below -1, so the box is kept; at x =
            // -3 it gives -2 and is out. A box near a corner may pass all six tests while outside,
            // which costs only a needless draw.
            if (Vector3.Dot(n, bounds.Center) + plane.D < -reach)
                return false;
        }
        return true;
    }

    /// <summary>Brackets device work with its scene begin and end, unless a frame's rendering already did.</summary>
    private readonly ref struct SceneScope
    {
        public SceneScope()
        {
            // Kept in the scope, so Dispose ends the scene on the device it began with, even if
            // UseDevice changes the static one in between.
            Device = SceneRendering.Device;
            if (Device is null)
                return;
            if (_sceneDepth++ == 0)
            {
                Device.BeginScene();
                // A target set through ActiveTarget in an earlier scene has to be set again in the
                // new one. When the screen is bound no call is made.
                if (_bound is { IsDestroyed: false } bound)
                    Device.SetTarget(bound, _boundViewport);
            }
        }

        public IRenderDevice? Device { get; }

        public void Dispose()
        {
            // A scope that found no device did not count itself in, so it must not count itself
            // out.
            if (Device is not null && --_sceneDepth == 0)
                Device.EndScene();
        }
    }
}
