using System.Numerics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;

namespace Quibly.Engine;

/// <summary>
/// Turns the simulation's touching contacts after each step into begin, stay and end calls. Pairs
/// are keyed by the two colliders' ids; a pair seen this step and not the last one begins, one seen
/// in both stays, one seen last step and not now ends (also when a collider left the simulation).
/// Everything lives in reused containers, so steady play allocates nothing here.
/// </summary>
internal sealed class ContactTracker
{
    struct Pair
    {
        public long Key;
        public Collider A; // lower id
        public Collider B;
        public bool Trigger;
        public bool New;
        public int Seen;
        public Vector2 RelativeVelocity; // A's minus B's, before the step
        public int PointCount;
        public ContactPoint P0, P1, P2, P3; // normals point towards A

        public void AddPoint(in ContactPoint p)
        {
            switch (PointCount)
            {
                case 0: P0 = p; break;
                case 1: P1 = p; break;
                case 2: P2 = p; break;
                case 3: P3 = p; break;
                default: return;
            }
            PointCount++;
        }

        public readonly ContactPoint Get(int i) => i switch { 0 => P0, 1 => P1, 2 => P2, _ => P3 };
    }

    enum Phase { Begin, Stay, End }

    readonly PhysicsWorld m_world;
    /// <summary>Calls that make a collider's pairs worth tracking.</summary>
    internal const ComponentCalls ListenedCalls = ComponentCalls.ContactBegin | ComponentCalls.ContactStay | ComponentCalls.ContactEnd
        | ComponentCalls.TriggerBegin | ComponentCalls.TriggerStay | ComponentCalls.TriggerEnd;

    // Pairs in a dense array (swap-remove) with an index by key.
    readonly Dictionary<long, int> m_index = new();
    Pair[] m_pairs = new Pair[64];
    int m_count;
    readonly List<Pair> m_ends = new();
    readonly Contact m_contact = new();
    int m_step;

    // Impulses of the continuous-collision sub-steps, which the library does not keep on the contact:
    // a landing that begins there would otherwise report no impulse in its first step.
    readonly Dictionary<AContact, Vector2> m_subStepImpulses = new();

    public ContactTracker(PhysicsWorld world)
    {
        m_world = world;
        world.Aether.ContactManager.PostSolve = OnPostSolve;
    }

    void OnPostSolve(AContact contact, ContactVelocityConstraint constraint)
    {
        // After the main solve the contact already holds these impulses; only sub-steps differ.
        int n = Math.Min(constraint.pointCount, 2);
        float i0 = n > 0 ? constraint.points[0].normalImpulse : 0f;
        float i1 = n > 1 ? constraint.points[1].normalImpulse : 0f;
        ref var m = ref contact.Manifold;
        if (i0 == (m.PointCount > 0 ? m.Points[0].NormalImpulse : 0f) && i1 == (m.PointCount > 1 ? m.Points[1].NormalImpulse : 0f))
            return;
        ref var kept = ref CollectionsMarshal.GetValueRefOrAddDefault(m_subStepImpulses, contact, out _);
        kept = new Vector2(MathF.Max(kept.X, i0), MathF.Max(kept.Y, i1));
    }

    /// <summary>
    /// Gathers this step's touching pairs. Only colliders with listeners are walked, each through its
    /// own body's contacts, so a pile nobody listens to costs nothing here; a pair of two listeners is
    /// taken from whichever of them comes first.
    /// </summary>
    public void Collect(List<Collider> colliders)
    {
        m_step++;
        for (int i = 0; i < colliders.Count; i++)
        {
            var self = colliders[i];
            var host = self.AetherBody;
            if (host == null || !self.HasContactListeners(m_step))
                continue;
            self.CollectedStep = m_step;
            for (var edge = host.ContactList; edge != null; edge = edge.Next)
            {
                var c = edge.Contact;
                if (!c.IsTouching || !c.Enabled)
                    continue;
                // The body's other colliders have their own contacts on the same list.
                var fixtureA = c.FixtureA;
                var fixtureB = c.FixtureB;
                bool selfIsA = fixtureA?.Tag == self;
                if (!selfIsA && fixtureB?.Tag != self)
                    continue;
                if ((selfIsA ? fixtureB?.Tag : fixtureA?.Tag) is not Collider other || other == self)
                    continue;
                // Both sides listen and the other came first: the pair is already taken.
                if (other.CollectedStep == m_step)
                    continue;
                Track(c, selfIsA ? self : other, selfIsA ? other : self);
            }
        }
        m_subStepImpulses.Clear();

        // Pairs not seen this step end; they leave the array.
        m_ends.Clear();
        for (int i = m_count - 1; i >= 0; i--)
        {
            if (m_pairs[i].Seen == m_step)
                continue;
            m_ends.Add(m_pairs[i]);
            m_index.Remove(m_pairs[i].Key);
            int last = --m_count;
            if (i != last)
            {
                m_pairs[i] = m_pairs[last];
                m_index[m_pairs[i].Key] = i;
            }
            m_pairs[last] = default;
        }
        // Ends in the order the pairs were made, not the removal order.
        m_ends.Reverse();
    }

