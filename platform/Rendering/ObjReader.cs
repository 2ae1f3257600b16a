using System.Globalization;
using System.Numerics;
using Platform.Scenes;

namespace Platform.Rendering;

/// <summary>
/// Reads simple Wavefront OBJ model files: "v x y z", "vt u v", "vn x y z" and "f" with 1-based or negative indices in the
/// forms i, i/t, i//n and i/t/n; polygons are split into fans. OBJ files use the usual right-handed, counter-clockwise
/// convention; on read z is negated and each face's corner order reversed, giving this world's clockwise-from-the-front faces.
/// Materials, groups and smoothing lines are ignored. Faces without normals get smooth normals computed.
/// Bad lines are skipped with a warning naming the file and line; a missing file or a file with no faces gives null.
/// </summary>
public static class ObjReader
{
    private static readonly Dictionary<string, Mesh?> Cache = new(StringComparer.Ordinal);

    /// <summary>Loads a model from a path under content/ (cached by path; callers get a fresh copy to edit). Null when unreadable.</summary>
    public static Mesh? LoadContent(string relativePath)
    {
        if (!Cache.TryGetValue(relativePath, out var mesh))
        {
            string? full = ContentPaths.SafeJoin(ContentPaths.Root, relativePath);
            if (full is null)
            {
                Log.Warning($"ObjReader - '{relativePath}' is not a path inside content/");
                mesh = null;
            }
            else mesh = LoadFile(full);
            Cache[relativePath] = mesh;
        }
        return mesh?.Clone();
    }

    /// <summary>Reads a file; null (with a warning) when it is missing or holds no faces.</summary>
    public static Mesh? LoadFile(string path)
    {
        string text;
        try { text = SafeFile.ReadAllText(path, SafeFile.ContentLimit); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ObjReader - cannot read '{path}': {e.Message}");
            return null;
        }
        return Parse(text, path);
    }

    /// <summary>Parses OBJ text; <paramref name="label"/> names it in warnings. Null when it holds no faces.</summary>
    public static Mesh? Parse(string text, string label)
    {
        var vs = new List<Vector3>();
        var ts = new List<Vector2>();
        var ns = new List<Vector3>();
        var b = new MeshBuilder();
        var keys = new Dictionary<(int, int, int), int>();
        var outIdx = new List<int>();
        bool allNormals = true;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (parts[0])
                {
                    case "v": vs.Add(new Vector3(F(parts[1]), F(parts[2]), -F(parts[3]))); break;
                    case "vt": ts.Add(new Vector2(F(parts[1]), parts.Length > 2 ? F(parts[2]) : 0)); break;
                    case "vn": ns.Add(new Vector3(F(parts[1]), F(parts[2]), -F(parts[3])).Normalized()); break;
                    case "f":
                    {
                        if (parts.Length < 4) throw new FormatException("a face needs at least three corners");
                        var corner = new int[parts.Length - 1];
                        for (int i = 1; i < parts.Length; i++)
                        {
                            var bits = parts[i].Split('/');
                            int vi = Index(bits[0], vs.Count);
                            int ti = bits.Length > 1 && bits[1].Length > 0 ? Index(bits[1], ts.Count) : -1;
                            int ni = bits.Length > 2 && bits[2].Length > 0 ? Index(bits[2], ns.Count) : -1;
                            if (ni < 0) allNormals = false;
                            if (!keys.TryGetValue((vi, ti, ni), out int k))
                            {
                                k = b.AddVertex(vs[vi], ni >= 0 ? ns[ni] : Vector3.Zero, ti >= 0 ? ts[ti] : Vector2.Zero);
                                keys[(vi, ti, ni)] = k;
                            }
                            corner[i - 1] = k;
                        }
                        for (int i = 1; i + 1 < corner.Length; i++)
                        {
                            outIdx.Add(corner[0]); outIdx.Add(corner[i + 1]); outIdx.Add(corner[i]);
                        }
                        break;
                    }
                    default: break;
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentOutOfRangeException)
            {
                Log.Warning($"ObjReader - {label}:{lineNo}: skipped '{line}' ({e.Message})");
            }
        }
        if (outIdx.Count == 0)
        {
            Log.Warning($"ObjReader - {label}: no faces");
            return null;
        }
        var mesh = b.ToMesh(Path.GetFileNameWithoutExtension(label));
        mesh.triangles = outIdx.ToArray();
        if (!allNormals) mesh.RecalculateNormals();
        if (mesh.Validate() is { } problem)
        {
            Log.Warning($"ObjReader - {label}: {problem}");
            return null;
        }
        return mesh;
    }

    private static float F(string s)
    {
        float v = float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite(v)) throw new FormatException("not a finite number");
        return v;
    }

    private static int Index(string s, int count)
    {
        int i = int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
        int r = i > 0 ? i - 1 : count + i;
        if (i == 0 || r < 0 || r >= count) throw new FormatException($"index {i} out of range");
        return r;
    }

    internal static void ClearCache() => Cache.Clear();
}
