using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>How a set of eyes behaves: how often they blink, how long they hold a target, and how
/// readily they watch what they are offered.</summary>
public sealed class CharacterEyeParams
{
    public string m_id = "";
    /// <summary>Constant offset added to the pupil.</summary>
    public Vector2 m_lazyEyeOffset;
    /// <summary>Chance of taking an offered target when choosing.</summary>
    public float m_chanceOfWatchingTarget = 1f;
    /// <summary>Chance of looking at the camera when not taking the offer.</summary>
    public float m_chanceOfLookingAtCamera = 0.3f;
    /// <summary>How long the eye stays open, in seconds.</summary>
    public RandomRange m_blinkOpenTimeRange = new(0.5f, 1f);
    /// <summary>How long a blink lasts, in seconds.</summary>
    public float m_blinkCloseTime = 0.1f;
    /// <summary>How long a chosen target holds, in seconds.</summary>
    public RandomRange m_targetLockTimeRange = new(3f, 6f);
}

/// <summary>Where eyes find their parameter sets by id.</summary>
public interface ICharacterEyeParamsSource
{
    /// <summary>The set with that id; the first set when the id is empty or matches none; null when there are none.</summary>
    CharacterEyeParams? GetEyeParams(string? id);
}

/// <summary>The design record "characterEyeParams": the eye parameter sets by id.</summary>
public sealed class CharacterEyeParamsTable : ICharacterEyeParamsSource
{
    public const string RESOURCE_NAME = "characterEyeParams";

    public List<CharacterEyeParams> m_eyeParams = new();

    public CharacterEyeParams? GetEyeParams(string? id) => Find(m_eyeParams, id);

    /// <summary>The set with that id in the list; the first set when the id is empty or matches none; null for an empty list.</summary>
    public static CharacterEyeParams? Find(List<CharacterEyeParams> sets, string? id)
    {
        if (sets.Count == 0)
            return null;
        if (!string.IsNullOrEmpty(id))
        {
            foreach (var p in sets)
            {
                if (p.m_id == id)
                    return p;
            }
        }
        return sets[0];
    }

    /// <summary>The record, or null with one error line when it is missing or cannot be read.</summary>
    public static CharacterEyeParamsTable? Load(ResourceRegistry resources) =>
        DesignRecords.Load<CharacterEyeParamsTable>(resources, RESOURCE_NAME, nameof(CharacterEyeParamsTable), static t => t.NullInASet());

    // A set whose text puts null where a range belongs would fail the first eye that draws from it;
    // the table's own check sees only an empty list in its default, so each set is checked here.
    string? NullInASet()
    {
        for (int i = 0; i < m_eyeParams.Count; i++)
        {
            string? hole = Records.FindNullOverDefault(m_eyeParams[i], new CharacterEyeParams());
            if (hole != null)
                return nameof(m_eyeParams) + "[" + i + "]." + hole;
        }
        return null;
    }

    /// <summary>
    /// Loads the record and offers it to the scene's eyes as their parameter source. Without a
    /// readable record (one error line) the scene gets no source and eyes stay hidden.
    /// </summary>
    public static CharacterEyeParamsTable? Install(Scene scene, ResourceRegistry resources)
    {
        var table = Load(resources);
        if (table != null)
            scene.SetService<ICharacterEyeParamsSource>(table);
        return table;
    }
}
