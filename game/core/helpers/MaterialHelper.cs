using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Core;

/// <summary>
/// Material and texture-coordinate tools for objects: listing renderers and materials, swapping and restoring them,
/// recolouring, and writing generated texture coordinates into meshes. Each renderer of this engine draws one
/// material, so a renderer's material list is that one material.
/// </summary>
public static class MaterialHelper
{
    public static Renderer[] GetAllRenderers(Transform root, List<Renderer>? exeptions = null, bool particles = false, bool trails = false, bool lines = false)
    {
        var list = new List<Renderer>(root.sceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        if (trails) list.AddRange(root.sceneObject.GetComponentsInChildren<TrailRenderer>(includeInactive: true));
        if (lines) list.AddRange(root.sceneObject.GetComponentsInChildren<LineRenderer>(includeInactive: true));
        // Particles draw themselves without a renderer component here, so there is nothing to add for them.
        return list.ToArray();
    }

    public static Material[] GetAllMaterials(SceneObject obj, List<Renderer>? exeptions = null, bool particles = false, bool trails = false, bool lines = false)
        => GetAllRenderers(obj.transform, exeptions, particles, trails, lines).Select(r => r.sharedMaterial).OfType<Material>().ToArray();

    public static Dictionary<MeshRenderer, List<Material?>> MakeMaterialBackups(Transform root)
        => root.sceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToDictionary(r => r, r => new List<Material?> { r.sharedMaterial });

    /// <summary>Gives every saved renderer that still exists the materials it had.</summary>
    public static void RestoreMaterials(MaterialBackup backup)
    {
        foreach (var (renderer, materials) in backup.materialLinkage)
            if (renderer.IsAlive && materials.Count > 0) renderer.sharedMaterial = materials[0];
    }

    /// <summary>Every mesh renderer takes the given materials slot by slot; slots the list does not reach keep their own.</summary>
    public static void ChangeMaterials(Transform root, Material[] materials)
    {
        if (materials.Length == 0) return;
        foreach (var r in root.sceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.sharedMaterial = materials[0];
    }

    /// <summary>
    /// Puts <paramref name="material"/> (or a copy of it) on every mesh renderer under the target, except where the old
    /// material's shader is in the sorted <paramref name="excludeShaderNames"/>. <paramref name="getShaderTextureABAB"/>
    /// holds pairs of a shader name and the texture it carries over; the texture moves across when the old material had
    /// that shader. Returns every new slot, or null for bad arguments.
    /// </summary>
    public static Material[]? ChangeMaterials(Transform target, Material material, string[]? getShaderTextureABAB, string[]? setTextureProperty,
        bool makeMaterialCopy, string[] excludeShaderNames)
    {
        if (getShaderTextureABAB is null || getShaderTextureABAB.Length % 2 != 0)
        {
            Log.Warning("MaterialHelper - getShaderTextureABAB is NULL or getShaderTextureABAB.Length isn't an even number");
            return null;
        }
        if (setTextureProperty is null || setTextureProperty.Length == 0)
        {
            Log.Warning("MaterialHelper - setTextureProperty not set!");
            return null;
        }
        var result = new List<Material>();
        foreach (var r in target.sceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var old = r.sharedMaterial;
            if (old is not null && Array.BinarySearch(excludeShaderNames, old.shader.name, StringComparer.Ordinal) >= 0)
            {
                result.Add(old);
                continue;
            }
            var next = makeMaterialCopy ? new Material(material) : material;
            if (old is not null)
                for (int i = 0; i < getShaderTextureABAB.Length; i += 2)
                    if (old.shader.name == getShaderTextureABAB[i] && old.mainTexture is { } texture) next.mainTexture = texture;
            r.sharedMaterial = next;
            result.Add(next);
        }
        return result.ToArray();
    }

    public static void SetObjectColor(SceneObject? obj, Color color, string? shaderName)
    {
        if (obj is null) return;
        var shader = string.IsNullOrEmpty(shaderName) ? null : Shader.Find(shaderName);
        foreach (var m in GetAllMaterials(obj))
        {
            if (shader is not null) m.shader = shader;
            m.color = color;
        }
    }

    public static Vector3 ProjectVector(Vector3 vector, Vector3 direction)
    {
        if (direction == Vector3.Zero || vector == Vector3.Zero) return Vector3.Zero;
        var unit = Vector3.Normalize(direction);
        return unit * Vector3.Dot(vector, unit);
    }

    /// <summary>Stretches the coordinates to fill 0..1 on both axes; a flat axis comes out as not-a-number.</summary>
    public static void NormalizeUVMap(List<Vector2> uvs)
    {
        if (uvs.Count == 0) return;
        float minU = uvs.Min(p => p.X), maxU = uvs.Max(p => p.X), minV = uvs.Min(p => p.Y), maxV = uvs.Max(p => p.Y);
        for (int i = 0; i < uvs.Count; i++) uvs[i] = new Vector2((uvs[i].X - minU) / (maxU - minU), (uvs[i].Y - minV) / (maxV - minV));
    }

    public static void mapUV_Cylindrical(SceneObject obj, Vector3 origin, Vector3 up, bool assignToUV2)
    {
        up = Vector3.Normalize(up);
        var reference = up != Vector3.UnitY ? Vector3.Cross(up, Vector3.UnitY) : Vector3.UnitX;
        MapEach(obj, assignToUV2, (filter, v) =>
        {
            var w = Vector3.Transform(v, filter.transform.localToWorldMatrix);
            var a = ProjectVector(w - origin, up);
            var r = w - (origin + a);
            return new Vector2(VectorMath.Angle(r, reference) / 180f, a.Length());
        });
    }

    public static void mapUV_Spherical(SceneObject obj, bool assignToUV2)
        => MapEach(obj, assignToUV2, (_, v) =>
        {
            var n = v == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(v);
            return new Vector2((MathF.Atan2(n.X, n.Z) + MathF.PI) / MathF.PI * 0.5f, (MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) + MathF.PI) / MathF.PI - 1f);
        });

    /// <summary>Projects every vertex onto the plane across <paramref name="forward"/>, turned by <paramref name="angle"/> degrees about it.</summary>
    public static void mapUV_Planar(SceneObject obj, Vector3 origin, Vector3 forward, float angle, bool assignToUV2)
    {
        forward = Vector3.Normalize(forward);
        var side = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.999f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var turn = Quaternion.CreateFromAxisAngle(forward, angle * Mathf.Deg2Rad);
        var right = Vector3.Transform(side, turn);
        var upAxis = Vector3.Cross(forward, right);
        MapEach(obj, assignToUV2, (filter, v) =>
        {
            var d = Vector3.Transform(v, filter.transform.localToWorldMatrix) - origin;
            return new Vector2(Vector3.Dot(d, right), Vector3.Dot(d, upAxis));
        });
    }

    private static void MapEach(SceneObject obj, bool assignToUV2, Func<MeshFilter, Vector3, Vector2> map)
    {
        foreach (var filter in obj.GetComponentsInChildren<MeshFilter>())
        {
            var mesh = filter.mesh;
            if (mesh is null) continue;
            var uvs = mesh.vertices.Select(v => map(filter, v)).ToList();
            NormalizeUVMap(uvs);
            if (assignToUV2) mesh.uv2 = uvs.ToArray();
            else mesh.uv = uvs.ToArray();
        }
    }
}
