/*
 * Draw sorts the cameras, then DrawCamera handles them one by one: it clears the camera's
 * rectangle, has the shared DrawList rebuilt for that camera, uploads all its instances into one
 * buffer and issues a draw per batch. Meshes and textures come from the two caches, which the
 * window owns and disposes. The 2-D drawing of the window library shares the same GL state, so
 * queued 2-D work is flushed before a view and the state is put back after it. The constructor
 * needs an open window, and Dispose must run before that window closes.
 */
using System.Numerics;
using Crumbleworks.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Color = Crumbleworks.Engine.Rendering.Color;
using Texture2D = Crumbleworks.Engine.Rendering.Texture2D;

namespace Crumbleworks.Engine.Raylib;

/// <summary>
/// Draws every enabled camera's view, in increasing depth, from the host's <see cref="RenderWorld"/>:
/// one instanced draw call per batch of the camera's <see cref="DrawList"/>. Our world is left-handed,
/// and the camera's projection keeps it that way, so +X shows on the right; front faces therefore wind
/// clockwise on screen, and GL's "front" (counter-clockwise) faces are the ones culled.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>
    /// Bytes from one instance to the next in the buffer. DrawList's float order has to match the
    /// shader's attributes from location 8 on.
    /// </summary>
    const int InstanceStride = DrawList.FloatsPerInstance * sizeof(float);
    /// <summary>
    /// The integer codes that Rlgl.SetCullFace takes.
    /// </summary>
    const int CullFront = 0, CullBack = 1;

    readonly GpuMeshCache meshes;
    readonly GpuTextureCache textures;
    readonly DrawList list = new();
    /// <summary>
    /// Stands in for the texture of particle batches that have none. It is plain pixel data until
    /// the texture cache uploads it on first use.
    /// </summary>
    readonly Texture2D dot = MakeDot(32);
    readonly Vector4[] pointPositions = new Vector4[LitShader.MaxPointLights];
    readonly Vector3[] pointColors = new Vector3[LitShader.MaxPointLights];
    /// <summary>
    /// Squared distances to the eye, slot for slot with pointPositions and pointColors. Only the
    /// slots below the current camera's light count are meaningful.
    /// </summary>
    readonly float[] pointDistances = new float[LitShader.MaxPointLights];
    Camera[] order = new Camera[4];
    Shader shader;
    uint instanceBuffer;
    /// <summary>
    /// Size of instanceBuffer in bytes, not instances.
    /// </summary>
    int instanceCapacity;
    readonly int locViewProjection, locEye, locLightDirection, locLightColor, locAmbient,
        locPointCount, locPointPositions, locPointColors, locFogParams, locFogColor, locTexture;

    public SceneRenderer(GpuMeshCache meshes, GpuTextureCache textures)
    {
        this.meshes = meshes;
        this.textures = textures;
        shader = RL.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        // The window library can hand back its default shader when compiling fails, so a nonzero
        // id alone does not prove success.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The 3-D shader did not compile; the window's GL driver may be older than OpenGL 3.3.");
        // These names must match the uniforms in LitShader. A name the linked shader lacks gives
        // -1, and GL ignores writes to that location, so a typo shows up as wrong lighting rather
        // than an error.
        locViewProjection = RL.GetShaderLocation(shader, "viewProjection");
        locEye = RL.GetShaderLocation(shader, "eyePosition");
        locLightDirection = RL.GetShaderLocation(shader, "lightDirection");
        locLightColor = RL.GetShaderLocation(shader, "lightColor");
        locAmbient = RL.GetShaderLocation(shader, "ambientColor");
        locPointCount = RL.GetShaderLocation(shader, "pointCount");
        locPointPositions = RL.GetShaderLocation(shader, "pointPositions");
        locPointColors = RL.GetShaderLocation(shader, "pointColors");
        locFogParams = RL.GetShaderLocation(shader, "fogParams");
        locFogColor = RL.GetShaderLocation(shader, "fogColor");
        locTexture = RL.GetShaderLocation(shader, "texture0");
    }

    /// <summary>Batches and instances drawn in the last frame, for diagnostics.</summary>
    public int LastBatches { get; private set; }
    public int LastInstances { get; private set; }

    public void Draw(RenderWorld world, int screenWidth, int screenHeight)
    {
        LastBatches = LastInstances = 0;
        int cameras = SortCameras(world);
        if (cameras == 0)
        {
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            return;
        }
        for (int i = 0; i < cameras; i++)
        {
            DrawCamera(world, order[i], screenWidth, screenHeight);
            // Clears the slot so the reused array does not keep a destroyed camera alive.
            order[i] = null!;
        }
    }

    /// <summary>
    /// Fills the front of order by insertion sort and returns how many entries count. Cameras with
    /// depths 1, 0, 1 come out as second, first, third.
    /// </summary>
    int SortCameras(RenderWorld world)
    {
        ReadOnlySpan<Camera> all = world.Cameras;
        // The old contents need no copying, because Draw empties the slots it has used.
        if (order.Length < all.Length) order = new Camera[Math.Max(all.Length, order.Length * 2)];
        int n = 0;
        foreach (Camera c in all)
        {
            // Insertion keeps equal depths in the order the cameras were enabled.
            int j = n++;
            while (j > 0 && order[j - 1].Depth > c.Depth)
            {
                order[j] = order[j - 1];
                j--;
            }
            order[j] = c;
        }
        return n;
    }

    unsafe void DrawCamera(RenderWorld world, Camera camera, int screenWidth, int screenHeight)
    {
        var r = camera.PixelRect;
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y);
        // At least one pixel each way, so a camera with a tiny or empty rectangle still gives a
        // valid scissor and viewport.
        int w = Math.Max(1, (int)MathF.Round(r.Width)), h = Math.Max(1, (int)MathF.Round(r.Height));

        // Queued 2-D shapes must reach the screen before the scissor and other state change, or
        // they would be drawn under this camera's settings.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        // Runs with the scissor on, which confines the clear to this camera's rectangle and spares
        // the views drawn earlier.
        Clear(world.Environment, camera, x, y, w, h, screenHeight);

        list.Build(world, camera);
        if (list.InstanceCount > 0)
        {
            Upload(list.InstanceData);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            // Set only after Clear, whose sky gradient is placed in whole-window coordinates and
            // needs the full viewport.
            Rlgl.Viewport(x, y, w, h);
            Rlgl.EnableShader(shader.Id);
            // Uniform writes go to the bound program, so the shader has to be enabled first.
            SetCameraUniforms(world, camera);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
            // Matches no real pass, provided DrawPass has no member of value -1, so the first
            // batch sets its state.
            DrawPass pass = (DrawPass)(-1);
            foreach (ref readonly DrawBatch batch in list.Batches)
            {
                if (batch.Pass != pass)
                {
                    pass = batch.Pass;
                    SetPassState(pass);
                }
                DrawInstances(batch);
            }
            LastInstances += list.InstanceCount;
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
            // The 2-D drawing that follows relies on the state restored from here on. The depth
            // mask matters to the next camera too: GL does not clear depth while depth writes are
            // off.
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullBack);
            Rlgl.EnableColorBlend();
            Rlgl.ActiveTextureSlot(0);
            Rlgl.DisableTexture();
            Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        }
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Each case sets blending, depth writes and culling together, so no switch leaks from the
    /// previous pass. The depth test stays on throughout: see-through batches are hidden behind
    /// opaque ones but write no depth themselves. The default case also shows back faces.
    /// </summary>
    static void SetPassState(DrawPass pass)
    {
        switch (pass)
        {
            case DrawPass.Opaque:
                Rlgl.DisableColorBlend();
                Rlgl.EnableDepthMask();
                Rlgl.EnableBackfaceCulling();
                break;
            case DrawPass.Transparent:
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
                Rlgl.EnableBackfaceCulling();
                break;
            default:
                Rlgl.EnableColorBlend();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                break;
        }
    }

    unsafe void DrawInstances(in DrawBatch batch)
    {
        // Both cache lookups may upload and so change GL bindings. They therefore come before the
        // texture, vertex array and instance buffer are bound.
        GpuMeshCache.Entry? mesh = meshes.Get(batch.Mesh);
        if (mesh is null) return;
        Texture2D? texture = batch.Texture ?? (batch.Pass == DrawPass.Particles ? dot : null);
        // The library's default texture is a white pixel, so an untextured batch shows its
        // instance colour alone.
        uint textureId = texture is null ? Rlgl.GetTextureIdDefault() : textures.GetId(texture);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);

        Rlgl.EnableVertexArray(mesh.Vao);
        Rlgl.EnableVertexBuffer(instanceBuffer);
        int offset = batch.FirstInstance * InstanceStride;
        // Instances of all batches share one buffer, and the draw call takes no first instance, so
        // the attributes are pointed at this batch's start instead. They are set on every draw
        // because the mesh's vertex array remembers the offsets, and the buffer, of its last use.
        // Each vec4 is 16 bytes, and divisor 1 advances it per instance, not per vertex.
        for (int k = 0; k < LitShader.InstanceVec4s; k++)
        {
            uint location = (uint)(LitShader.InstanceAttribute + k);
            Rlgl.SetVertexAttribute(location, 4, Rlgl.FLOAT, false, InstanceStride, offset + k * 16);
            Rlgl.EnableVertexAttribute(location);
            Rlgl.SetVertexAttributeDivisor(location, 1);
        }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.IndexCount, null, batch.InstanceCount);
        LastBatches++;
    }

    unsafe void Upload(ReadOnlySpan<float> data)
    {
        int bytes = data.Length * sizeof(float);
        if (bytes > instanceCapacity || instanceBuffer == 0)
        {
            if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
            // Room for at least 64 instances, then at least double, so slow growth does not
            // reallocate each frame. From 64, a request for 65 gives 128, and one for 300 gives
            // 300.
            instanceCapacity = Math.Max(bytes, Math.Max(instanceCapacity * 2, 64 * InstanceStride));
            instanceBuffer = Rlgl.LoadVertexBuffer(null, instanceCapacity, true);
        }
        fixed (float* p = data) Rlgl.UpdateVertexBuffer(instanceBuffer, p, bytes, 0);
    }

    unsafe void SetCameraUniforms(RenderWorld world, Camera camera)
    {
        // Numerics matrices are built for row vectors, with translation in the last row. The
        // shader multiplies a column vector, so the matrix is transposed.
        Rlgl.SetUniformMatrix(locViewProjection, Matrix4x4.Transpose(camera.ViewProjectionMatrix));
        Vector3 eye = camera.Transform.Position;
        SetVec3(locEye, eye);

        Light? sun = null;
        // Below any non-negative strength, so even a directional light of intensity 0 is picked
        // when it is the only one. Strength is intensity times the brightest channel, and a tie
        // keeps the earlier light.
        float best = -1f;
        int points = 0;
        foreach (Light l in world.Lights)
        {
            if (l.Type == LightType.Directional)
            {
                float strength = l.Intensity * MathF.Max(l.Color.R, MathF.Max(l.Color.G, l.Color.B));
                if (strength > best) { best = strength; sun = l; }
            }
            else
            {
                points = AddPointLight(l, eye, points);
            }
        }
        // Without a directional light the colour is black and the direction only has to be a valid
        // unit vector.
        SetVec3(locLightDirection, sun is null ? -Vector3.UnitY : Vector3.Normalize(sun.Transform.Forward));
        SetVec3(locLightColor, sun is null ? Vector3.Zero : Rgb(sun.Color) * sun.Intensity);

        RenderEnvironment env = world.Environment;
        SetVec3(locAmbient, Rgb(env.AmbientLight));
        // Sent even when zero, since uniforms keep their values between cameras. The arrays can
        // then stay stale, because the shader's loop reads none of them.
        Rlgl.SetUniform(locPointCount, &points, (int)ShaderUniformDataType.Int, 1);
        if (points > 0)
        {
            fixed (Vector4* p = pointPositions) Rlgl.SetUniform(locPointPositions, p, (int)ShaderUniformDataType.Vec4, points);
            fixed (Vector3* p = pointColors) Rlgl.SetUniform(locPointColors, p, (int)ShaderUniformDataType.Vec3, points);
        }
        // The shader tells these modes apart by thresholds at 0.5, 1.5 and 2.5, so the numbers
        // must stay in step with it.
        float mode = !env.Fog ? 0f : env.FogMode switch { FogMode.Linear => 1f, FogMode.Exponential => 2f, _ => 3f };
        var fog = new Vector4(mode, env.FogStartDistance, env.FogEndDistance, env.FogDensity);
        Rlgl.SetUniform(locFogParams, &fog, (int)ShaderUniformDataType.Vec4, 1);
        SetVec3(locFogColor, Rgb(env.FogColor));
        // A sampler uniform takes a texture unit number, here the unit DrawInstances binds to, not
        // a texture id.
        int slot = 0;
        Rlgl.SetUniform(locTexture, &slot, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>Keeps the nearest point lights to the eye.</summary>
    int AddPointLight(Light l, Vector3 eye, int count)
    {
        Vector3 p = l.Transform.Position;
        float d = Vector3.DistanceSquared(p, eye);
        int slot = count;
        // When full, the farthest stored light gives way if it is farther than the new one. With
        // squared distances 4, 9, 100 and 25, a light at 16 takes slot 2, while one at 121 finds
        // no slot and is dropped. The order of slots carries no meaning.
        if (count == LitShader.MaxPointLights)
        {
            slot = -1;
            float worst = d;
            for (int i = 0; i < count; i++)
                if (pointDistances[i] > worst) { worst = pointDistances[i]; slot = i; }
            if (slot < 0) return count;
        }
        else count++;
        pointDistances[slot] = d;
        // The shader divides by this range, so it is kept above zero.
        pointPositions[slot] = new Vector4(p, MathF.Max(l.Range, 1e-3f));
        pointColors[slot] = Rgb(l.Color) * l.Intensity;
        return count;
    }

    unsafe void SetVec3(int location, Vector3 v) => Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Flags without a case here clear nothing, so earlier colour and depth remain. Camera
    /// rectangles count y from the bottom: in a 600-high window, y 0 with height 200 puts the top
    /// of the gradient at 400.
    /// </summary>
    static void Clear(RenderEnvironment env, Camera camera, int x, int y, int w, int h, int screenHeight)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
            {
                Raylib_cs.Color c = ToRl(camera.BackgroundColor);
                Rlgl.ClearColor(c.R, c.G, c.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            }
            case CameraClearFlags.Skybox:
            {
                var (top, bottom) = env.SkyGradient();
                Raylib_cs.Color t = ToRl(top);
                Rlgl.ClearColor(t.R, t.G, t.B, 255);
                // Clears depth as well as colour; the gradient then covers the colour.
                Rlgl.ClearScreenBuffers();
                // 2-D drawing has its origin at the top-left corner.
                RL.DrawRectangleGradientV(x, screenHeight - y - h, w, h, t, ToRl(bottom));
                // Draws the gradient now, since left in the queue it would land on top of the 3-D
                // view.
                Rlgl.DrawRenderBatchActive();
                break;
            }
            case CameraClearFlags.Depth:
                // ClearScreenBuffers clears colour and depth together, so masking the colour
                // channels leaves only depth cleared.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    internal static Raylib_cs.Color ToRl(Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }

    /// <summary>
    /// White pixels whose alpha falls off from the centre, so the instance colour tints them. The
    /// factor 2.2 keeps the dot solid to about 0.55 of its radius: at 0.75 the alpha is 0.25 * 2.2
    /// = 0.55, stored as 140. Corners lie beyond the radius and clamp to 0.
    /// </summary>
    static Texture2D MakeDot(int size)
    {
        var t = new Texture2D(size, size) { Name = "Particle dot" };
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(255 * MathF.Min(1f, a * 2.2f))));
            }
        return t;
    }

    /// <summary>
    /// Frees only what this class created on the GPU. The handles are reset, so a second call does
    /// nothing.
    /// </summary>
    public void Dispose()
    {
        if (instanceBuffer != 0) Rlgl.UnloadVertexBuffer(instanceBuffer);
        instanceBuffer = 0;
        if (shader.Id != 0) RL.UnloadShader(shader);
        shader = default;
    }
}
