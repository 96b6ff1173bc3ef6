/*
 * Exercises the entity manager and its pools from allocation through spawn and despawn to reuse,
 * and the loading of entity and particle managers from JSON records. EntityFixture adds its
 * classes to a manager and then calls Init, which fills the pools; tests spawn and despawn through
 * the manager and compare pool counts, hook counters and captured log lines. The record tests go
 * without the fixture: text is put in a ResourceRegistry, Load builds the manager from it, and
 * Init must follow before a pool has copies. ShippedTemplates supplies the template names that the
 * shipped records refer to.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Toolkit;

/// <summary>A scene with an entity manager over a plain class ("pillar") and a templated one ("pickup").</summary>
sealed class EntityFixture
{
    /// <summary>
    /// Counts its hook calls, so a test can tell a hook that ran twice from one that ran once,
    /// which the state of the copy alone would not show.
    /// </summary>
    public sealed class Crate : EntityBase
    {
        public int Allocated, Despawned, Initialized;
        public override void OnAllocate() => Allocated++;
        public override void OnDespawn() => Despawned++;
        public override void Initialize() => Initialized++;
    }

    public sealed class PickupTemplate : EntityTemplateBase
    {
        public int Value;
    }

    /// <summary>
    /// Takes its value from the template chosen at spawn. The -1 it starts with shows that no
    /// template has been applied yet.
    /// </summary>
    public sealed class Pickup : EntityTemplated<PickupTemplate>
    {
        public int Value = -1;
        public int Despawned;
        /// <summary>
        /// Returning false makes the spawn fail: the manager logs one error, puts the copy back in
        /// its pool and returns null.
        /// </summary>
        public override bool InitTemplate()
        {
            Value = Template!.Value;
            return Value >= 0; // a negative value stands for a template the entity cannot take
        }
        public override void OnDespawn() => Despawned++;
    }

    public readonly Scene Scene = new();
    public readonly EntityManager Manager = new();
    public readonly Transform Container;
    /// <summary>
    /// Running total of the frame times, because RunFrame is given the absolute time as well as the
    /// step.
    /// </summary>
    double m_realtime;

    public static ObjectTemplate Pillar(string name = "pillar") => new(name, o =>
    {
        o.AddComponent<Crate>();
        // The source's own placement must not leak into spawns.
        o.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        o.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
    });

    public static ObjectTemplate PickupSource() => new("pickup", o => o.AddComponent<Pickup>());

    /// <summary>
    /// The name given here is also the id by which a spawn asks for the template, such as "coin".
    /// </summary>
    public static ObjectTemplate PickupKind(string name, int value) => new(name, o => o.AddComponent<PickupTemplate>().Value = value);

    /// <summary>
    /// Pass init as false to add more classes first; the test then has to call Init itself. The two
    /// counts apply to the pillar class only, as the pickup class is fixed at one copy ahead and
    /// growth by one.
    /// </summary>
    public EntityFixture(bool init = true, int preAlloc = 1, int allocBlock = 1)
    {
        Container = Scene.CreateObject("entities").Transform;
        Manager.AddClass(Pillar(), preAlloc, allocBlock);
        // The order matters to tests that index EntityClasses: pillar is 0 and pickup is 1. The
        // "bad" kind carries -1, which Pickup refuses.
        Manager.AddClass(PickupSource(), 1, 1, PickupKind("coin", 5), PickupKind("gem", 50), PickupKind("bad", -1));
        if (init)
            Manager.Init(Container);
    }

    public void Frame()
    {
        m_realtime += 1.0 / 60.0;
        Scene.RunFrame(1f / 60f, m_realtime);
    }

    /// <summary>
    /// Throws when no class has the id, so a misspelt name fails at once instead of giving an empty
    /// pool.
    /// </summary>
    public EntityPool Pool(string id) => Manager.EntityClasses.First(c => c!.Id == id)!.Pool;
}

public class EntityPoolTests
{
    [Fact]
    public void CopiesAreNamedInOrderAndTheLastGivenBackIsTakenFirst()
    {
        var f = new EntityFixture();
        var pool = f.Pool("pillar");
        // Init has already made one copy under the container, before any spawn. Numbering starts
        // at 0.
        Assert.Equal(new[] { "pillar0" }, Names(pool.Container!));

        var a = f.Manager.Spawn("pillar", null, Vector3.Zero)!;
        Assert.Equal("pillar0", a.Name);
        Assert.Equal(0, pool.GetNumInactive());
        // The only free copy is in use, so the pool has to make a second one, which takes the next
        // number.
        var b = f.Manager.Spawn("pillar", null, Vector3.Zero)!;
        Assert.Equal("pillar1", b.Name);
        Assert.Equal(1, a.GetComponent<EntityFixture.Crate>()!.Allocated);

        a.Despawn();
        b.Despawn();
        Assert.Equal((0, 2), (pool.GetNumActive(), pool.GetNumInactive()));
        // The free copies form a stack: a went back first and b second, so b comes out first.
        Assert.Same(b, f.Manager.Spawn("pillar", null, Vector3.Zero));
        Assert.Same(a, f.Manager.Spawn("pillar", null, Vector3.Zero));
        Assert.Equal(2, pool.GetNumActive() + pool.GetNumInactive());
    }

    [Fact]
    public void ASpawnedCopyIsActiveParentlessAndPlacedOnlyAsTheSpawnSays()
    {
        var f = new EntityFixture();
        var e = f.Manager.Spawn("pillar", null, new Vector3(4f, 5f, 6f))!;
        // The velocity is set only to be left over at the despawn; the check after the second
        // spawn shows that it was cleared.
        e.SetVelocity(new Vector3(1f, 0f, 0f));
        Assert.True(e.SceneObject.ActiveSelf);
        // Free copies sit under the pool's container. A spawn detaches them, and the despawn below
        // attaches them again.
        Assert.Null(e.Transform.Parent);
        Assert.Equal(new Vector3(4f, 5f, 6f), e.Transform.Position);
        Assert.Equal(Quaternion.Identity, e.Transform.Rotation);
        // The source has scale (2, 3, 1) and a turn of 30 degrees; a spawn that names neither must
        // give scale one and no rotation.
        Assert.Equal(Vector3.One, e.Transform.LocalScale);
        Assert.True(e.IsSpawned);

        e.Despawn();
        Assert.False(e.IsSpawned);
        Assert.False(e.SceneObject.ActiveSelf);
        Assert.Same(f.Pool("pillar").Container, e.Transform.Parent);

        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        var again = f.Manager.Spawn("pillar", null, Vector3.Zero, rotation, new Vector3(0.5f))!;
        Assert.Same(e, again);
        Assert.Equal(Vector2.Zero, again.Velocity);
        Assert.Equal(new Vector3(0.5f), again.Transform.LocalScale);
        // The dot product of two unit quaternions is near 1 when they describe the same turn,
        // which allows for rounding where an exact comparison would not.
        Assert.True(Quaternion.Dot(rotation, again.Transform.Rotation) > 0.9999f);
        // Initialize runs on each spawn, so the same copy has counted two by now.
        Assert.Equal(2, again.GetComponent<EntityFixture.Crate>()!.Initialized);
    }

    [Fact]
    public void ADoubleDespawnIsRefusedAndLeavesThePoolAlone()
    {
        var f = new EntityFixture();
        var e = f.Manager.Spawn("pillar", null, Vector3.Zero)!;
        e.Despawn();
        using var log = Log.Capture();
        // The second call must stop before the hook and the pool: it logs an error, the despawn
        // counter stays at 1 and the free count stays at 1.
        e.Despawn();
        Assert.Equal(new[] { "EntityBase.Despawn Attempting double despawn on pillar0" }, log.Errors);
        Assert.Equal(1, e.GetComponent<EntityFixture.Crate>()!.Despawned);
        Assert.Equal(1, f.Pool("pillar").GetNumInactive());
    }

    [Fact]
    public void AFreeCopyHandedToItsPoolAgainIsNotStackedTwice()
    {
        var f = new EntityFixture();
        var pool = f.Pool("pillar");
        var e = f.Manager.Spawn("pillar", null, Vector3.Zero)!;
        e.Despawn();
        // Goes straight to the pool and so past the check in EntityBase.Despawn, which means the
        // pool itself has to notice that the copy is already free.
        pool.Despawn(e.SceneObject);
        Assert.Equal(1, pool.GetNumInactive());
        // If the copy were on the stack twice, these two spawns would return the same object and
        // two owners would share it.
        var a = f.Manager.Spawn("pillar", null, Vector3.Zero);
        var b = f.Manager.Spawn("pillar", null, Vector3.Zero);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void EverySpawnOfACopyHasANewGeneration()
    {
        var f = new EntityFixture();
        var e = f.Manager.Spawn("pillar", null, Vector3.Zero)!;
        // A holder keeps this number beside its reference to tell whether the copy is still the
        // one it spawned, since the pool hands the same object out again.
        int first = e.SpawnGeneration;
        Assert.True(e.IsSpawnedAs(first));
        e.Despawn();
        Assert.False(e.IsSpawnedAs(first));
        Assert.Same(e, f.Manager.Spawn("pillar", null, Vector3.Zero));
        Assert.False(e.IsSpawnedAs(first));
        // The number rises by exactly one for a despawn and a new spawn, so the old number no
        // longer matches although the object is the same.
        Assert.True(e.IsSpawnedAs(first + 1));
    }

    [Fact]
    public void TemplatedSpawnsTakeTheirTemplateByNameOrObject()
    {
        var f = new EntityFixture();
        var coin = f.Manager.Spawn<EntityFixture.Pickup>("pickup", "coin", Vector3.Zero)!;
        Assert.Equal(5, coin.Value);
        Assert.Equal("coin", coin.Template!.Id);

        // Spawning by template object names no class; the manager has to find the class that owns
        // the template.
        var gem = f.Manager.GetTemplate<EntityFixture.PickupTemplate>("pickup", "gem")!;
        var byObject = f.Manager.Spawn<EntityFixture.Pickup>(gem, Vector3.Zero)!;
        Assert.Equal(50, byObject.Value);
        Assert.True(f.Manager.DoesEntityExist("pickup", "gem"));
        Assert.False(f.Manager.DoesEntityExist("pickup", "ruby"));
        // A class without templates exists under the empty template name, but not under a name it
        // does not have.
        Assert.True(f.Manager.DoesEntityExist("pillar", ""));
        Assert.False(f.Manager.DoesEntityExist("pillar", "gem"));
        Assert.Same(f.Manager.EntityClasses[1], f.Manager.GetClassByTemplate(gem));
    }

    /// <summary>
    /// An unknown class is a warning, a missing template only an info line. A null template prints
    /// as nothing, which is why the last text ends in a space.
    /// </summary>
    public static TheoryData<string, string?, LogLevel, string> Refusals => new()
    {
        { "ghost", null, LogLevel.Warning, "ghost does not exist" },
        { "pickup", "ruby", LogLevel.Info, "Spawning pickup Missing Template ruby" },
        { "pickup", null, LogLevel.Info, "Spawning pickup Missing Template " },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void UnknownClassesAndTemplatesSpawnNothingAndSaySo(string id, string? template, LogLevel level, string line)
    {
        var f = new EntityFixture();
        using var log = Log.Capture();
        Assert.Null(f.Manager.Spawn(id, template, Vector3.Zero));
        // Compares the whole log, so a second line at any level would fail the test as well.
        Assert.Equal(new[] { new LogLine(level, line) }, log.Lines);
        Assert.Equal(0, f.Pool("pickup").GetNumActive());
    }

    [Fact]
    public void ACopyWhoseSetUpFailsGoesBackToItsPoolWithOneErrorLine()
    {
        var f = new EntityFixture();
        var pool = f.Pool("pickup");
        using (var log = Log.Capture())
        {
            // The class and the template both exist here; the failure comes from InitTemplate,
            // which returns false for the value -1.
            Assert.Null(f.Manager.Spawn("pickup", "bad", Vector3.Zero));
            Assert.Equal(new[] { "Failed Initialising pickup Template bad" }, log.Errors);
            Assert.Single(log.Lines);
        }
        Assert.Equal((0, 1), (pool.GetNumActive(), pool.GetNumInactive()));
        // The copy is back under the container as its only child, so it can be reached there
        // although the spawn returned null.
        var copy = (EntityFixture.Pickup)pool.Container!.GetChild(0).SceneObject.GetComponent<EntityBase>()!;
        Assert.False(copy.IsSpawned);
        Assert.False(copy.SceneObject.ActiveSelf);
        // A failed spawn still runs the despawn hook once, so whatever the set-up had begun can be
        // undone there.
        Assert.Equal(1, copy.Despawned);

        // The same copy serves the next good spawn.
        Assert.Same(copy, f.Manager.Spawn("pickup", "coin", Vector3.Zero));
    }

    [Fact]
    public void ASpawnOfTheWrongTypeGivesItsCopyBack()
    {
        var f = new EntityFixture();
        using var log = Log.Capture();
        // The class and template are valid and a pickup is set up; only then does the requested
        // type fail to match. The counts below show that this copy is not left active with no one
        // holding it.
        Assert.Null(f.Manager.Spawn<EntityFixture.Crate>("pickup", "coin", Vector3.Zero));
        Assert.Equal(new[] { "EntityManager: Incorrect type trying to spawn coin" }, log.Errors);
        Assert.Equal((0, 1), (f.Pool("pickup").GetNumActive(), f.Pool("pickup").GetNumInactive()));
    }

    [Fact]
    public void AClassFindsItsCopiesThroughTheirPoolNotTheirName()
    {
        // A copy of "pillar" is named "pillar0", as the source of another class is.
        var f = new EntityFixture(init: false);
        // The second class is added before Init, and its id equals the name that the first copy of
        // "pillar" will get. A lookup by object name would therefore find the wrong class.
        var other = f.Manager.AddClass(EntityFixture.Pillar("pillar0"));
        f.Manager.Init(f.Container);
        var e = f.Manager.Spawn("pillar", null, Vector3.Zero)!;
        Assert.Equal("pillar0", e.Name);
        Assert.Same(f.Manager.EntityClasses[0], f.Manager.GetClassByEntity(e));
        var o = f.Manager.Spawn("pillar0", null, Vector3.Zero)!;
        // The copy from the second pool must lead to the second class, so both directions of the
        // mix-up are covered.
        Assert.Same(other, f.Manager.GetClassByEntity(o));
    }

    [Fact]
    public void DespawnAllExceptKeepsTheNamedClass()
    {
        var f = new EntityFixture();
        var pillars = new[] { f.Manager.Spawn("pillar", null, Vector3.Zero)!, f.Manager.Spawn("pillar", null, Vector3.Zero)! };
        f.Manager.Spawn("pickup", "coin", Vector3.Zero);
        // Only the pickup goes back; the two pillars have to stay active until DespawnAll below.
        f.Manager.DespawnAllExcept("pillar");
        Assert.Equal(2, f.Manager.GetNumActiveEntities("pillar"));
        Assert.Equal(0, f.Manager.GetNumActiveEntities("pickup"));

        f.Manager.DespawnAll();
        Assert.All(pillars, p => Assert.False(p.IsSpawned));
        // A count of 1 shows that the pillars were passed over by the first sweep and despawned
        // once by the second.
        Assert.All(pillars, p => Assert.Equal(1, p.GetComponent<EntityFixture.Crate>()!.Despawned));
        Assert.Equal(2, f.Pool("pillar").GetNumInactive());
    }

    [Theory]
    [InlineData(1.9f, true)]
    [InlineData(2.1f, false)]
    public void TheClosestSearchComparesTheLimitWithTheSquaredDistance(float distance, bool found)
    {
        var f = new EntityFixture();
        var far = f.Manager.Spawn("pillar", null, new Vector3(10f, 0f, 0f));
        var near = f.Manager.Spawn("pillar", null, new Vector3(0f, distance, 7f));
        // The limit 4 is compared with the squared distance: 1.9 gives 3.61 and is found, 2.1
        // gives 4.41 and is not. The z of 7 plays no part, since its square alone would exceed the
        // limit.
        var result = f.Manager.GetClosestActiveOfType<EntityBase>("pillar", Vector2.Zero, 4f);
        Assert.Same(found ? near : null, result);
        Assert.NotNull(far);
    }

    [Fact]
    public void DoOnActiveEntitiesSurvivesCopiesDespawningThemselves()
    {
        var f = new EntityFixture();
        for (int i = 0; i < 3; i++)
            f.Manager.Spawn("pillar", null, Vector3.Zero);
        // Each callback takes its copy out of the active set while the manager is going through
        // it; three calls for three copies show that none was skipped.
        int calls = f.Manager.DoOnActiveEntities<EntityFixture.Crate>("pillar", c => c!.Despawn());
        Assert.Equal(3, calls);
        Assert.Equal(0, f.Manager.GetNumActiveEntities("pillar"));
    }

    [Fact]
    public void PreWarmingGivesBackOnlyTheCopiesItMade()
    {
        var f = new EntityFixture();
        var mine = f.Manager.Spawn("pickup", "coin", Vector3.Zero)!;
        // The routine runs up to its first wait as soon as it is started, so its copies are
        // already active before a frame has passed.
        f.Scene.Scheduler.Start(f.Manager.PreWarmEntities("pickup", new Vector2(1f, 2f)));
        Assert.Equal(3, f.Manager.GetNumActiveEntities("pickup")); // mine, then coin and gem (the bad one fails)

        // A pre-warmed copy given back and spawned again meanwhile belongs to its new spawner.
        f.Manager.GetActiveEntities("pickup", out var active);
        // Index 0 is the copy spawned by the test, so index 1 is the first one made by the
        // pre-warming.
        var reused = active[1];
        Assert.Equal(new Vector3(1f, 2f, 0f), reused.Transform.Position);
        reused.Despawn();
        // The copy given back last is taken first, so the same object returns, now with a new
        // generation and a new owner.
        Assert.Same(reused, f.Manager.Spawn("pickup", "gem", Vector3.Zero));

        // The frames let the routine resume and give its copies back. It must leave the reused one
        // alone, although it is an object that the routine had spawned.
        f.Frame();
        f.Frame();
        Assert.True(mine.IsSpawned);
        Assert.True(reused.IsSpawned);
        // What remains is the test's own copy and the reused one; the untouched pre-warmed copy
        // has gone back.
        Assert.Equal(2, f.Manager.GetNumActiveEntities("pickup"));
    }

    [Fact]
    public void DespawningAnObjectThatIsNoEntityDestroysIt()
    {
        var f = new EntityFixture();
        var stray = f.Scene.CreateObject("stray");
        using var log = Log.Capture();
        // The object has no EntityBase and so no pool to return to. A frame is run before the
        // check, so that the destruction can take effect.
        f.Manager.Despawn(stray);
        f.Frame();
        Assert.Equal(new[] { "EntityManager:Tried to Despawn a non BaseEntitystray" }, log.Infos);
        Assert.True(stray.IsDestroyed);
    }

    [Fact]
    public void APoolThatRunsDryGrowsByItsBlock()
    {
        var f = new EntityFixture(preAlloc: 0, allocBlock: 3);
        var pool = f.Pool("pillar");
        Assert.Equal(0, pool.GetNumInactive());
        f.Manager.Spawn("pillar", null, Vector3.Zero);
        // The empty pool makes a block of three: one goes to the spawn and two stay free.
        Assert.Equal((1, 2), (pool.GetNumActive(), pool.GetNumInactive()));
    }

    [Fact]
    public void ShiftAllMovesEverySpawnedCopy()
    {
        var f = new EntityFixture();
        var a = f.Manager.Spawn("pillar", null, new Vector3(1f, 1f, 0f))!;
        var b = f.Manager.Spawn("pickup", "coin", new Vector3(-2f, 0f, 0f))!;
        // The two copies belong to different classes, so the shift has to go through all pools: x
        // goes from 1 to -9 and from -2 to -12.
        f.Manager.ShiftAll(new Vector3(-10f, 0f, 0f));
        Assert.Equal(new Vector3(-9f, 1f, 0f), a.Transform.Position);
        Assert.Equal(new Vector3(-12f, 0f, 0f), b.Transform.Position);
    }

    [Fact]
    public void TheManagerLoadsFromItsRecordAndReportsUnknownTemplates()
    {
        var resources = new ResourceRegistry(null);
        resources.RegisterTemplate("pickup", EntityFixture.PickupSource());
        // The record refers to the template by its registered path, "Pickups/coin", while a spawn
        // asks for the object's own name, "coin".
        resources.RegisterTemplate("Pickups/coin", EntityFixture.PickupKind("coin", 5));
        // In a raw string the \n stays as two characters, and the JSON reader turns it into a real
        // line break. The expected message shows a question mark in its place, so that a name
        // cannot split a log line.
        resources.SetRecordText("entities", """
            { "m_entityClasses": [
                { "m_source": "pickup", "PreAlloc": 2, "m_templates": ["Pickups/coin", "Pickups/ruby"] },
                { "m_source": "nothing" }, { "m_source": "two\nlines" } ] }
            """);
        var scene = new Scene(resources);
        EntityManager? manager;
        using (var log = Log.Capture())
        {
            manager = EntityManager.Load(resources);
            Assert.Equal(new[]
            {
                "Record entities names the template 'Pickups/ruby', which does not exist",
                "Record entities names the template 'nothing', which does not exist",
                "Record entities names the template 'two?lines', which does not exist",
            }, log.Errors);
        }
        manager!.Init(scene.CreateObject("entities").Transform);
        // The missing template does not cost the class its place: it keeps index 0 and its two
        // copies made ahead.
        Assert.Equal(2, manager.EntityClasses[0]!.Pool.GetNumInactive());
        Assert.Equal(5, manager.Spawn<EntityFixture.Pickup>("pickup", "coin", Vector3.Zero)!.Value);

        using var missing = Log.Capture();
        Assert.Null(EntityManager.Load(resources, "absent"));
        Assert.Equal(new[] { "EntityManager: no record absent" }, missing.Errors);
    }

    [Theory]
    [InlineData("entities", """{ "m_entityClasses": null }""", "EntityManager: record entities unreadable: its field 'm_entityClasses' holds null")]
    [InlineData("entities", """{ "m_entityClasses": [ { "m_source": "pickup", "m_templates": null } ] }""",
        "EntityManager: record entities unreadable: its field 'm_entityClasses[0].m_templates' holds null")]
    [InlineData("entities", """{ "m_entityClasses": 5 }""", "EntityManager: record entities unreadable: The JSON value could not be converted")]
    [InlineData("particles", """{ "m_particlePools": null }""", "ParticleManager: record particles unreadable: its field 'm_particlePools' holds null")]
    [InlineData("particles", "[]", "ParticleManager: record particles unreadable: The JSON value could not be converted")]
    public void ARecordOfTheWrongShapeIsRefusedWithOneErrorLine(string record, string json, string error)
    {
        var resources = new ResourceRegistry(null);
        // The source exists, so the shape of the record is the only thing left to complain about.
        resources.RegisterTemplate("pickup", EntityFixture.PickupSource());
        resources.SetRecordText(record, json);
        using var log = Log.Capture();
        object? manager = record == "entities" ? EntityManager.Load(resources) : ParticleManager.Load(resources);
        Assert.Null(manager);
        // Compares just the beginning, as the JSON reader adds details of its own to some of these
        // messages; Single makes sure the problem is reported once.
        Assert.StartsWith(error, Assert.Single(log.Errors));
    }

    // A count this large once had the start make copies without end.
    [Theory]
    [InlineData("entities", """{ "m_entityClasses": [ { "m_source": "pickup", "PreAlloc": 2147483647, "m_templates": [] } ] }""", "PreAlloc 2147483647")]
    [InlineData("entities", """{ "m_entityClasses": [ { "m_source": "pickup", "AllocBlock": 10001, "m_templates": [] } ] }""", "AllocBlock 10001")]
    [InlineData("particles", """{ "m_particlePools": [ { "m_source": "pickup", "PreAlloc": 2147483647 } ] }""", "PreAlloc 2147483647")]
    [InlineData("particles", """{ "m_particlePools": [ { "m_source": "pickup", "AllocBlock": 2147483647 } ] }""", "AllocBlock 2147483647")]
    public void ACopyCountPastTheLimitIsReportedAndReadAsOne(string record, string json, string count)
    {
        var resources = new ResourceRegistry(null);
        resources.RegisterTemplate("pickup", EntityFixture.PickupSource());
        resources.SetRecordText(record, json);
        var scene = new Scene(resources);
        // The capture covers Init too, so the single error expected below also means that filling
        // the pool reported nothing more.
        using var log = Log.Capture();
        EntityPool pool;
        if (record == "entities")
        {
            var manager = EntityManager.Load(resources)!;
            manager.Init(scene.CreateObject("entities").Transform);
            pool = manager.EntityClasses[0]!.Pool;
        }
        else
        {
            var manager = ParticleManager.Load(resources)!;
            manager.Init(scene.CreateObject("particles").Transform);
            pool = manager.ParticlePools[0]!.Pool;
        }
        // The limit is read from the constant, so the text follows a change to it; the case of
        // 10001 then still has to lie above it.
        Assert.Equal($"Record {record}: {count} is more than {EntityManager.MAX_COPIES} copies; using 1", Assert.Single(log.Errors));
        // The count over the limit is replaced by 1 and the other one, absent from the record, is
        // 1 by default, so the same pair fits all four cases.
        Assert.Equal((1, 1), (pool.PreAlloc, pool.AllocBlock));
        Assert.Equal(1, pool.GetNumInactive());
    }

    [Fact]
    public void TheShippedRecordsLoad()
    {
        var resources = Quibly.Engine.Tests.ContentFolder.Resources;
        // The names have to be registered before Load, which logs an error for each template it
        // cannot find.
        ShippedTemplates.StandIn(resources, o => o.AddComponent<EntityParticle>());
        using var log = Log.Capture();
        Assert.NotNull(EntityManager.Load(resources));
        Assert.NotNull(ParticleManager.Load(resources));
        // The managers are only loaded, not initialised, so this covers the records and their
        // names, not the making of copies.
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/tmp/outside")]
    [InlineData("records/../../outside")]
    public void RecordNamesCannotReachOutsideTheContentFolder(string name)
    {
        var root = Directory.CreateTempSubdirectory("quibly-entities-");
        try
        {
            var content = Directory.CreateDirectory(Path.Combine(root.FullName, "content"));
            Directory.CreateDirectory(Path.Combine(content.FullName, "records"));
            // This file holds the same valid record as inside.json, so a load that reached it
            // would succeed and fail the test.
            File.WriteAllText(Path.Combine(root.FullName, "outside.json"), """{ "m_entityClasses": [] }""");
            File.WriteAllText(Path.Combine(content.FullName, "records", "inside.json"), """{ "m_entityClasses": [] }""");
            var resources = new ResourceRegistry(content.FullName);
            // Shows first that the folder and the record work, so the nulls below are down to the
            // names alone.
            Assert.NotNull(EntityManager.Load(resources, "inside"));
            using var log = Log.Capture();
            Assert.Null(EntityManager.Load(resources, name));
            Assert.Null(ParticleManager.Load(resources, name));
            // One error from each of the two managers.
            Assert.Equal(2, log.Errors.Count());
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [Fact]
    public void UpdatePassesReachOnlyClassesThatOverrideTheHook()
    {
        var f = new EntityFixture(init: false);
        f.Manager.AddClass(new ObjectTemplate("mover", o => o.AddComponent<Mover>()));
        f.Manager.Init(f.Container);
        var crate = f.Manager.Spawn("pillar", null, Vector3.Zero)!;
        // Neither hook is overridden by Crate, so both passes must skip it; a pass that applied
        // this velocity would move it from the origin.
        crate.SetVelocity(Vector3.UnitX);
        var mover = (Mover)f.Manager.Spawn("mover", null, Vector3.Zero)!;
        f.Manager.UpdateEntities();
        f.Manager.UpdateEntitiesFixed();
        // One call after both passes: the fixed pass does not run the ordinary update hook.
        Assert.Equal(1, mover.Updates);
        Assert.Equal(Vector3.Zero, crate.Transform.Position);
    }

    /// <summary>
    /// Overrides the ordinary update hook only, which is what makes its class eligible for that
    /// pass.
    /// </summary>
    sealed class Mover : EntityBase
    {
        public int Updates;
        public override void UpdateEntity() => Updates++;
    }

    static string[] Names(Transform t) => t.Children.Select(c => c.SceneObject.Name).ToArray();
}

/// <summary>
/// The shipped pool records name the game's own templates, which the content registers and the
/// framework's tests do not have: these stand in for them under the same names.
/// </summary>
static class ShippedTemplates
{
    public static void StandIn(ResourceRegistry resources, Action<SceneObject> build)
    {
        foreach (var record in new[] { EntityManager.RESOURCE_PATH, ParticleManager.RESOURCE_PATH })
        {
            // The names are searched for in the raw text, so this does not depend on the managers'
            // own record reader, which is what the test checks.
            var text = File.ReadAllText(Path.Combine(Quibly.Engine.Tests.ContentFolder.Path, "records", record + ".json"));
            // Group 1 is the name between the quotes. The template lists below need two passes,
            // one for the text between the brackets and one for each quoted name in it; an empty
            // list gives no matches and registers nothing.
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, "\"m_source\"\\s*:\\s*\"([^\"]+)\""))
                resources.RegisterTemplate(m.Groups[1].Value, build);
            // A templated class's template objects are named templates too.
            foreach (System.Text.RegularExpressions.Match list in System.Text.RegularExpressions.Regex.Matches(text, "\"m_templates\"\\s*:\\s*\\[([^\\]]*)\\]"))
                foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(list.Groups[1].Value, "\"([^\"]+)\""))
                    resources.RegisterTemplate(m.Groups[1].Value, build);
        }
    }
}