    void Track(AContact c, Collider fa, Collider fb)
    {
        bool aFirst = fa.Id < fb.Id;
        var first = aFirst ? fa : fb;
        var second = aFirst ? fb : fa;
        long key = ((long)first.Id << 32) | (uint)second.Id;
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(m_index, key, out bool exists);
        if (!exists)
        {
            if (m_count == m_pairs.Length)
                Array.Resize(ref m_pairs, m_count * 2);
            slot = m_count++;
            m_pairs[slot] = new Pair { Key = key, A = first, B = second, New = true, Seen = -1 };
        }
        ref var pair = ref m_pairs[slot];
        if (pair.Seen != m_step)
        {
            if (exists)
                pair.New = false;
            pair.Seen = m_step;
            pair.PointCount = 0;
            pair.Trigger = fa.IsTrigger || fb.IsTrigger;
            pair.RelativeVelocity = VelocityOf(first) - VelocityOf(second);
        }
        if (!pair.Trigger)
            AddPoints(ref pair, c, aFirst);
    }

    static Vector2 VelocityOf(Collider c)
    {
        var b = c.AttachedBody;
        return b != null && b.IsInSimulation ? b.VelocityBeforeStep : Vector2.Zero;
    }

    void AddPoints(ref Pair pair, AContact c, bool fixtureAIsPairA)
    {
        int n = c.Manifold.PointCount;
        if (n == 0)
            return;
        c.GetWorldManifold(out var normal, out var points);
        // The library's normal points from its fixture A to B; ours points towards the pair's A.
        var towardsA = fixtureAIsPairA ? new Vector2(-normal.X, -normal.Y) : new Vector2(normal.X, normal.Y);
        Vector2 sub = default;
        if (m_subStepImpulses.Count > 0)
            m_subStepImpulses.TryGetValue(c, out sub);
        for (int i = 0; i < n && i < 2; i++)
        {
            var mp = c.Manifold.Points[i];
            var p = points[i];
            float normalImpulse = MathF.Max(mp.NormalImpulse, i == 0 ? sub.X : sub.Y);
            pair.AddPoint(new ContactPoint(new Vector2(p.X, p.Y), towardsA, normalImpulse, mp.TangentImpulse));
        }
    }

    public void Deliver()
    {
        // Callbacks cannot step the world, so the array stays as it is while we walk it.
        int count = m_count;
        for (int i = 0; i < count; i++)
        {
            if (m_pairs[i].New)
                Deliver(m_pairs[i], Phase.Begin);
        }
        for (int i = 0; i < count; i++)
        {
            if (!m_pairs[i].New)
                Deliver(m_pairs[i], Phase.Stay);
        }
        for (int i = 0; i < m_ends.Count; i++)
            Deliver(m_ends[i], Phase.End);
        m_ends.Clear();
    }

    void Deliver(in Pair pair, Phase phase)
    {
        DeliverSide(pair, phase, receiverIsA: true);
        DeliverSide(pair, phase, receiverIsA: false);
    }

    void DeliverSide(in Pair pair, Phase phase, bool receiverIsA)
    {
        var self = receiverIsA ? pair.A : pair.B;
        var other = receiverIsA ? pair.B : pair.A;
        var obj = self.SceneObject;
        if (obj == null || obj.IsDestroyed)
            return;
        var bodyObj = self.AttachedBody?.SceneObject;
        if (bodyObj == obj)
            bodyObj = null;

        var flag = FlagFor(pair.Trigger, phase);
        // A side nobody on it listens to (a wall under a listening box) gets no contact filled.
        if (!Takes(obj, flag) && (bodyObj == null || !Takes(bodyObj, flag)))
            return;
        if (!pair.Trigger)
            Fill(pair, phase, receiverIsA);
        CallObject(obj, flag, other);
        if (bodyObj != null)
            CallObject(bodyObj, flag, other);
    }

    static ComponentCalls FlagFor(bool trigger, Phase phase) => (trigger, phase) switch
    {
        (false, Phase.Begin) => ComponentCalls.ContactBegin,
        (false, Phase.Stay) => ComponentCalls.ContactStay,
        (false, _) => ComponentCalls.ContactEnd,
        (true, Phase.Begin) => ComponentCalls.TriggerBegin,
        (true, Phase.Stay) => ComponentCalls.TriggerStay,
        _ => ComponentCalls.TriggerEnd,
    };

    static bool Takes(SceneObject obj, ComponentCalls flag)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if ((comps[i].Calls & flag) != 0)
                return true;
        }
        return false;
    }

    void Fill(in Pair pair, Phase phase, bool receiverIsA)
    {
        var self = receiverIsA ? pair.A : pair.B;
        var other = receiverIsA ? pair.B : pair.A;
        m_contact.Set(self, other, self.AttachedBody, other.AttachedBody, receiverIsA ? pair.RelativeVelocity : -pair.RelativeVelocity);
        if (phase == Phase.End)
            return;
        for (int i = 0; i < pair.PointCount; i++)
        {
            var p = pair.Get(i);
            m_contact.AddPoint(receiverIsA ? p : new ContactPoint(p.Point, -p.Normal, p.NormalImpulse, p.TangentImpulse));
        }
    }

    void CallObject(SceneObject obj, ComponentCalls flag, Collider other)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Checked before every call: an earlier call may have switched the object off.
            if (!obj.ActiveInHierarchy)
                return;
            var c = comps[i];
            if ((c.Calls & flag) == 0 || !c.IsActiveAndEnabled)
                continue;
            try
            {
                switch (flag)
                {
                    case ComponentCalls.ContactBegin: c.OnContactBegin(m_contact); break;
                    case ComponentCalls.ContactStay: c.OnContactStay(m_contact); break;
                    case ComponentCalls.ContactEnd: c.OnContactEnd(m_contact); break;
                    case ComponentCalls.TriggerBegin: c.OnTriggerBegin(other); break;
                    case ComponentCalls.TriggerStay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerEnd(other); break;
                }
            }
            catch (Exception e)
            {
                obj.Scene.ReportFault($"{c.GetType().Name} on '{obj.Name}' {flag}", e);
            }
        }
    }
}
