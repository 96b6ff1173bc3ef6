/*
 * Builds a challenge chunk by hand and checks which props it takes charge of, how it freezes and
 * resets them, and how it measures its platform. Fixture assembles the chunk while it is inactive,
 * calls Init, then switches it on; tests then spawn, freeze or reset it and run physics frames in
 * between. Real gravity is installed, so a prop that is not frozen visibly falls. Two fake
 * components count the calls that a reset makes to bombs and boats.
 */
using System.Numerics;
using Quibly.Content;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>A hand-made challenge chunk: its props freeze, and go back where they began on a retry.</summary>
public sealed class ChallengeChunkTests
{
    sealed class FakeBomb : Component, IChallengeBomb
    {
        /// <summary>
        /// A count and not a flag, so a bomb reset twice in one go would be noticed.
        /// </summary>
        public int Resets;
        public void ResetBomb() => Resets++;
    }

    sealed class FakeBoat : Component, IChallengeBoat
    {
        public int MotorsOff;
        public void SwitchMotorOff() => MotorsOff++;
    }

    sealed class Fixture
    {
        public readonly Scene Scene = new(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = true };
        public readonly LevelChunkChallenge Chunk;
        public readonly Body Crate, Bomb, Boat, Anchored, Nested;
        public readonly FakeBomb BombPart;
        public readonly FakeBoat BoatPart;

        public Fixture(bool withPicture = true)
        {
            PhysicsWorld.Install(Scene, CollisionMatrix.Load(Scene.Resources)).Gravity = PhysicsDefines.GRAVITY;
            TestWorld.On(Scene);
            // Created inactive, so the chunk is complete and initialised before SetActive brings
            // it to life.
            var root = Scene.CreateObject("Chunk 3 boats", null, active: false);
            root.Transform.Position = new Vector3(40f, 0f, 0f);
            Chunk = root.AddComponent<LevelChunkChallenge>();
            var platform = root.CreateChild("platform");
            // The stretch in x makes the platform's world width differ from its picture's own
            // size, which the width test relies on.
            platform.Transform.LocalScale = new Vector3(2f, 1f, 1f);
            platform.AddComponent<BoxCollider>().Size = new Vector2(5f, 3f);
            if (withPicture)
            {
                var picture = platform.CreateChild("picture").AddComponent<SpriteRenderer>();
                picture.Sprite = SpriteLibrary.For(Scene).Get("pillar_cap");
                picture.DrawMode = SpriteDrawMode.Sliced;
                picture.Size = new Vector2(4.5f, 1f);
            }
            Chunk.m_mainPlatform = platform;
            Crate = Prop(root, "crate", new Vector3(-2f, 3f, 0f), 15f);
            Bomb = Prop(root, "BigBomb", new Vector3(0f, 3f, 0f), 0f);
            BombPart = Bomb.SceneObject.AddComponent<FakeBomb>();
            Boat = Prop(root, "raft", new Vector3(2f, 3f, 0f), -10f);
            Boat.SceneObject.Tag = LevelChunkChallenge.BOAT_TAG;
            BoatPart = Boat.SceneObject.AddComponent<FakeBoat>();
            Anchored = Prop(root, "anchored", new Vector3(4f, 3f, 0f), 0f);
            // Kinematic from the start, so Init must pass it over even though it is a direct
            // child.
            Anchored.Type = BodyType.Kinematic;
            // Hangs under the crate and not under the root, so it is left out for its place and
            // not for its body type.
            Nested = Prop(Crate.SceneObject, "lid", new Vector3(0f, 1f, 0f), 0f);
            Chunk.Init(2.5f);
            root.SetActive(true);
        }

        static Body Prop(SceneObject parent, string name, Vector3 at, float degrees)
        {
            var o = parent.CreateChild(name);
            o.Transform.LocalPosition = at;
            o.Transform.LocalRotation = MathUtil.RotationZ(degrees);
            o.AddComponent<BoxCollider>().Size = new Vector2(1f, 1f);
            return o.AddComponent<Body>();
        }

        public void Run(float seconds)
        {
            // Rounds to whole frames: half a second gives 30. Without rounding, a product just
            // under 1 for a sixtieth of a second would be cut to 0 frames.
            for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
                Scene.RunFrame(1f / 60f, Scene.Time.RealtimeSinceStartup + 1f / 60f);
        }
    }

