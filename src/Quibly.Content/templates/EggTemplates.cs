using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Content;

/// <summary>
/// The egg ("egg"): a root carrying the <see cref="Egg"/>, its body (kinematic and out of the
/// simulation until a prize bird's drum tumbles it) and its sorting group; under it
/// the shell with its four cracks, the "new" sparkle and the collider.
///
/// The egg rests on its drop target plus its scale (the egg's centre), and the level's spawn points
/// stand a unit above the pillar tops, so the shell hangs below the centre: at a usual egg scale of
/// about 1.2 its bottom sits on the pillar.
/// </summary>
public static class EggTemplates
{
    public const string EGG = Egg.EGG_PREFAB_PATH;
    /// <summary>The shell's centre below the egg's, in the egg's own units.</summary>
    public const float SHELL_DROP = 0.78f;
    /// <summary>The shell is drawn 1.7 by 2.1 units.</summary>
    public const float SHELL_HALF_HEIGHT = 1.05f;

    /// <summary>In front of the pillars, behind the pickups.</summary>
    public const int SORTING_ORDER = 400;

    const string SHELL = "egg_shell";
    const string CRACK_PREFIX = "egg_crack_";
    const int NUM_CRACKS = 4;
    const string NEW_GLOW = "egg_new_glow";
    const string NEW_STAR = "egg_new_star";

    static readonly Color GlowGold = Color.FromBytes(255, 226, 130, 200);
    static readonly Color StarGold = Color.FromBytes(255, 236, 150);

    public static void Register(ResourceRegistry resources) => resources.RegisterTemplate(EGG, BuildEgg);

    static void BuildEgg(SceneObject root)
    {
        var library = SpriteLibrary.For(root.Scene);
        // The pillars sort as whole groups on the level's layer, their buildings with them, so the egg
        // sorts on that layer too, after them: it stands in front of the start pillar's building.
        int layer = (int)Layers.SortingLayerIds.Level;
        var group = root.AddComponent<SortingGroup>();
        group.SortingLayerId = layer;
        group.SortingOrder = SORTING_ORDER;

        var body = root.AddComponent<Body>();
        body.Type = BodyType.Kinematic;
        body.Simulated = false;
        body.Mass = 0.3f;

        var shellHolder = root.CreateChild("shell");
        shellHolder.Transform.LocalPosition = new Vector3(0f, -SHELL_DROP, 0f);

        // The glow and its stars sit behind the shell.
        var newEffects = shellHolder.CreateChild("newEffects");
        var glow = newEffects.AddComponent<SpriteRenderer>();
        glow.Sprite = library.Get(NEW_GLOW);
        glow.Color = GlowGold;
        glow.SortingLayerId = layer;
        glow.SortingOrder = -2;
        ParticleTemplates.AddSystem(newEffects.CreateChild("stars"), NEW_STAR, Layers.SortingLayerIds.Level, -1, s =>
        {
            ParticleTemplates.Looping(s, 6f);
            ParticleTemplates.Rim(s, 1.1f);
            ParticleTemplates.Life(s, 0.6f, 1.1f, speed: (0.3f, 0.9f), size: (0.25f, 0.5f));
            ParticleTemplates.Spin(s, 120f);
            s.StartColor = StarGold;
            s.SizeOverLifetime = ParticleTemplates.Grow(0.3f, 1f);
            s.ColorOverLifetime = ParticleTemplates.Fade(0.2f, 0.4f);
        });
        newEffects.SetActive(false);

        var shell = shellHolder.CreateChild("backing");
        var backing = shell.AddComponent<SpriteRenderer>();
        backing.Sprite = library.Get(SHELL);
        backing.SortingLayerId = layer;
        backing.SortingOrder = 0;

        var cracks = new SceneObject[NUM_CRACKS];
        for (int i = 0; i < NUM_CRACKS; i++)
        {
            var crack = shellHolder.CreateChild("crack" + i);
            var renderer = crack.AddComponent<SpriteRenderer>();
            renderer.Sprite = library.Get(CRACK_PREFIX + i);
            renderer.SortingLayerId = layer;
            renderer.SortingOrder = 1 + i;
            crack.SetActive(false);
            cracks[i] = crack;
        }

        var hit = shellHolder.CreateChild("collider");
        // Only the collider is on the prizes' layer, which the drum's physics uses; the shell draws on the default one.
        hit.Layer = (int)Layers.LayerIds.Prize;
        var circle = hit.AddComponent<CircleCollider>();
        circle.Radius = 0.85f;

        var egg = root.AddComponent<Egg>();
        egg.m_rigidbody = body;
        egg.m_backing = backing;
        egg.m_sortingGroup = group;
        egg.m_newEffects = newEffects;
        egg.m_cracks = cracks;
    }
}
