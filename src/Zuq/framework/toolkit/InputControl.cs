using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// Holder of pointer events and tap thresholds. The game's own touch handling lives with the player;
/// this keeps the shared thresholds and the is-over-interface test, and its per-frame update raises
/// nothing. Every event starts with an empty handler, so raising one needs no null test.
/// </summary>
public sealed class InputControl
{
    public const int MaxTapHits = 10;

    public event Action<Vector2> OnTapped = static _ => { };
    public event Action<Vector2> OnUp = static _ => { };
    public event Action<Vector2> OnDown = static _ => { };
    /// <summary>Press over tappable objects: the hit count and the shared slots holding them.</summary>
    public event Action<int, SceneObject?[]> OnDownTappable = static (_, _) => { };
    public event Action<int, SceneObject?[]> OnTappedTappable = static (_, _) => { };
    public event Action<Vector2, Vector2> OnDragged = static (_, _) => { };

    readonly Scene m_scene;
    float m_minTapTime = 0.5f;
    float m_minTapRange = 0.05f;
    float m_minTapRangeRawSqr;
    readonly SceneObject?[] m_rayCastHits = new SceneObject?[MaxTapHits];

    public InputControl(Scene scene)
    {
        m_scene = scene;
        SetMinTapRange(0.05f);
    }

    /// <summary>Longest press, in seconds, that still counts as a tap.</summary>
    public float MinTapTime => m_minTapTime;
    /// <summary>Largest movement that still counts as a tap, as a fraction of the shorter screen side.</summary>
    public float MinTapRange => m_minTapRange;
    /// <summary>The same in squared pixels of the screen size when it was set.</summary>
    public float MinTapRangeRawSqr => m_minTapRangeRawSqr;
    /// <summary>Press position, last position and time of the press, for a detector to keep.</summary>
    public Vector2 PosDown { get; set; }
    public Vector2 PosLast { get; set; }
    public float TimeDown { get; set; }
    public SceneObject?[] RayCastHits => m_rayCastHits;

    public void SetMinTapRange(float range)
    {
        m_minTapRange = range;
        float px = range * Math.Min(m_scene.Screen.Width, m_scene.Screen.Height);
        m_minTapRangeRawSqr = px * px;
    }

    public void SetMinTapTime(float time) => m_minTapTime = time;

    /// <summary>Nothing: presses, taps and drags are read by the player itself.</summary>
    public void Update() { }

    /// <summary>
    /// Whether an interface element that catches the pointer lies under the current pointer
    /// position, as the scene's interface event system casts it. A switched-off event system lets
    /// the pointer through, so nothing counts as over the interface then.
    /// </summary>
    public bool IsInputOverUI()
    {
        var events = EventSystem.Of(m_scene);
        return events.Enabled && events.IsPointerOverInterface();
    }
}