    [Fact]
    public void Init_takes_the_dynamic_props_among_the_roots_children_and_leaves_the_chunk_off()
    {
        var f = new Fixture();
        // The order is that of the children under the root. The anchored prop and the nested lid
        // are missing.
        Assert.Equal(new[] { f.Crate, f.Bomb, f.Boat }, f.Chunk.physicsObjects);
        Assert.Equal(ChunkType.CHALLENGE, f.Chunk.ChunkType);
        Assert.Equal(2.5f, f.Chunk.GetRandomHeight());
    }

    [Fact]
    public void Frozen_props_hold_still_and_a_reset_puts_every_one_back_at_rest_with_its_bomb_and_boat_reset()
    {
        var f = new Fixture();
        f.Chunk.OnSpawn(3, 0f, 6f, 2, false, 0f, 0f, false);
        Assert.Equal(6f, f.Chunk.Transform.Position.Y);
        f.Chunk.TogglePhysicsObjectsFrozen(true);
        Assert.All(f.Chunk.physicsObjects, b => Assert.Equal(BodyType.Kinematic, b.Type));
        f.Run(0.5f);
        // The root is at x 40 and was spawned at height 6; the crate's local place is (-2, 3),
        // which gives (38, 9).
        Assert.Equal(new Vector3(38f, 9f, 0f), f.Crate.Transform.Position);

        f.Chunk.TogglePhysicsObjectsFrozen(false);
        Assert.All(f.Chunk.physicsObjects, b => Assert.Equal(BodyType.Dynamic, b.Type));
        f.Run(0.5f);
        Assert.True(f.Crate.Transform.Position.Y < 8.5f, "an unfrozen prop did not fall");
        // Gives the boat a spin to lose, so the check for no angular velocity after the reset has
        // something to prove.
        f.Boat.AngularVelocity = 90f;

        f.Chunk.ResetPhysicsObjects();
        var crateTurn = MathUtil.RotationZ(15f);
        Assert.Equal(new Vector3(-2f, 3f, 0f), f.Crate.Transform.LocalPosition);
        // A quaternion and its negative are the same rotation, so the sign is dropped. Above
        // 0.9999 the two turns differ by less than about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(crateTurn, f.Crate.Transform.Rotation)) > 0.9999f);
        Assert.All(f.Chunk.physicsObjects, b =>
        {
            Assert.Equal(Vector2.Zero, b.Velocity);
            Assert.Equal(0f, b.AngularVelocity);
        });
        Assert.Equal(1, f.BombPart.Resets);
        Assert.Equal(1, f.BoatPart.MotorsOff);

        // The reset pose holds through the next step.
        f.Chunk.TogglePhysicsObjectsFrozen(true);
        // One step is enough to show whether the physics body still held the old pose and would
        // write it back.
        f.Run(1f / 60f);
        Assert.Equal(new Vector3(38f, 9f, 0f), f.Crate.Transform.Position);
    }

    [Fact]
    public void The_width_is_the_first_pictures_and_the_height_the_platform_colliders()
    {
        var f = new Fixture();
        // The picture is 4.5 wide on a platform stretched twice.
        Assert.Equal(9f, f.Chunk.GetWidth(), 3);
        // The collider is 3 high and the platform is not stretched in y, so its height stays 3.
        Assert.Equal(3f, f.Chunk.GetColliderHeight(), 3);
    }

    [Fact]
    public void A_chunk_with_no_picture_under_its_platform_measures_0_wide_with_one_error_line()
    {
        var f = new Fixture(withPicture: false);
        // Capture begins after the fixture is built, so the single error can only come from
        // measuring.
        using var log = Log.Capture();
        Assert.Equal(0f, f.Chunk.GetWidth());
        Assert.Equal("Challenge chunk Chunk 3 boats has no picture under its main platform to measure its width", Assert.Single(log.Errors));
    }

    [Fact]
    public void A_chunk_without_a_platform_collider_is_2_high()
    {
        var f = new Fixture();
        // The replacement has no collider at all, so the height falls back to 2.
        f.Chunk.m_mainPlatform = f.Scene.CreateObject("bare");
        Assert.Equal(2f, f.Chunk.GetColliderHeight());
    }
}
