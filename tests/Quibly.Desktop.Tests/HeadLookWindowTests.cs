using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Quibly.Content;
using Quibly.Engine;
using Quibly.Testing;
using Raylib_cs;
using Xunit.Abstractions;

namespace Quibly.Desktop.Tests;

/// <summary>
/// Every catalog head from its shipped template, drawn in a real window, shut in the upper row and
/// held fully open by the button in the lower,
/// at about 128 pixels a head; and their card photos painted on the CPU. The pictures are kept in
/// the test output for looking at.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HeadLookWindowTests
{
    const float Reach = 2.15f;
    const float PixelsPerUnit = 40f;
    const float Column = 3.8f;
    const int ViewHeight = 660;
    static readonly Engine.Color Backdrop = Engine.Color.FromBytes(236, 240, 232);

    readonly ITestOutputHelper m_output;

    public HeadLookWindowTests(ITestOutputHelper output) => m_output = output;

    static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");

    /// <summary>The catalog's heads, in card order.</summary>
    static List<string> HeadIds()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ResourceRegistry.DefaultContentRoot, "records", "inventory.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.GetProperty("m_catalog").GetProperty("Catalog").EnumerateArray()
            .Where(e => e.GetProperty("ItemClass").GetString() == "head")
            .Select(e => e.GetProperty("Id").GetString()!)
            .ToList();
    }

    sealed record Posed(string Id, HeadLookDescription Look, Player Head, SceneObject Root, bool Open)
    {
        public float MiddleWidth => Head.m_middle!.Size.X;
    }

    /// <summary>
    /// A head from its shipped template, set up for a run in a world without gravity: an open one is
    /// held open by the button until its jaws lock, then both kinds are frozen where they are.
    /// </summary>
    static Posed Pose(Scene scene, string id, Vector3 at, bool open)
    {
        var look = HeadLookDescription.Load(scene.Resources, id);
        var root = Game.LoadPlayerTemplate(scene.Resources, id)!.Instantiate(scene, position: at);
        var head = root.GetComponent<Player>()!;
        head.Init(new ZUQ.InventoryBase.CatalogItemDefinition { Id = id, ItemClass = "head" }, Player.Mode.PLAYING);
        // Only a run's own head reads the button, so only the open ones answer it.
        head.InitSession(isPlayer: open, isRespawn: false);
        return new Posed(id, look, head, root, open);
    }

    static void HoldOpen(Scene scene, List<Posed> heads)
    {
        for (int frame = 0; frame < 90 && !heads.TrueForAll(h => !h.Open || h.Head.CurrentMouthState == Player.MouthState.OPEN); frame++)
        {
            scene.Input.Apply(Vector2.Zero, held: true);
            scene.RunFrame(1f / 60f, frame / 60.0);
        }
        Assert.All(heads, h => Assert.Equal(h.Open ? Player.MouthState.OPEN : Player.MouthState.CLOSED, h.Head.CurrentMouthState));
        foreach (var h in heads)
        {
            h.Head.SetFrozen(true);
            // Eyes open and looking ahead for the picture, whatever blink or glance they were in.
            foreach (var eye in h.Head.Eyes)
            {
                eye.SetIsBlinking(false);
                eye.m_movingPart!.LocalPosition = eye.BasePupilPosition;
            }
        }
    }

    static Vector3 ShotPoint(Camera cam, Posed head, Vector2 local) =>
        cam.WorldToScreenPoint(head.Root.Transform.TransformPoint(new Vector3(local, 0f)));

    [DisplayFact]
    public void Every_head_is_drawn_shut_and_open_and_its_photo_painted()
    {
        var ids = HeadIds();
        Assert.NotEmpty(ids);
        int width = (int)(ids.Count * Column * PixelsPerUnit);
        var scene = new Scene(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = false };
        scene.Screen.Width = width;
        scene.Screen.Height = ViewHeight;
        HeadTemplates.Register(scene.Resources);
        CharacterEyeParamsTable.Install(scene, scene.Resources);
        PhysicsWorld.Install(scene, CollisionMatrix.Load(scene.Resources)).Gravity = Vector2.Zero;
        var cam = scene.CreateObject("camera", new Vector3(0f, 0f, -10f)).AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = ViewHeight * 0.5f / PixelsPerUnit;
        cam.BackgroundColor = Backdrop;
        float viewHalf = cam.OrthographicSize;

        var heads = new List<Posed>();
        for (int i = 0; i < ids.Count; i++)
        {
            float x = (i - (ids.Count - 1) * 0.5f) * Column;
            heads.Add(Pose(scene, ids[i], new Vector3(x, viewHalf - 2.9f, 0f), open: false));
            heads.Add(Pose(scene, ids[i], new Vector3(x, viewHalf - 11.2f, 0f), open: true));
        }
        HoldOpen(scene, heads);
        Assert.NotNull(WorldRenderer.Install(scene));

        string path = ShotPath("heads");
        if (File.Exists(path))
            File.Delete(path);
        var host = new WindowHost(scene, new HostSettings { FrameLimit = 8, ScreenshotPath = path, ScreenshotFrame = 4, WindowWidth = 1280, WindowHeight = 240 });
        Assert.Equal(0, host.Run());
        m_output.WriteLine("heads: " + path);

        var image = Raylib.LoadImage(path);
        // The colour at a screen point (origin bottom left, y up, as the camera gives it).
        Raylib_cs.Color At(Vector3 screen) => Raylib.GetImageColor(image, (int)MathF.Round(screen.X), image.Height - 1 - (int)MathF.Round(screen.Y));
        try
        {
            Assert.Equal(width, image.Width);
            foreach (var head in heads)
            {
                var skin = HeadLookDescription.ColourOf(head.Look.skin, Engine.Color.White);
                if (head.Open)
                {
                    // The open mouth is dark red; beside it, the stretched middle shows the face's skin.
                    var mouth = At(ShotPoint(cam, head, Vector2.Zero));
                    Assert.True(mouth.R > mouth.G + 40 && mouth.R > mouth.B, $"{head.Id}: mouth {mouth}");
                    var neck = At(ShotPoint(cam, head, new Vector2(head.MiddleWidth * 0.4f, 1f)));
                    Assert.True(Near(neck, skin, 60), $"{head.Id}: middle {neck}, skin {skin.RByte},{skin.GByte},{skin.BByte}");
                }
                else
                {
                    // Shut, the lips' smile crosses the middle of the cut and the eyes' whites are white.
                    var cut = At(ShotPoint(cam, head, new Vector2(0f, -0.05f)));
                    Assert.True(cut.R + cut.G + cut.B < skin.RByte + skin.GByte + skin.BByte - 90, $"{head.Id}: no smile at the cut ({cut})");
                    var eye = head.Head.Eyes[0].Transform.Position - new Vector3(0f, (head.Look.EyeSize * 0.5f - 0.075f) * head.Head.Scale, 0f);
                    var white = At(cam.WorldToScreenPoint(eye));
                    Assert.True(white.R > 185 && white.G > 185 && white.B > 185, $"{head.Id}: eye white {white}");
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        // The card photos, painted as the atlas would paint them: a sheet of all at 128 pixels and a few at full size.
        var photos = new SpriteLibrary();
        const int Small = 128;
        int cols = 8, rows = (ids.Count + cols - 1) / cols;
        var sheet = new byte[cols * Small * rows * Small * 4];
        var pixels = new byte[HeadLook.PhotoSize * HeadLook.PhotoSize * 4];
        for (int i = 0; i < ids.Count; i++)
        {
            HeadLook.AddPhoto(HeadLookDescription.Load(scene.Resources, ids[i]), ids[i], photos);
            var photo = photos.Get(HeadLook.SpriteName(ids[i], "photo"))!;
            Array.Clear(pixels);
            photo.Drawing!.Rasterise(pixels, photo.PixelWidth, photo.PixelHeight);
            if (ids[i] is "ostrel" or "lincoln" or "elizabeth" or "leonidas")
            {
                string full = ShotPath("photo_" + ids[i]);
                Png.Write(full, pixels, photo.PixelWidth, photo.PixelHeight);
                m_output.WriteLine("photo: " + full);
            }
            Png.Shrink(pixels, photo.PixelWidth, sheet, cols * Small, (i % cols) * Small, (i / cols) * Small, Small);
        }
        string sheetPath = ShotPath("photos");
        Png.Write(sheetPath, sheet, cols * Small, rows * Small);
        m_output.WriteLine("photos: " + sheetPath);
        Assert.True(File.Exists(sheetPath));
    }

    static bool Near(Raylib_cs.Color c, Engine.Color want, int tolerance) =>
        Math.Abs(c.R - want.RByte) <= tolerance && Math.Abs(c.G - want.GByte) <= tolerance && Math.Abs(c.B - want.BByte) <= tolerance;

    /// <summary>Just enough PNG (8-bit RGBA, no filtering) to keep the CPU-painted pictures.</summary>
    static class Png
    {
        public static void Write(string path, byte[] rgba, int width, int height)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var file = File.Create(path);
            file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
            var header = new byte[13];
            BigEndian(header, 0, (uint)width);
            BigEndian(header, 4, (uint)height);
            header[8] = 8;
            header[9] = 6;
            Chunk(file, "IHDR", header);
            using var raw = new MemoryStream();
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba, y * width * 4, width * 4);
                }
            Chunk(file, "IDAT", raw.ToArray());
            Chunk(file, "IEND", Array.Empty<byte>());
        }

        /// <summary>Box-filters a square picture down into a cell of a larger one.</summary>
        public static void Shrink(byte[] src, int size, byte[] dst, int dstWidth, int dx, int dy, int cell)
        {
            int k = size / cell;
            for (int y = 0; y < cell; y++)
                for (int x = 0; x < cell; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int sum = 0;
                        for (int j = 0; j < k; j++)
                            for (int i = 0; i < k; i++)
                                sum += src[((y * k + j) * size + x * k + i) * 4 + c];
                        dst[((dy + y) * dstWidth + dx + x) * 4 + c] = (byte)(sum / (k * k));
                    }
        }

        static void Chunk(Stream s, string type, byte[] data)
        {
            var head = new byte[8];
            BigEndian(head, 0, (uint)data.Length);
            for (int i = 0; i < 4; i++)
                head[4 + i] = (byte)type[i];
            s.Write(head);
            s.Write(data);
            uint crc = Crc(head.AsSpan(4), 0xFFFFFFFFu);
            crc = Crc(data, crc) ^ 0xFFFFFFFFu;
            var tail = new byte[4];
            BigEndian(tail, 0, crc);
            s.Write(tail);
        }

        static uint Crc(ReadOnlySpan<byte> data, uint crc)
        {
            foreach (byte b in data)
            {
                crc ^= b;
                for (int k = 0; k < 8; k++)
                    crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
            }
            return crc;
        }

        static void BigEndian(byte[] into, int at, uint v)
        {
            into[at] = (byte)(v >> 24);
            into[at + 1] = (byte)(v >> 16);
            into[at + 2] = (byte)(v >> 8);
            into[at + 3] = (byte)v;
        }
    }
}
