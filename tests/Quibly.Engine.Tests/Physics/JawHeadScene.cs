using System.Numerics;

namespace Quibly.Engine.Tests.Physics;

/// <summary>
/// A small physics scene built from the platform alone: a head body with two jaw halves on
/// motorised slider joints along the head's up axis, each held shut by a fixed joint, standing on
/// a static pillar, with a second pillar further right. Holding (<see cref="JawDriver.Held"/>)
/// drives the halves apart, which throws the head; releasing drives them back and locks them shut.
/// Tests step it headless; the window build can draw the same objects.
/// </summary>
public sealed class JawHeadScene
{
    // Tuning, in world units, seconds and mass units.
    public const float GravityY = -50f;
    public const float MotorSpeed = 25f;
    public const float MotorForce = 25f;
    /// <summary>Travel of each half: a reach of 2 plus 0.15 of vibration room, as the game sets it up.</summary>
    public const float Reach = 2.15f;
    public const float HeadMass = 0.3f;
    public const float JawMass = 0.05f;
    public const float HeadSize = 1f;
    public static readonly Vector2 JawSize = new(1.1f, 0.3f);
    /// <summary>Distance from the head's centre to each jaw's centre when shut.</summary>
    public const float JawOffset = 0.65f;
    public static readonly Vector2 PillarSize = new(2f, 10f);

    public required Scene Scene { get; init; }
    public required PhysicsWorld World { get; init; }
    public required Body Head { get; init; }
    public required JawDriver Driver { get; init; }
    public required Jaw TopJaw { get; init; }
    public required Jaw BottomJaw { get; init; }
    public required Body Pillar { get; init; }
    public required Body FarPillar { get; init; }

    /// <summary>World y of the near pillar's top.</summary>
    public const float PillarTop = 0f;

    /// <summary>
    /// Builds the scene into <paramref name="scene"/>: the near pillar's top at y 0 under x 0, the far
    /// one <paramref name="pillarGap"/> units further right (centre to centre), the head standing on the
    /// near one turned by <paramref name="tiltDegrees"/> (negative leans it to the right).
    /// </summary>
    public static JawHeadScene Build(Scene scene, float pillarGap = 5f, float tiltDegrees = 0f, float z = 0f)
    {
        var world = PhysicsWorld.Install(scene);
        world.Gravity = new Vector2(0f, GravityY);

        var pillar = MakePillar(scene, "Pillar", new Vector3(0f, PillarTop - PillarSize.Y * 0.5f, z));
        var far = MakePillar(scene, "FarPillar", new Vector3(pillarGap, PillarTop - PillarSize.Y * 0.5f, z));

        // Standing on the lower jaw; a tilted head stands on that jaw's lowest corner.
        float standHeight = JawOffset + JawSize.Y * 0.5f;
        float t = tiltDegrees * MathUtil.Deg2Rad;
        float lift = standHeight * MathF.Cos(t) + JawSize.X * 0.5f * MathF.Abs(MathF.Sin(t)) + 0.01f;
        var headObj = scene.CreateObject("Head", new Vector3(0f, PillarTop + lift, z));
        headObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t);
        var head = headObj.AddComponent<Body>();
        head.Mass = HeadMass;
        headObj.AddComponent<BoxCollider>().Size = new Vector2(HeadSize, HeadSize);

        var top = MakeJaw(headObj, "TopJaw", +1f);
        var bottom = MakeJaw(headObj, "BottomJaw", -1f);
        var driver = headObj.AddComponent<JawDriver>();
        driver.Jaws = new[] { top, bottom };

        return new JawHeadScene
        {
            Scene = scene,
            World = world,
            Head = head,
            Driver = driver,
            TopJaw = top,
            BottomJaw = bottom,
            Pillar = pillar,
            FarPillar = far,
        };
    }

    static Body MakePillar(Scene scene, string name, Vector3 position)
    {
        var o = scene.CreateObject(name, position);
        var body = o.AddComponent<Body>();
        body.Type = BodyType.Static;
        o.AddComponent<BoxCollider>().Size = PillarSize;
        return body;
    }

    static Jaw MakeJaw(SceneObject head, string name, float side)
    {
        // The jaw's origin sits at the head's centre, so its local y is its travel.
        var o = head.CreateChild(name);
        var body = o.AddComponent<Body>();
        body.Mass = JawMass;
        var box = o.AddComponent<BoxCollider>();
        box.Size = JawSize;
        box.Offset = new Vector2(0f, side * JawOffset);

        var shut = o.AddComponent<FixedJoint>();
        shut.ConnectedBody = head.GetComponent<Body>();

        var slider = new SliderJoint { Enabled = false };
        o.AddComponent(slider);
        slider.Axis = Vector2.UnitY;
        slider.ConnectedBody = head.GetComponent<Body>();
        slider.ConnectedAnchor = Vector2.Zero;
        if (side > 0f)
            slider.SetLimits(0f, Reach);
        else
            slider.SetLimits(-Reach, 0f);
        slider.UseMotor = true;

        var jaw = o.AddComponent<Jaw>();
        jaw.Side = side;
        jaw.Slider = slider;
        jaw.Shut = shut;
        jaw.Body = body;
        return jaw;
    }
}

