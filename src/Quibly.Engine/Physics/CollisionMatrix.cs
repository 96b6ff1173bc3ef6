using System.Text.Json;

namespace Quibly.Engine;

/// <summary>
/// Which physics layers collide with which, and the layers' names. Layer n puts a collider in
/// collision category bit n; two colliders touch only when the matrix lets their two layers
/// collide. The matrix is always symmetric. Queries are not filtered by it (they take a layer mask).
///
/// The game's matrix is a content record (see <see cref="Load"/>):
/// <code>
/// {
///   "layers": ["Default", "TransparentFX", "", ...],          // up to 32 names, by layer number
///   "rules": [ { "layer": "UI", "collidesWith": ["UI"] } ]     // layers without a rule collide with all
/// }
/// </code>
/// A pair of layers collides when each side's rule (or the absence of one) allows the other.
/// </summary>
public sealed class CollisionMatrix
{
    public const int LayerCount = 32;
    public const string DefaultRecordName = "physicsLayers";

    readonly uint[] m_masks = new uint[LayerCount];
    readonly string[] m_names = new string[LayerCount];

    /// <summary>Bumped by every change; the physics world refilters all colliders when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Every layer collides with every layer; only layer 0 has a name ("Default").</summary>
    public CollisionMatrix()
    {
        for (int i = 0; i < LayerCount; i++)
        {
            m_masks[i] = uint.MaxValue;
            m_names[i] = "";
        }
        m_names[0] = "Default";
    }

    /// <summary>A fresh matrix in which everything collides.</summary>
    public static CollisionMatrix CreateDefault() => new();

    /// <summary>The layers that layer <paramref name="layer"/> collides with, as a bit mask.</summary>
    public uint GetCollisionMask(int layer) => m_masks[CheckLayer(layer)];

    public bool CollidesWith(int layerA, int layerB) => (m_masks[CheckLayer(layerA)] & (1u << CheckLayer(layerB))) != 0;

    /// <summary>Lets the two layers collide or not (both directions).</summary>
    public void SetCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        uint a = m_masks[layerA], b = m_masks[layerB];
        if (collide)
        {
            m_masks[layerA] |= 1u << layerB;
            m_masks[layerB] |= 1u << layerA;
        }
        else
        {
            m_masks[layerA] &= ~(1u << layerB);
            m_masks[layerB] &= ~(1u << layerA);
        }
        if (a != m_masks[layerA] || b != m_masks[layerB])
            Version++;
    }

    public string LayerToName(int layer) => m_names[CheckLayer(layer)];

    /// <summary>The number of the layer with that name, or -1.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        for (int i = 0; i < LayerCount; i++)
        {
            if (m_names[i] == name)
                return i;
        }
        return -1;
    }

    /// <summary>The layer mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    public void SetLayerName(int layer, string name)
    {
        m_names[CheckLayer(layer)] = name ?? "";
    }

    /// <summary>
    /// Reads the matrix record <paramref name="recordName"/> from the content; when it is missing or
    /// unreadable the fault is logged and the everything-collides matrix is used instead.
    /// </summary>
    public static CollisionMatrix Load(ResourceRegistry resources, string recordName = DefaultRecordName)
    {
        ArgumentNullException.ThrowIfNull(resources);
        string? text = resources.LoadRecordText(recordName, out string? readError);
        if (readError != null)
        {
            Log.Error($"Physics: Collision matrix record '{recordName}': {readError}; every layer collides with every layer.");
            return new CollisionMatrix();
        }
        if (text == null)
        {
            Log.Warning($"Physics: Collision matrix record '{recordName}' not found; every layer collides with every layer.");
            return new CollisionMatrix();
        }
        var matrix = Parse(text, out var error);
        if (error != null)
            Log.Error($"Physics: Collision matrix record '{recordName}': {error}");
        return matrix ?? new CollisionMatrix();
    }

    /// <summary>
    /// Parses a matrix record. Returns null with the reason when the text is not a matrix at all; an
    /// entry naming an unknown layer is skipped and reported in <paramref name="error"/> while the
    /// rest still applies.
    /// </summary>
    public static CollisionMatrix? Parse(string json, out string? error)
    {
        error = null;
        MatrixRecord? record;
        try
        {
            record = JsonSerializer.Deserialize<MatrixRecord>(json, s_json);
        }
        catch (JsonException e)
        {
            error = "not a collision matrix: " + Log.OneLine(e.Message);
            return null;
        }
        if (record == null)
        {
            error = "not a collision matrix: empty record";
            return null;
        }

        var matrix = new CollisionMatrix();
        // Names are quoted from the record, which may hold a newline in one.
        var problems = new List<string>();
        if (record.layers != null)
        {
            if (record.layers.Count > LayerCount)
                problems.Add($"{record.layers.Count} layer names given, only {LayerCount} layers exist");
            for (int i = 0; i < record.layers.Count && i < LayerCount; i++)
                matrix.m_names[i] = record.layers[i] ?? "";
        }

        // First each listed layer's own wishes, then the pair rule: both sides must allow it.
        var wishes = new uint[LayerCount];
        Array.Fill(wishes, uint.MaxValue);
        if (record.rules != null)
        {
            foreach (var rule in record.rules)
            {
                if (rule == null)
                {
                    problems.Add("an empty rule skipped");
                    continue;
                }
                int layer = matrix.ResolveLayer(rule.layer);
                if (layer < 0)
                {
                    problems.Add($"rule for unknown layer '{Log.OneLine(rule.layer ?? "")}' skipped");
                    continue;
                }
                if (rule.collidesWith == null)
                    problems.Add($"layer '{Log.OneLine(rule.layer!)}' lists no collidesWith; it collides with nothing");
                uint mask = 0;
                foreach (var other in rule.collidesWith ?? new List<string>())
                {
                    int o = matrix.ResolveLayer(other);
                    if (o < 0)
                        problems.Add($"layer '{Log.OneLine(rule.layer!)}': unknown layer '{Log.OneLine(other ?? "")}' ignored");
                    else
                        mask |= 1u << o;
                }
                wishes[layer] = mask;
            }
        }
        for (int a = 0; a < LayerCount; a++)
        {
            uint mask = 0;
            for (int b = 0; b < LayerCount; b++)
            {
                if ((wishes[a] & (1u << b)) != 0 && (wishes[b] & (1u << a)) != 0)
                    mask |= 1u << b;
            }
            matrix.m_masks[a] = mask;
        }
        if (problems.Count > 0)
            error = string.Join("; ", problems);
        return matrix;
    }

    /// <summary>A layer by name, or by its number written as text ("12").</summary>
    int ResolveLayer(string? nameOrNumber)
    {
        if (string.IsNullOrEmpty(nameOrNumber))
            return -1;
        int byName = NameToLayer(nameOrNumber);
        if (byName >= 0)
            return byName;
        if (int.TryParse(nameOrNumber, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            && n >= 0 && n < LayerCount)
            return n;
        return -1;
    }

    static int CheckLayer(int layer)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
        return layer;
    }

    static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

#pragma warning disable IDE1006 // record field names are the file's keys
    sealed class MatrixRecord
    {
        public List<string>? layers = null;
        public List<RuleRecord?>? rules = null;
    }

    sealed class RuleRecord
    {
        public string? layer = null;
        public List<string>? collidesWith = null;
    }
#pragma warning restore IDE1006
}
