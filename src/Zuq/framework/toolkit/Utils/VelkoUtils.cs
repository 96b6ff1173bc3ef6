using System.Numerics;
using System.Text;
using Quibly.Engine;

namespace ZUQ;

/// <summary>Small shared helpers: name hashes, presence checks, random index sets, vertex colours, price texts.</summary>
public static class VelkoUtils
{
    static readonly StringBuilder s_currencyStripper = new(5);

    /// <summary>
    /// A stable 32-bit hash of a name (FNV-1a over its UTF-16 units). The particle manager keys its
    /// effects with it, so the two must stay the same function.
    /// </summary>
    public static int StringToHash(string? text)
    {
        unchecked
        {
            uint hash = 2166136261;
            if (text != null)
            {
                for (int i = 0; i < text.Length; i++)
                {
                    hash ^= text[i];
                    hash *= 16777619;
                }
            }
            return (int)hash;
        }
    }

    public static void CheckNotNull(object? obj, string name = "object")
    {
        if (obj == null)
            Log.Error("VelkoUtils.CheckNotNull: " + name + " is missing");
    }

    public static void CheckIsNull(object? obj, string name = "object")
    {
        if (obj != null)
            Log.Error("VelkoUtils.CheckIsNull: " + name + " should be missing but exists");
    }

    /// <summary>Fills the array with 0..n-1 and shuffles it with the global generator.</summary>
    public static void RandomIndices(int[] indices)
    {
        for (int i = 0; i < indices.Length; i++)
            indices[i] = i;
        indices.Shuffle(0);
    }

    /// <summary>
    /// Distinct random picks: destination i is the source item at a random permutation's position i,
    /// for as many as count, the source and the destination allow; the rest of the destination is cleared.
    /// </summary>
    public static void SelectRandomNoRepeat<T>(int count, T?[] destination, IReadOnlyList<T> source)
    {
        var perm = new int[source.Count];
        RandomIndices(perm);
        int n = Math.Min(count, Math.Min(source.Count, destination.Length));
        for (int i = 0; i < destination.Length; i++)
            destination[i] = i < n ? source[perm[i]] : default;
    }

    /// <summary>Gives every vertex of the first quad mesh on the object or below it one colour.</summary>
    public static void SetVertexColours(SceneObject obj, Color colour)
    {
        var mesh = FindMesh(obj);
        if (mesh == null)
            return;
        mesh.BottomLeft = mesh.BottomRight = mesh.TopRight = mesh.TopLeft = colour;
    }

    /// <summary>Gives every vertex a random red, green and blue (three global draws, in that order) and alpha 0.</summary>
    public static void SetVertexColoursRandom(SceneObject obj)
    {
        var mesh = FindMesh(obj);
        if (mesh == null)
            return;
        mesh.BottomLeft = RandomColour();
        mesh.BottomRight = RandomColour();
        mesh.TopRight = RandomColour();
        mesh.TopLeft = RandomColour();
    }

    static Color RandomColour()
    {
        float r = EngineRandom.Range(0f, 1f);
        float g = EngineRandom.Range(0f, 1f);
        float b = EngineRandom.Range(0f, 1f);
        return new Color(r, g, b, 0f);
    }

    static QuadMeshRenderer? FindMesh(SceneObject obj)
    {
        var mesh = obj.GetComponentInChildren<QuadMeshRenderer>(includeInactive: true);
        if (mesh == null)
            Log.Error("SetVertexColours: No Mesh on " + obj.Name);
        return mesh;
    }

    /// <summary>Only the digits and the point of a price text. Shares one builder: not re-entrant.</summary>
    public static string StripCurrency(string amount)
    {
        var sb = s_currencyStripper.Clear();
        foreach (char c in amount)
        {
            if (c == '.' || (c >= '0' && c <= '9'))
                sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>A random point in the box around <paramref name="centre"/>; x, y and z drawn in that order.</summary>
    public static Vector3 RandomPointInBox(Vector3 centre, Vector3 size)
    {
        float x = EngineRandom.Value;
        float y = EngineRandom.Value;
        float z = EngineRandom.Value;
        return centre + size * (new Vector3(x, y, z) - new Vector3(0.5f));
    }
}
