/*
 * Gives physics tests a scene they can step by hand. The fixture installs a physics world in its
 * scene, tests place bodies with Box or Floor, and Run then advances the clock by Dt and runs the
 * frame with that new total. RunUntil steps through Run too, so both share one clock. A ContactLog
 * added to an object turns its contact and trigger callbacks into text lines and number lists,
 * which a test reads after stepping.
 */
using System.Numerics;

namespace Quibly.Engine.Tests.Physics;

/// <summary>A headless scene with a physics world and a frame counter; one frame is one physics step.</summary>
sealed class PhysicsFixture
{
    public const float Dt = 1f / 60f;
    public readonly Scene Scene = new();
    public readonly PhysicsWorld World;
    double m_time;

    public PhysicsFixture(CollisionMatrix? matrix = null, Vector2? gravity = null)
    {
        World = PhysicsWorld.Install(Scene, matrix ?? new CollisionMatrix());
        World.Gravity = gravity ?? new Vector2(0f, -10f);
    }

    public void Run(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            m_time += Dt;
            Scene.RunFrame(Dt, m_time);
        }
    }

    /// <summary>Runs frames until the test holds (true) or the limit passes (false).</summary>
    public bool RunUntil(Func<bool> done, int limit = 600)
    {
        // The test is tried before each frame and once more after the last, so a limit of 600
        // means at most 600 frames but 601 checks.
        for (int i = 0; i < limit; i++)
        {
            if (done())
                return true;
            Run();
        }
        return done();
    }

    public Body Box(string name, Vector2 at, Vector2 size, BodyType type = BodyType.Dynamic, int layer = 0, Transform? parent = null)
    {
        var o = Scene.CreateObject(name, new Vector3(at, 0f), parent);
        o.Layer = layer;
        var b = o.AddComponent<Body>();
        b.Type = type;
        o.AddComponent<BoxCollider>().Size = size;
        return b;
    }

    /// <summary>A wide static floor whose top is at y 0.</summary>
    public Body Floor(int layer = 0) => Box("Floor", new Vector2(0f, -0.5f), new Vector2(40f, 1f), BodyType.Static, layer);
}

/// <summary>Writes every contact and trigger call it receives as "name:kind:other" lines.</summary>
sealed class ContactLog : Component
{
    public List<string> Lines = new();
    public List<float> BeginImpulses = new();
    public List<float> StayImpulses = new();
    public List<int> StayPoints = new();
    public List<Vector2> BeginNormals = new();
    public Action<ContactLog, string, Component>? OnCall { get; set; }

    void Note(string kind, Component other)
    {
        // The line is stored before OnCall runs, so a handler already finds the current call in
        // Lines.
        Lines.Add($"{Name}:{kind}:{other.SceneObject.Name}");
        OnCall?.Invoke(this, kind, other);
    }

    protected internal override void OnContactBegin(Contact contact)
    {
        BeginImpulses.Add(contact.TotalNormalImpulse);
        // A contact without points adds no normal, so BeginNormals can be shorter than
        // BeginImpulses and their indexes need not match.
        if (contact.PointCount > 0)
            BeginNormals.Add(contact.Points[0].Normal);
        Note("begin", contact.OtherCollider);
    }

    protected internal override void OnContactStay(Contact contact)
    {
        StayImpulses.Add(contact.TotalNormalImpulse);
        StayPoints.Add(contact.PointCount);
        Note("stay", contact.OtherCollider);
    }

    protected internal override void OnContactEnd(Contact contact) => Note("end", contact.OtherCollider);
    protected internal override void OnTriggerBegin(Component other) => Note("tbegin", other);
    protected internal override void OnTriggerStay(Component other) => Note("tstay", other);
    protected internal override void OnTriggerEnd(Component other) => Note("tend", other);

    /// <summary>
    /// "Head:begin:Floor" has its kind at index 1; a colon in the object's own name would shift it.
    /// </summary>
    public int Count(string kind) => Lines.Count(l => l.Split(':')[1] == kind);
}
