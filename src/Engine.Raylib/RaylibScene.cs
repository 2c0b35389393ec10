/*
 * Renders a frame's 3D content with raw rlgl calls and instancing. Draw copies the instances of
 * all batches into one buffer, optionally renders depth from the light, paints the sky, then draws
 * the batches in an opaque and a blended pass. The passes find a batch's instances by its byte
 * offset, so they must walk the batches in the order of the upload. Meshes are copied to the GPU
 * when first drawn and cached by version, and those left undrawn are dropped from time to time.
 * Draw hands OpenGL back in the state raylib's 2D drawing needs, since the interface follows.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RShader = Raylib_cs.Shader;
using UniformType = Raylib_cs.ShaderUniformDataType;

namespace Brawlfield.Engine.Raylib;

/// <summary>Draws the 3D part of a frame: optional shadow map, sky gradient, then every batch as one instanced call,
/// opaque first and blended ones after. Meshes are uploaded once (again when their version changes).</summary>
internal sealed unsafe class RaylibScene : IDisposable
{
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    /// <summary>
    /// Bytes from one instance to the next. DrawInstanced reads the model matrix at 0, the colour
    /// at 64 and the emission at 80, so InstanceData's field order must agree with those offsets.
    /// </summary>
    static readonly int InstanceStride = Marshal.SizeOf<InstanceData>();

    readonly RShader _scene, _depth, _sky;
    readonly Locs _loc;
    readonly int _depthLightVP, _skyInvVP, _skyViewport, _skyCamera, _skyTop, _skyHorizon, _skyGround,
        _skySunDir, _skySunColor, _skySunCos, _skyStars, _skyClouds, _skyCloudColor;
    readonly Dictionary<Mesh, GpuMesh> _meshes = new();
    readonly uint[] _instanceBuffers = new uint[3];
    /// <summary>
    /// Sizes in bytes, not instances, matching _instanceBuffers slot by slot.
    /// </summary>
    readonly int[] _instanceCapacity = new int[3];
    /// <summary>
    /// The slot filled by the latest upload, which the current Draw reads from.
    /// </summary>
    int _bufferIndex;
    /// <summary>
    /// Counts calls to Draw, including those that render to a texture, so mesh ages are measured in
    /// draws and not in window frames.
    /// </summary>
    long _frameNo;
    /// <summary>
    /// Both stay 0 until a light first asks for shadows.
    /// </summary>
    uint _shadowFbo, _shadowDepth;
    /// <summary>
    /// Set after a failed attempt so that it is not repeated, and the warning not logged again, on
    /// later frames.
    /// </summary>
    bool _shadowsBroken;

    /// <summary>
    /// Covers the shadow pass as well as the main one, so an opaque batch that casts a shadow
    /// counts twice. The sky is not counted.
    /// </summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Uniform locations in the scene shader, looked up once. A location is -1 when the linked
    /// shader has no active uniform of that name.
    /// </summary>
    struct Locs
    {
        public int ViewProj, LightViewProj, NormalOffset, CameraPos, LightDir, LightColor, Ambient, HemiSky, HemiGround,
            FogColor, FogDensity, Unlit, SoftDisc, ShadowsOn, ShadowMap, ShadowTexel, ShadowBias, ShadowStrength;
    }

    /// <summary>
    /// The GPU copy of one mesh. Version is the mesh version it was built from, and LastUsed is the
    /// _frameNo of its latest draw.
    /// </summary>
    sealed class GpuMesh
    {
        public uint Vao, Vbo, Ebo;
        public int IndexCount, VertexCount, Version;
        public bool Indexed;
        public long LastUsed;
    }

    /// <summary>
    /// The layout is read by OpenGL: position at byte 0, normal at 12, UV at 24, colour at 32, 36
    /// bytes in all. Upload repeats these offsets, so change both together.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector2 UV;
        public uint Color;
    }

    public RaylibScene()
    {
        _scene = LoadShader(RaylibShaders.SceneVertex, RaylibShaders.SceneFragment, "scene");
        _depth = LoadShader(RaylibShaders.DepthVertex, RaylibShaders.DepthFragment, "shadow depth");
        // With no vertex shader given, raylib supplies its default one, which is why the sky is
        // drawn as an ordinary raylib rectangle.
        _sky = LoadShader(null, RaylibShaders.SkyFragment, "sky");
        int L(string n) => Rl.GetShaderLocation(_scene, n);
        _loc = new Locs
        {
            ViewProj = L("viewProj"), LightViewProj = L("lightViewProj"), NormalOffset = L("normalOffset"), CameraPos = L("cameraPos"),
            LightDir = L("lightDir"), LightColor = L("lightColor"), Ambient = L("ambient"), HemiSky = L("hemiSky"), HemiGround = L("hemiGround"),
            FogColor = L("fogColor"), FogDensity = L("fogDensity"), Unlit = L("unlit"), SoftDisc = L("softDisc"), ShadowsOn = L("shadowsOn"),
            ShadowMap = L("shadowMap"), ShadowTexel = L("shadowTexel"), ShadowBias = L("shadowBias"), ShadowStrength = L("shadowStrength"),
        };
        _depthLightVP = Rl.GetShaderLocation(_depth, "lightViewProj");
        _skyInvVP = Rl.GetShaderLocation(_sky, "invViewProj");
        _skyViewport = Rl.GetShaderLocation(_sky, "viewport");
        _skyCamera = Rl.GetShaderLocation(_sky, "cameraPos");
        _skyTop = Rl.GetShaderLocation(_sky, "skyTop");
        _skyHorizon = Rl.GetShaderLocation(_sky, "skyHorizon");
        _skyGround = Rl.GetShaderLocation(_sky, "skyGround");
        _skySunDir = Rl.GetShaderLocation(_sky, "sunDir");
        _skySunColor = Rl.GetShaderLocation(_sky, "sunColor");
        _skySunCos = Rl.GetShaderLocation(_sky, "sunCos");
        _skyStars = Rl.GetShaderLocation(_sky, "stars");
        _skyClouds = Rl.GetShaderLocation(_sky, "clouds");
        _skyCloudColor = Rl.GetShaderLocation(_sky, "cloudColor");
    }

    static RShader LoadShader(string vs, string fs, string what)
    {
        var s = Rl.LoadShaderFromMemory(vs, fs);
        // raylib falls back to its default shader when compiling fails, so getting that id back
        // counts as failure too.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"The {what} shader did not compile on this GPU driver (see the messages above)");
        return s;
    }

    /// <summary>GL clip space keeps depth in -1..1; the engine's projections give 0..1.</summary>
    static readonly Matrix4x4 DepthToGl = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    /// <summary>Paints the scene into the bound framebuffer of <paramref name="width"/> × <paramref name="height"/> pixels;
    /// <paramref name="targetFramebuffer"/> names it when it is not the window's, so the shadow pass can hand it back.</summary>
    public void Draw(RenderFrame frame, int width, int height, uint targetFramebuffer = 0)
    {
        _frameNo++;
        DrawCalls = 0;
        var clear = frame.View.UseSky ? frame.Environment.SkyHorizon : frame.ClearColor;
        Rl.ClearBackground(RaylibRenderer.ToRl(clear));
        // Flushes what raylib has queued, since the raw OpenGL calls below would otherwise run
        // ahead of it.
        Rlgl.DrawRenderBatchActive();

        int instances = UploadInstances(frame);
        // Read after the upload, which moves _bufferIndex to the next slot.
        uint ibo = _instanceBuffers[_bufferIndex];

        // EnsureShadowMap is asked last, so no shadow map is created until a light wants one.
        bool shadows = frame.Light.Enabled && frame.Light.Shadows && EnsureShadowMap();
        if (shadows && instances > 0)
        {
            DrawShadowMap(frame, ibo, width, height);
            // The shadow pass ends with the window's framebuffer bound; without this the rest of
            // the scene would land in the window and not in the target.
            if (targetFramebuffer != 0) Rlgl.EnableFramebuffer(targetFramebuffer);
        }

        if (frame.View.UseSky) DrawSky(frame, width, height);

        if (instances > 0) DrawBatches(frame, ibo, shadows);

        // Leave the state as raylib's 2D drawing expects it.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // True on every 512th draw, which keeps the scan of the mesh cache off most frames.
        if ((_frameNo & 511) == 0) EvictUnusedMeshes();
    }

    /// <summary>All batches' instances go into one buffer (a ring of three, so the GPU may still read the last ones).</summary>
    int UploadInstances(RenderFrame frame)
    {
        int total = 0;
        foreach (var b in frame.Batches) total += b.Count;
        // With nothing to draw the ring stays where it is, and Draw skips the shadow and batch
        // passes.
        if (total == 0) return 0;
        _bufferIndex = (_bufferIndex + 1) % _instanceBuffers.Length;
        int bytes = total * InstanceStride;
        if (_instanceBuffers[_bufferIndex] == 0 || _instanceCapacity[_bufferIndex] < bytes)
        {
            if (_instanceBuffers[_bufferIndex] != 0) Rlgl.UnloadVertexBuffer(_instanceBuffers[_bufferIndex]);
            // Half as much room again, and never less than 4096 instances, so a slowly growing
            // scene does not reallocate each time. 10000 instances get room for 15000, while 2000
            // get 4096.
            int cap = Math.Max(bytes * 3 / 2, 4096 * InstanceStride);
            _instanceBuffers[_bufferIndex] = Rlgl.LoadVertexBuffer(null, cap, true);
            _instanceCapacity[_bufferIndex] = cap;
        }
        uint vbo = _instanceBuffers[_bufferIndex];
        int offset = 0;
        foreach (var b in frame.Batches)
        {
            if (b.Count == 0) continue;
            fixed (InstanceData* p = b.Instances)
                Rlgl.UpdateVertexBuffer(vbo, p, b.Count * InstanceStride, offset);
            // Batches lie end to end in list order. If the first holds 100 instances, the second
            // starts at 100 × InstanceStride, and both draw passes rebuild the same offsets.
            offset += b.Count * InstanceStride;
        }
        return total;
    }

    bool EnsureShadowMap()
    {
        if (_shadowFbo != 0) return true;
        if (_shadowsBroken) return false;
        int size = RenderSystem.ShadowMapResolution;
        _shadowFbo = Rlgl.LoadFramebuffer();
        // The last argument asks for a texture and not a renderbuffer, because DrawBatches samples
        // it.
        _shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepth, Raylib_cs.FramebufferAttachType.Depth, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        if (_shadowFbo == 0 || _shadowDepth == 0 || !Rlgl.FramebufferComplete(_shadowFbo))
        {
            Log.Warning("Shadows are off: this GPU driver cannot render into a depth texture");
            _shadowsBroken = true;
            if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
            // Zero again, so that Dispose does not unload it a second time.
            _shadowFbo = 0;
            return false;
        }
        return true;
    }

    void DrawShadowMap(RenderFrame frame, uint ibo, int width, int height)
    {
        int size = RenderSystem.ShadowMapResolution;
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, size, size);
        // Clearing obeys the depth mask, so depth writing must be on before the clear or old
        // depths would remain.
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(_depth.Id);
        // DepthToGl turns z into 2z - w, so with w = 1 the depths 0, 0.5 and 1 become -1, 0 and 1.
        // The transpose converts from System.Numerics' row-vector layout to the one raylib
        // expects.
        Rlgl.SetUniformMatrix(_depthLightVP, Matrix4x4.Transpose(frame.Light.ShadowViewProjection * DepthToGl));
        int offset = 0;
        foreach (var b in frame.Batches)
        {
            // Blended batches cast no shadow, because a depth map can only record a surface as
            // fully there.
            if (b.Count > 0 && (b.Flags & (BatchFlags.NoShadow | BatchFlags.Transparent)) == 0)
            {
                if ((b.Flags & BatchFlags.DoubleSided) != 0) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
                DrawInstanced(b, ibo, offset);
            }
            // Skipped batches still occupy space in the buffer, so the offset moves on for them
            // too.
            offset += b.Count * InstanceStride;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableFramebuffer();
        // The viewport was set to the shadow map's size and must match the real target again
        // before the sky and batches are drawn.
        Rlgl.Viewport(0, 0, width, height);
    }

    void DrawSky(RenderFrame frame, int width, int height)
    {
        var env = frame.Environment;
        // Inverted without DepthToGl, so depths put through this matrix are in the engine's 0..1
        // range and not OpenGL's.
        Matrix4x4.Invert(frame.View.ViewProjection, out var inv);
        // With the depth test off OpenGL writes no depth either, so the sky cannot hide any batch
        // drawn after it.
        Rlgl.DisableDepthTest();
        Rl.BeginShaderMode(_sky);
        // BeginShaderMode only records the shader; the program must be current before a matrix uniform is set.
        Rlgl.EnableShader(_sky.Id);
        Rlgl.SetUniformMatrix(_skyInvVP, Matrix4x4.Transpose(inv));
        SetVec2(_sky, _skyViewport, new Vector2(width, height));
        SetVec3(_sky, _skyCamera, frame.View.Position);
        SetVec3(_sky, _skyTop, Display(env.SkyTop));
        SetVec3(_sky, _skyHorizon, Display(env.SkyHorizon));
        // Below the horizon the sky shows past the edge of the ground: with fog on, that distance is fog.
        SetVec3(_sky, _skyGround, Display(env.FogDensity > 0f ? env.FogColor : Color.Lerp(env.SkyHorizon, env.AmbientGround, 0.35f)));
        // The sun sits where the main light comes from; without a light there is no disc.
        bool sun = frame.Light.Enabled && env.SunDisc > 0f && frame.Light.Direction.LengthSquared() > 1e-12f;
        // Light.Direction is the way the light travels, so the sun lies the opposite way. Without
        // a sun, straight up merely serves as a valid unit vector.
        SetVec3(_sky, _skySunDir, sun ? -Vector3.Normalize(frame.Light.Direction) : Vector3.UnitY);
        SetVec3(_sky, _skySunColor, sun ? Display(frame.Light.Color) : Vector3.Zero);
        // SunDisc is the disc's full width in degrees, and the shader gets the cosine of half of
        // it: a disc of 10 gives cos 5° ≈ 0.996.
        SetFloat(_sky, _skySunCos, sun ? MathF.Cos(env.SunDisc * 0.5f * MathF.PI / 180f) : 1f);
        SetFloat(_sky, _skyStars, env.Stars);
        SetFloat(_sky, _skyClouds, env.Clouds);
        SetVec3(_sky, _skyCloudColor, Display(env.CloudColor));
        Rl.DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
        // Leaving shader mode flushes the queued rectangle, so the sky is really painted before
        // the batches' direct calls begin.
        Rl.EndShaderMode();
    }

    void DrawBatches(RenderFrame frame, uint ibo, bool shadows)
    {
        var view = frame.View;
        var env = frame.Environment;
        var light = frame.Light;
        Rlgl.EnableShader(_scene.Id);
        Rlgl.SetUniformMatrix(_loc.ViewProj, Matrix4x4.Transpose(view.ViewProjection * DepthToGl));
        SetVec3(_scene, _loc.CameraPos, view.Position);
        // The fixed direction avoids normalising whatever a disabled light holds. Its colour is
        // zero in that case, so it adds no light.
        SetVec3(_scene, _loc.LightDir, light.Enabled ? Vector3.Normalize(light.Direction) : -Vector3.UnitY);
        SetVec3(_scene, _loc.LightColor, light.Enabled ? Linear(light.Color) * light.Intensity : Vector3.Zero);
        SetVec3(_scene, _loc.Ambient, Linear(env.Ambient));
        SetVec3(_scene, _loc.HemiSky, Linear(env.SkyTop) * env.HemisphereIntensity);
        SetVec3(_scene, _loc.HemiGround, Linear(env.AmbientGround) * env.HemisphereIntensity);
        SetVec3(_scene, _loc.FogColor, Linear(env.FogColor));
        SetFloat(_scene, _loc.FogDensity, env.FogDensity);
        SetInt(_scene, _loc.ShadowsOn, shadows ? 1 : 0);
        if (shadows)
        {
            // The light's box: its width over the map gives a texel in metres; its depth turns metres into depth units.
            var svp = light.ShadowViewProjection;
            // The column's length is 2 divided by the box's width. A box 40 m wide gives 0.05, and
            // with a map of 2048 texels a texel is 2 / (0.05 × 2048) ≈ 0.0195 m, the same as 40 /
            // 2048.
            float texelWorld = 2f / (new Vector3(svp.M11, svp.M21, svp.M31).Length() * RenderSystem.ShadowMapResolution);
            // For an orthographic box 100 m deep this is 0.01 depth units per metre.
            float depthPerMetre = new Vector3(svp.M13, svp.M23, svp.M33).Length();
            // DepthToGl is left out on purpose. OpenGL stores depth as 0..1, which undoes that
            // step: 0.25 becomes -0.5 in clip space and 0.25 again in the map, so the engine's own
            // depth can be compared directly.
            Rlgl.SetUniformMatrix(_loc.LightViewProj, Matrix4x4.Transpose(svp));
            SetFloat(_scene, _loc.NormalOffset, texelWorld * 1.5f);
            SetFloat(_scene, _loc.ShadowTexel, 1f / RenderSystem.ShadowMapResolution);
            // One texel's length expressed as depth, so the bias follows the box and the map size:
            // 0.01 × 0.0195 ≈ 0.0002 in the example above.
            SetFloat(_scene, _loc.ShadowBias, depthPerMetre * texelWorld * 1.0f);
            SetFloat(_scene, _loc.ShadowStrength, light.ShadowStrength);
            // Slot 1 holds the shadow map, and the sampler uniform below must carry the same
            // number.
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_shadowDepth);
            SetInt(_scene, _loc.ShadowMap, 1);
        }
        else
        {
            Rlgl.SetUniformMatrix(_loc.LightViewProj, Matrix4x4.Identity);
            SetFloat(_scene, _loc.NormalOffset, 0f);
        }

        Rlgl.EnableDepthTest();
        // Opaque batches go first and write depth. Blended ones are then tested against that depth
        // but do not write it, so they disappear behind solid things without cutting holes in each
        // other. They are drawn in list order; nothing is sorted here.
        for (int pass = 0; pass < 2; pass++)
        {
            bool blended = pass == 1;
            if (blended) { Rlgl.EnableColorBlend(); Rlgl.DisableDepthMask(); }
            else { Rlgl.DisableColorBlend(); Rlgl.EnableDepthMask(); }
            // Both passes walk the whole list, so the offset starts again from the beginning of
            // the buffer.
            int offset = 0;
            foreach (var b in frame.Batches)
            {
                if (b.Count > 0 && ((b.Flags & BatchFlags.Transparent) != 0) == blended)
                {
                    if ((b.Flags & BatchFlags.DoubleSided) != 0) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
                    SetInt(_scene, _loc.Unlit, (b.Flags & BatchFlags.Unlit) != 0 ? 1 : 0);
                    SetInt(_scene, _loc.SoftDisc, (b.Flags & BatchFlags.SoftDisc) != 0 ? 1 : 0);
                    DrawInstanced(b, ibo, offset);
                }
                offset += b.Count * InstanceStride;
            }
        }
        // raylib's 2D drawing works with slot 0, so that slot is made active again and the shadow
        // map is unbound.
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
    }

    /// <summary>
    /// Draws one batch in one call for whichever shader is current. The instance attributes are
    /// pointed at the batch's byte offset anew each time, because the mesh's vertex array still
    /// holds the offsets of its previous draw.
    /// </summary>
    void DrawInstanced(RenderBatch b, uint ibo, int offset)
    {
        var gpu = Upload(b.Mesh);
        // An empty mesh has nothing to upload or draw.
        if (gpu == null) return;
        Rlgl.EnableVertexArray(gpu.Vao);
        Rlgl.EnableVertexBuffer(ibo);
        // A matrix attribute fills four consecutive slots of four floats, here at 0, 16, 32 and 48
        // bytes into the instance.
        for (uint c = 0; c < 4; c++)
            InstanceAttribute(RaylibShaders.AttribInstanceModel + c, offset + (int)c * 16);
        InstanceAttribute(RaylibShaders.AttribInstanceColor, offset + 64);
        InstanceAttribute(RaylibShaders.AttribInstanceEmission, offset + 80);
        if (gpu.Indexed) Rlgl.DrawVertexArrayElementsInstanced(0, gpu.IndexCount, null, b.Count);
        else Rlgl.DrawVertexArrayInstanced(0, gpu.VertexCount, b.Count);
        DrawCalls++;
    }

    static void InstanceAttribute(uint index, int offset)
    {
        Rlgl.SetVertexAttribute(index, 4, GlFloat, false, InstanceStride, offset);
        Rlgl.EnableVertexAttribute(index);
        // Divisor 1 advances the attribute once per instance; with 0 it would advance per vertex.
        Rlgl.SetVertexAttributeDivisor(index, 1);
    }

    GpuMesh Upload(Mesh mesh)
    {
        // A copy is reused only while its version equals the mesh's, so code that edits a mesh
        // must change its version for the edit to show.
        if (_meshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.version)
        {
            gpu.LastUsed = _frameNo;
            return gpu;
        }
        if (gpu != null) Release(gpu);
        if (mesh.vertexCount == 0) return null;

        // Index buffers hold 16-bit indices; bigger meshes are drawn unindexed.
        bool indexed = mesh.vertexCount <= ushort.MaxValue + 1;
        var src = mesh.vertices; var nrm = mesh.normals; var uv = mesh.uv; var col = mesh.colors; var idx = mesh.indices;
        // An unindexed copy holds one vertex per index, with shared ones repeated: 70000 vertices
        // used by 300000 indices become 300000 vertices.
        int n = indexed ? mesh.vertexCount : idx.Length;
        var verts = new Vertex[n];
        for (int k = 0; k < n; k++)
        {
            int i = indexed ? k : idx[k];
            // A mesh without colours gets opaque white. For the others Pack supplies the byte
            // order that attribute 3 reads.
            verts[k] = new Vertex { Position = src[i], Normal = nrm[i], UV = uv[i], Color = mesh.hasColors ? Pack(col[i]) : 0xFFFFFFFFu };
        }
        gpu = new GpuMesh { Version = mesh.version, Indexed = indexed, VertexCount = n, IndexCount = idx.Length, LastUsed = _frameNo };
        gpu.Vao = Rlgl.LoadVertexArray();
        // The vertex array records the attribute setup and the index buffer, so it has to be bound
        // before them.
        Rlgl.EnableVertexArray(gpu.Vao);
        int stride = sizeof(Vertex);
        fixed (Vertex* p = verts) gpu.Vbo = Rlgl.LoadVertexBuffer(p, n * stride, false);
        // Slots 0 to 3 are position, UV, normal and colour, while UV comes after the normal in
        // memory, hence the order of these calls.
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, stride, 0); Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, stride, 12); Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, stride, 24); Rlgl.EnableVertexAttribute(1);
        // Normalised bytes, so 0..255 reaches the shader as 0..1.
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, stride, 32); Rlgl.EnableVertexAttribute(3);
        if (indexed)
        {
            var shorts = new ushort[idx.Length];
            for (int k = 0; k < idx.Length; k++) shorts[k] = (ushort)idx[k];
            // Loaded while the vertex array is still bound, which ties the index buffer to it;
            // DrawInstanced then needs to bind only the array.
            fixed (ushort* p = shorts) gpu.Ebo = Rlgl.LoadVertexBufferElement(p, shorts.Length * sizeof(ushort), false);
        }
        Rlgl.DisableVertexArray();
        _meshes[mesh] = gpu;
        return gpu;
    }

    /// <summary>
    /// Red goes in the lowest byte, so little-endian memory reads R, G, B, A. Red 255, green 128,
    /// blue 0 and alpha 255 pack to 0xFF0080FF.
    /// </summary>
    static uint Pack(Color c) => (uint)(c.R8 | (c.G8 << 8) | (c.B8 << 16) | (c.A8 << 24));

    /// <summary>
    /// An id of 0 means the part was never made, as with the index buffer of an unindexed mesh.
    /// </summary>
    static void Release(GpuMesh g)
    {
        if (g.Ebo != 0) Rlgl.UnloadVertexBuffer(g.Ebo);
        if (g.Vbo != 0) Rlgl.UnloadVertexBuffer(g.Vbo);
        if (g.Vao != 0) Rlgl.UnloadVertexArray(g.Vao);
    }

    /// <summary>Meshes made at run time (maps, generated parts) leave the GPU once nothing has drawn them for a while.</summary>
    void EvictUnusedMeshes()
    {
        // Stale meshes are gathered first and removed after the loop; the list is not allocated
        // when there are none. A mesh that is drawn again later is simply uploaded again.
        List<Mesh> stale = null;
        // The scan runs at multiples of 512, so the real age at removal varies. A mesh last drawn
        // at 100 survives the scan at 512, being 412 old, and goes at 1024. Read-only meshes stay
        // until Dispose.
        foreach (var (mesh, gpu) in _meshes)
            if (!mesh.isReadOnly && _frameNo - gpu.LastUsed > 600) (stale ??= new()).Add(mesh);
        if (stale == null) return;
        foreach (var m in stale) { Release(_meshes[m]); _meshes.Remove(m); }
    }

    /// <summary>
    /// These setters skip negative locations, so a uniform the shader compiler dropped as unused
    /// does no harm.
    /// </summary>
    static void SetInt(RShader s, int loc, int v) { if (loc >= 0) Rl.SetShaderValue(s, loc, v, UniformType.Int); }
    static void SetFloat(RShader s, int loc, float v) { if (loc >= 0) Rl.SetShaderValue(s, loc, v, UniformType.Float); }
    static void SetVec2(RShader s, int loc, Vector2 v) { if (loc >= 0) Rl.SetShaderValue(s, loc, v, UniformType.Vec2); }
    static void SetVec3(RShader s, int loc, Vector3 v) { if (loc >= 0) Rl.SetShaderValue(s, loc, v, UniformType.Vec3); }

    /// <summary>
    /// Passes the authored values through unchanged for the sky shader. A channel of 0.5 stays 0.5
    /// here, while Linear makes it 0.25 for the lighting sums.
    /// </summary>
    static Vector3 Display(Color c) => new(c.r, c.g, c.b);

    /// <summary>Colours are authored for display; lighting sums happen in linear light (gamma 2, as the shader decodes them).</summary>
    static Vector3 Linear(Color c) => new(c.r * c.r, c.g * c.g, c.b * c.b);

    /// <summary>
    /// Needs the OpenGL context, so it must run before the window closes.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _meshes.Values) Release(g);
        _meshes.Clear();
        // Slots of the ring that were never filled are still 0 and are passed over.
        foreach (var b in _instanceBuffers) if (b != 0) Rlgl.UnloadVertexBuffer(b);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        Rl.UnloadShader(_scene);
        Rl.UnloadShader(_depth);
        Rl.UnloadShader(_sky);
    }
}