/// <summary>One jaw half: a body on a slider (driven) and a fixed joint (shut).</summary>
public sealed class Jaw : Component
{
    /// <summary>+1 for the upper half (opens upwards along the head's axis), -1 for the lower.</summary>
    public float Side { get; set; } = 1f;
    public SliderJoint Slider { get; set; } = null!;
    public FixedJoint Shut { get; set; } = null!;
    public Body Body { get; set; } = null!;

    /// <summary>Travel along the head's axis (signed like <see cref="Side"/>).</summary>
    public float Travel => Slider.IsActive ? Slider.JointTranslation : Transform.LocalPosition.Y;

    public bool IsFullyOpen => MathF.Abs(Travel) > JawHeadScene.Reach - 0.01f;
    public bool IsShut => Side > 0f ? Travel < 0.01f : Travel > -0.01f;

    /// <summary>Drives the half open (<paramref name="open"/>) or shut with the motor.</summary>
    public void Drive(bool open, float speed, float force)
    {
        Slider.MotorSpeed = (open ? speed : -speed) * Side;
        Slider.MaxMotorForce = force;
        Slider.Enabled = true;
        Shut.Enabled = false;
    }

    public void LockShut()
    {
        Slider.Enabled = false;
        Shut.Enabled = true;
    }

    // The halves pass what they touch on to the head, which reacts for the whole of it.
    protected internal override void OnContactBegin(Contact contact) => GetComponentInParent<JawDriver>()?.RaiseContact(contact, began: true);
    protected internal override void OnContactStay(Contact contact) => GetComponentInParent<JawDriver>()?.RaiseContact(contact, began: false);
}

/// <summary>Opens the jaws while <see cref="Held"/> and closes and locks them when released.</summary>
public sealed class JawDriver : Component
{
    public enum MouthState { Closed, Opening, Open, Closing }

    public Jaw[] Jaws { get; set; } = Array.Empty<Jaw>();
    public bool Held { get; set; }
    public MouthState State { get; private set; } = MouthState.Closed;

    /// <summary>A contact began (true) or went on (false) on the head or on a jaw half.</summary>
    public event Action<Contact, bool>? Touched;

    internal void RaiseContact(Contact contact, bool began) => Touched?.Invoke(contact, began);

    protected internal override void OnContactBegin(Contact contact) => RaiseContact(contact, began: true);
    protected internal override void OnContactStay(Contact contact) => RaiseContact(contact, began: false);

    protected internal override void OnPhysicsStep()
    {
        switch (State)
        {
            case MouthState.Closed when Held:
            case MouthState.Closing when Held:
                foreach (var j in Jaws)
                    j.Drive(true, JawHeadScene.MotorSpeed, JawHeadScene.MotorForce);
                State = MouthState.Opening;
                break;
            case MouthState.Opening when !Held:
            case MouthState.Open when !Held:
                foreach (var j in Jaws)
                    j.Drive(false, JawHeadScene.MotorSpeed, JawHeadScene.MotorForce);
                State = MouthState.Closing;
                break;
            case MouthState.Opening when AllFullyOpen():
                State = MouthState.Open;
                break;
            case MouthState.Closing when AllShut():
                foreach (var j in Jaws)
                    j.LockShut();
                State = MouthState.Closed;
                break;
        }
    }

    bool AllFullyOpen()
    {
        foreach (var j in Jaws)
        {
            if (!j.IsFullyOpen)
                return false;
        }
        return true;
    }

    bool AllShut()
    {
        foreach (var j in Jaws)
        {
            if (!j.IsShut)
                return false;
        }
        return true;
    }
}
