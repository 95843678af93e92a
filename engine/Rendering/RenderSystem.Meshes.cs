/*
 * Draws the meshes one camera sees, and holds the batching and instancing helpers that the shadow
 * pass also uses. DrawMeshes culls the renderers, groups opaque ones by mesh, material and shadow
 * flag, and draws each group in one call. See-through ones wait in a list and are drawn singly
 * afterwards. Batches, the instance buffer and the lit material are shared fields, so a pass must
 * call ClearBatches first, and ApplyMaterial must come directly before the DrawInstanced call it
 * is meant for.
 */
using System.Numerics;
using Raylib_cs;

namespace Loom;

internal sealed partial class RenderSystem
{
    private void DrawMeshes(Camera cam, Frustum frustum)
    {
        // The shadow pass fills the same batches, so its casters would be drawn again here if they
        // were not cleared.
        ClearBatches();
        _transparent.Clear();
        var camPos = cam.Transform.Position;
        // Pixels one world unit covers at distance 1 (perspective) or anywhere (orthographic).
        var pixelsPerUnit = cam.Orthographic
            ? cam.PixelRect.Height / (2f * MathF.Max(1e-4f, cam.OrthographicSize))
            : cam.PixelRect.Height / (2f * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * Mathx.Deg2Rad * 0.5f));
        if (cam.Orthographic)
        {
            // NaN tells PickLod that distance does not change the size on screen. Sorting below
            // reads the transform's position instead, since NaN would give no usable order.
            camPos = new Vector3(float.NaN);
        }
        foreach (var r in Renderers)
        {
            if (r is not MeshRenderer mr || !mr.IsActiveAndEnabled || mr.ShadowCastingMode == ShadowCastingMode.ShadowsOnly)
            {
                continue;
            }

            if (!cam.DrawsLayer(mr.SceneObject.Layer))
            {
                continue;
            }

            var mesh = mr.CurrentMesh;
            if (mesh is null)
            {
                continue;
            }

            var bounds = mr.Bounds;
            if (!frustum.Intersects(bounds))
            {
                continue;
            }

            var gpu = GpuMesh.Ensure(PickLod(mesh, bounds, camPos, pixelsPerUnit));
            if (gpu is null)
            {
                continue;
            }

            var material = MaterialFor(mr, mesh);
            if (material.Transparent)
            {
                _transparent.Add((Vector3.DistanceSquared(bounds.Center, cam.Transform.Position), mr));
                continue;
            }

            AddToBatch(new BatchKey(gpu, material, mr.ReceiveShadows), mr.Transform.LocalToWorldMatrix);
        }

        // Nearest first, within and across batches, so hidden surfaces fail the depth test before they are shaded.
        _nearFirst.Eye = cam.Transform.Position;
        foreach (var key in _batchOrder)
        {
            _batches[key].Sort(_nearFirst);
        }

