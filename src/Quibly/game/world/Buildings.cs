using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The building on a checkpoint pillar: its section number and its flags. Its sprites take the
/// theme's pillar colour, its flags (quads, each with a material of its own) the theme's flag colour.
/// Flags hang from their poles; raising them grows the poles up and unfurls the flags.
/// </summary>
public sealed class Building : Component
{
    public const float FLAG_SCALE = 1.8f;
    const float RAISE_SECONDS = 0.3f;
    const float FLAG_DELAY_SECONDS = 0.15f;
    const int OWN_MESH_ORDER = 10;

    public Transform[] m_flagpoles = Array.Empty<Transform>();
    public QuadMeshRenderer[] m_flags = Array.Empty<QuadMeshRenderer>();
    public TextRenderer? m_sectionText;

    public TextRenderer? SectionText => m_sectionText;

    /// <summary>
    /// Takes a theme: the sprites its pillar colour, the section number that colour lightened by 0.2
    /// (its alpha 1 more, which drawing clamps), the flags its flag colour. Nothing without a theme.
    /// </summary>
    public void SetColor(Theme? theme)
    {
        if (theme == null)
            return;
        var pillar = theme.Pillars;
        foreach (var sprite in SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            sprite.Color = pillar;
        if (m_sectionText != null)
            m_sectionText.Color = new Color(pillar.R + 0.2f, pillar.G + 0.2f, pillar.B + 0.2f, pillar.A + 1f);
        foreach (var flag in m_flags)
        {
            if (flag == null)
                continue;
            flag.Material ??= new Material(null, "flag");
            flag.Material.SetColor(WorldRenderer.MaterialColor, theme.Flag);
        }
        if (SceneObject.GetComponent<QuadMeshRenderer>() is { } own)
        {
            own.SortingLayerId = Layers.ToInt(Layers.SortingLayerIds.BehindPlayer);
            own.SortingOrder = OWN_MESH_ORDER;
        }
    }

    /// <summary>Shows or hides the flags and poles at once, stopping any raise under way.</summary>
    public void SetFlag(bool visible)
    {
        var tweens = TweenManager.Of(Scene);
        foreach (var flag in m_flags)
        {
            if (flag == null)
                continue;
            tweens.KillTweens(flag.Transform);
            var s = flag.Transform.LocalScale;
            flag.Transform.LocalScale = new Vector3(visible ? FLAG_SCALE : 0f, s.Y, s.Z);
        }
        foreach (var pole in m_flagpoles)
        {
            if (pole == null)
                continue;
            tweens.KillTweens(pole);
            var s = pole.LocalScale;
            pole.LocalScale = new Vector3(s.X, visible ? 1f : 0f, s.Z);
        }
    }

    /// <summary>Grows the poles up (easing out) and, a moment later, unfurls the flags.</summary>
    public void RaiseFlag()
    {
        var tweens = TweenManager.Of(Scene);
        foreach (var flag in m_flags)
        {
            if (flag == null)
                continue;
            tweens.KillTweens(flag.Transform);
            tweens.ScaleAxis(flag.Transform, 0, FLAG_SCALE, RAISE_SECONDS).SetDelay(FLAG_DELAY_SECONDS);
        }
        foreach (var pole in m_flagpoles)
        {
            if (pole == null)
                continue;
            tweens.KillTweens(pole);
            tweens.ScaleAxis(pole, 1, 1f, RAISE_SECONDS).SetEase(Ease.OutCubic);
        }
    }
}

/// <summary>
/// The buildings of a stretch of sections, by template name: entry 0 stands on checkpoint pillars,
/// entry 1 on the major checkpoints (every tenth and hundredth section).
/// </summary>
public sealed class BuildingSet
{
    /// <summary>How many sections each set serves before the next one takes over.</summary>
    public const int SECTIONS_PER_SET = 100;

    public string[] m_buildingSets = Array.Empty<string>();

