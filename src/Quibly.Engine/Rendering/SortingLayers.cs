using System.Text.Json;

namespace Quibly.Engine;

/// <summary>
/// The sorting layers of a scene, back to front. Renderers name their layer by id; the draw order
/// uses the layer's rank in this list. The game's list is the content record "sortingLayers" (an
/// array of { "name", "id" } in draw order) and nothing else: the engine keeps no copy of it. Without
/// a usable record a scene has only the layer "Default" (id 0), so every renderer sorts on one layer.
/// </summary>
public sealed class SortingLayers
{
    public readonly record struct Layer(string Name, int Id);

    public const int DefaultId = 0;

    readonly Layer[] m_layers;
    readonly Dictionary<int, int> m_rankById = new();
    readonly Dictionary<string, int> m_idByName = new(StringComparer.Ordinal);

    public SortingLayers(IReadOnlyList<Layer> layers)
    {
        m_layers = new Layer[layers.Count];
        for (int i = 0; i < layers.Count; i++)
        {
            m_layers[i] = layers[i];
            m_rankById.TryAdd(layers[i].Id, i);
            m_idByName.TryAdd(layers[i].Name, layers[i].Id);
        }
    }

    /// <summary>The table without a record: the one layer "Default".</summary>
    public static SortingLayers Default { get; } = new(new[] { new Layer("Default", DefaultId) });

    public IReadOnlyList<Layer> Layers => m_layers;

    /// <summary>Position of a layer in draw order; an unknown id sorts with the first layer.</summary>
    public int RankOf(int id) => m_rankById.TryGetValue(id, out int rank) ? rank : 0;

    public bool Contains(int id) => m_rankById.ContainsKey(id);

    /// <summary>Id of a layer by name; unknown names log an error and give the first layer's id.</summary>
    public int IdOf(string name)
    {
        if (m_idByName.TryGetValue(name, out int id))
            return id;
        Log.Error($"Unknown sorting layer \"{name}\"");
        return m_layers.Length > 0 ? m_layers[0].Id : 0;
    }

    public string NameOf(int id) => m_rankById.TryGetValue(id, out int rank) ? m_layers[rank].Name : "";

    /// <summary>
    /// Parses the record text; null (with an error line) when it is not an array of name/id pairs
    /// or lists no layer.
    /// </summary>
    public static SortingLayers? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var list = new List<Layer>();
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("layers", out var inner))
                root = inner;
            if (root.ValueKind != JsonValueKind.Array)
            {
                Log.Error("Sorting layer record is not an array");
                return null;
            }
            foreach (var e in root.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object
                    || !e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String
                    || !e.TryGetProperty("id", out var idEl) || idEl.ValueKind != JsonValueKind.Number || !idEl.TryGetInt32(out int id))
                {
                    Log.Error("Sorting layer entry needs a name and an integer id");
                    return null;
                }
                list.Add(new Layer(n.GetString()!, id));
            }
            if (list.Count == 0)
            {
                Log.Error("Sorting layer record lists no layer");
                return null;
            }
            return new SortingLayers(list);
        }
        catch (JsonException e)
        {
            Log.Error("Sorting layer record is not valid JSON: " + Log.OneLine(e.Message));
            return null;
        }
    }

    /// <summary>
    /// The table for a scene: the "sortingLayers" record when present and valid, else <see cref="Default"/>
    /// (a record that cannot be used says why in one error line; a missing one is no fault).
    /// </summary>
    public static SortingLayers Load(ResourceRegistry resources)
    {
        var text = resources.LoadRecordText("sortingLayers");
        return text == null ? Default : Parse(text) ?? Default;
    }
}