        // Index 0 is each batch's nearest instance only because the lists were sorted just above,
        // and it exists because AddToBatch lists a key only with its first matrix. The delegate is
        // kept to avoid allocating one per call.
        _batchOrder.Sort(_batchNearFirst ??= (a, b) => _nearFirst.Compare(_batches[a][0], _batches[b][0]));
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var key in _batchOrder)
        {
            ApplyMaterial(key.Material, key.ReceiveShadows);
            DrawInstanced(key.Mesh, _litMaterial, _batches[key]);
        }

        if (_transparent.Count == 0)
        {
            return;
        }

        // Comparing b with a puts the farthest first, so nearer surfaces blend over what lies
        // behind them.
        _transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        // Flush what rlgl has queued while depth writes are still on. With writes off, see-through
        // surfaces do not hide one another but are still tested against the opaque depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var single = _single;
        foreach (var (_, mr) in _transparent)
        {
            // Cannot be null: the loop above queued only renderers that had a mesh.
            var mesh = mr.CurrentMesh!;
            var gpu = GpuMesh.Ensure(mesh);
            if (gpu is null)
            {
                continue;
            }

            ApplyMaterial(MaterialFor(mr, mesh), mr.ReceiveShadows);
            single[0] = mr.Transform.LocalToWorldMatrix;
            DrawInstanced(gpu, _litMaterial, single);
        }

        // Depth writes are global GL state, so later drawing would inherit the change. The early
        // return above leaves before they are turned off.
        Rlgl.EnableDepthMask();
    }

    /// <summary>The coarsest stand-in that still looks the same at the size the mesh is seen.</summary>
    internal static Loom.Mesh PickLod(Loom.Mesh mesh, Bounds bounds, Vector3 camPos, float pixelsPerUnit)
    {
        if (mesh.Lods is not { Length: > 0 } lods)
        {
            return mesh;
        }

        var radius = bounds.Extents.Length();
        var distance = float.IsNaN(camPos.X) ? 1f : MathF.Max(1e-3f, Vector3.Distance(bounds.Center, camPos) - radius);
        var pixels = radius * pixelsPerUnit / distance;
        return pixels > 90f ? mesh : pixels > 30f || lods.Length < 2 ? lods[0] : lods[1];
    }

    private static Loom.Material MaterialFor(MeshRenderer r, Loom.Mesh mesh) =>
        mesh.IsPlaceholder ? Loom.Material.Placeholder : r.SharedMaterial;

    private unsafe void ApplyMaterial(Loom.Material m, bool receive)
    {
        var texId = m.MainTexture?.GpuTextureId() ?? 0;
        var map = &_litMaterial.Maps[(int)MaterialMapIndex.Albedo];
        // Binding needs only the id, so the size here is nominal. Without a texture the default
        // white one leaves the colour unchanged.
        map->Texture = new Raylib_cs.Texture2D { Id = texId != 0 ? texId : Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        map->Color = ToRl(m.Color);
        var scale = m.MainTextureScale;
        var offset = m.MainTextureOffset;

        Raylib.SetShaderValue(_lit, _loc.UvTransform, new Vector4(scale.X, scale.Y, offset.X, offset.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _loc.Lit, m.Lit ? 1f : 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _loc.Receive, receive ? 1f : 0f, ShaderUniformDataType.Float);
        SetVec3(_loc.Emission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B));
        // Alpha is carried by the colour's bytes; the colour above was rounded to bytes.
    }

    private unsafe void DrawInstanced(GpuMesh mesh, Raylib_cs.Material material, List<Matrix4x4> transforms)
    {
        var n = transforms.Count;
        if (n == 0)
        {
            return;
        }

        if (_instanceBuffer.Length < n)
        {
            // Grows to at least double, so a slowly rising count does not reallocate each time:
            // 300 instances in a buffer of 256 give 512, while 1000 give 1000.
            _instanceBuffer = new Matrix4x4[Math.Max(n, _instanceBuffer.Length * 2)];
        }

        for (var i = 0; i < n; i++)
        {
            // System.Numerics keeps the translation in the last row and raylib expects it in the
            // last column, hence the transpose.
            _instanceBuffer[i] = Matrix4x4.Transpose(transforms[i]);
        }

        fixed (Matrix4x4* p = _instanceBuffer)
        {
            Raylib.DrawMeshInstanced(mesh.Native, material, p, n);
        }

        LastDrawCalls++;
    }

    /// <summary>
    /// Empties the lists but keeps them in the dictionary, so the next pass reuses their memory.
    /// </summary>
    private void ClearBatches()
    {
        foreach (var list in _batches.Values)
        {
            list.Clear();
        }

        _batchOrder.Clear();
    }

    private void AddToBatch(BatchKey key, Matrix4x4 world)
    {
        if (!_batches.TryGetValue(key, out var list))
        {
            list = new List<Matrix4x4>();
            _batches[key] = list;
        }

        if (list.Count == 0)
        {
            _batchOrder.Add(key);
        }

        list.Add(world);
        // Forget batches of meshes and materials no longer drawn, now and then.
        if (_batches.Count > 4096)
        {
            // Only empty lists go, and those are not in _batchOrder, so lookups while drawing
            // still succeed. ToList finishes the query before the dictionary changes.
            foreach (var k in _batches.Where(p => p.Value.Count == 0).Select(p => p.Key).ToList())
            {
                _batches.Remove(k);
            }
        }
    }
}