    /// <summary>The template name for a pillar of this kind, or null for a kind without a building (or a set without the entry).</summary>
    public string? GetBuilding(ChunkType type)
    {
        int index = type switch
        {
            ChunkType.CHECKPOINT => 0,
            ChunkType.MAJOR_CHECKPOINT_10 or ChunkType.MAJOR_CHECKPOINT_100 => 1,
            _ => -1,
        };
        return index >= 0 && index < m_buildingSets.Length ? m_buildingSets[index] : null;
    }
}

/// <summary>
/// The tutorial's chunk: its checkpoints in order (the first is where the tutorial starts, and a head
/// lost in the tutorial comes back at the last one reached), where a reached flag rises to, and the
/// burst that greets it.
/// </summary>
public sealed class TutorialChunk : Component
{
    const float FLAG_RISE_SECONDS = 0.8f;
    const float CONGRATS_BELOW_FLAG = 6f;

    public Transform[] checkpoints = Array.Empty<Transform>();
    public Vector3 flagRaisedPosLocal;
    public ParticleSystem? congratsPS;

    public int CurrentCheckpoint { get; set; }

    /// <summary>A flag reached: it becomes the checkpoint, is reported, rises with a bounce to cheers, and the burst plays under it.</summary>
    public void HitCheckpoint(int checkpoint, Transform? flag)
    {
        CurrentCheckpoint = checkpoint;
        WorldServices.Of(Scene).LogAnalyticsEvent("tutorial_checkpoint_" + checkpoint);
        if (flag == null)
            return;
        flag.LocalScale = Vector3.One;
        Sound.Play(SoundDefines.CROWD_CHEER, 1f, 1f);
        TweenManager.Of(Scene).MoveLocal(flag, flagRaisedPosLocal, FLAG_RISE_SECONDS).SetEase(Ease.OutBounce);
        Sound.Play(SoundDefines.SUBTLE_POP, 1f, 1f);
        if (congratsPS != null)
        {
            congratsPS.Transform.Position = flag.Position - new Vector3(0f, CONGRATS_BELOW_FLAG, 0f);
            congratsPS.Play();
        }
    }
}

/// <summary>A tutorial checkpoint's trigger: the head passing through it reaches the checkpoint, once.</summary>
public sealed class TutorialFlag : Component
{
    public TutorialChunk? tutorial;
    public Transform? flag;
    public int checkpoint;
    public bool reached;

    protected override void OnTriggerBegin(Component other)
    {
        if (reached || other.SceneObject.Tag != Tags.Player)
            return;
        reached = true;
        tutorial?.HitCheckpoint(checkpoint, flag);
    }
}

/// <summary>Calls back when a collider enters its trigger or a collision begins.</summary>
public sealed class TriggerAction : Component
{
    public Action<Collider>? EnterCallback { get; set; }
    public void SetActionEnter(Action<Collider>? callback) => EnterCallback = callback;

    protected override void OnTriggerBegin(Component other)
    {
        if (other is Collider collider)
            EnterCallback?.Invoke(collider);
    }

    protected override void OnContactBegin(Contact contact) => EnterCallback?.Invoke(contact.OtherCollider);
}

/// <summary>Calls back every physics step while a collider stays in its trigger.</summary>
public sealed class TriggerStayAction : Component
{
    public Action<Collider>? StayCallback { get; set; }
    public void SetActionStay(Action<Collider>? callback) => StayCallback = callback;

    protected override void OnTriggerStay(Component other)
    {
        if (other is Collider collider)
            StayCallback?.Invoke(collider);
    }
}

/// <summary>
/// Raises its event when a collider enters its trigger that is on one of the layers of
/// <see cref="layerMask"/> (the collider's own layer) or carries the tag <see cref="tagMask"/>.
/// </summary>
public sealed class TriggerEnterEvent : Component
{
    public Action? enterEvent;
    /// <summary>The tag that lets a collider in; empty lets none in by tag.</summary>
    public string tagMask = "";
    /// <summary>Bit n lets in colliders on layer n.</summary>
    public int layerMask;

    protected override void OnTriggerBegin(Component other)
    {
        var obj = other.SceneObject;
        bool onLayer = (layerMask & (1 << obj.Layer)) != 0;
        bool tagged = !string.IsNullOrEmpty(tagMask) && obj.Tag == tagMask;
        if (onLayer || tagged)
            enterEvent?.Invoke();
    }
}
