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
/// Every catalog head drawn in a real window, shut in the upper row and fully open in the lower,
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

    sealed record Posed(string Id, HeadLookDescription Look, HeadDressing Dressing, SceneObject Root, bool Open);

    /// <summary>A stand-in for the head's template: the six objects, dressed and held shut or fully open.</summary>
    static Posed Pose(Scene scene, SpriteLibrary sprites, string id, Vector3 at, bool open)
    {
        var look = HeadLookDescription.Load(scene.Resources, id);
        var root = scene.CreateObject(id, at);
        var group = root.AddComponent<SortingGroup>();
        group.SortingLayerId = RenderRegistry.For(scene).SortingLayers.IdOf(HeadLook.SortingLayer);
        var parts = new HeadParts
        {
            Root = root,
            TopJaw = root.CreateChild("top"),
            BottomJaw = root.CreateChild("bottom"),
            Middle = root.CreateChild("middle"),
            Mouth = root.CreateChild("mouth"),
            Lips = root.CreateChild("lips"),
        };
        var dressing = HeadLook.Dress(parts, look, id, sprites);
        float gap = open ? 2f * Reach : 0f;
        parts.TopJaw.Transform.LocalPosition = new Vector3(0f, gap * 0.5f, 0f);
        parts.BottomJaw.Transform.LocalPosition = new Vector3(0f, -gap * 0.5f, 0f);
        var middle = parts.Middle.GetComponent<SpriteRenderer>()!;
        middle.Size = new Vector2(dressing.MiddleWidth, gap + HeadLook.MiddleExtra);
        parts.Mouth.Transform.LocalScale = open ? new Vector3(1f, 0.25f * gap, 1f) : Vector3.Zero;
        parts.Lips.SetActive(!open);
        foreach (var (part, showWhenOpen) in dressing.Hiders)
            part.SetActive(showWhenOpen == open);
        if (open)
            foreach (var s in dressing.Squeezers.Where(s => s.Kind == SqueezeKind.Position))
                s.Part.Transform.LocalPosition += new Vector3(s.Amount, 0f);
        return new Posed(id, look, dressing, root, open);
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
        var sprites = SpriteLibrary.For(scene);
        var cam = scene.CreateObject("camera", new Vector3(0f, 0f, -10f)).AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = ViewHeight * 0.5f / PixelsPerUnit;
        cam.BackgroundColor = Backdrop;
        float viewHalf = cam.OrthographicSize;

        var heads = new List<Posed>();
        for (int i = 0; i < ids.Count; i++)
        {
            float x = (i - (ids.Count - 1) * 0.5f) * Column;
            heads.Add(Pose(scene, sprites, ids[i], new Vector3(x, viewHalf - 2.9f, 0f), open: false));
            heads.Add(Pose(scene, sprites, ids[i], new Vector3(x, viewHalf - 11.2f, 0f), open: true));
        }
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
                    var neck = At(ShotPoint(cam, head, new Vector2(head.Dressing.MiddleWidth * 0.4f, 1f)));
                    Assert.True(Near(neck, skin, 60), $"{head.Id}: middle {neck}, skin {skin.RByte},{skin.GByte},{skin.BByte}");
                }
                else
                {
                    // Shut, the lips' smile crosses the middle of the cut and the eyes' whites are white.
                    var cut = At(ShotPoint(cam, head, new Vector2(0f, -0.05f)));
                    Assert.True(cut.R + cut.G + cut.B < skin.RByte + skin.GByte + skin.BByte - 90, $"{head.Id}: no smile at the cut ({cut})");
                    var eye = head.Dressing.Eyes[0].Eye.Transform.Position - new Vector3(0f, head.Look.EyeSize * 0.5f - 0.075f, 0f);
                    var white = At(cam.WorldToScreenPoint(eye));
                    Assert.True(white.R > 200 && white.G > 200 && white.B > 200, $"{head.Id}: eye white {white}");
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
