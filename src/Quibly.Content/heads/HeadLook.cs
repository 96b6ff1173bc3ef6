using System.Globalization;
using System.Numerics;
using Quibly.Engine;

namespace Quibly.Content;

/// <summary>The objects of a head's template that its look dresses.</summary>
public sealed class HeadParts
{
    public required SceneObject Root;      // the head (Player, Body, SortingGroup on it); dress at scale 1
    public required SceneObject TopJaw;    // upper half: its origin is the mouth cut (the root's origin while shut); moves +y as it opens
    public required SceneObject BottomJaw; // lower half: origin at the cut too; moves -y as it opens
    public required SceneObject Middle;    // child of Root: the head sets its SpriteRenderer (you add it) to sliced draw with size (your width, gap + 1.875) each frame, centred between the jaws
    public required SceneObject Mouth;     // child of Root: the open mouth; the head sets its local scale each frame: x from mouthScale (0.5) shut to 1 fully open, y = 0.25 x jaw gap (about 1.07 fully open); it is hidden (scale 0) while shut
    public required SceneObject Lips;      // child of Root at the cut: shown only while shut (closed lips, a smile line)
}

/// <summary>What dressing a head made: its measures and the parts the head animates.</summary>
public sealed class HeadDressing
{
    public required float HalfWidth;    // half the face's width at scale 1 (the lead sizes the colliders from these three)
    public required float CrownHeight;  // from the cut up to the top of the skull (hats and crowns not counted)
    public required float ChinDepth;    // from the cut down to the chin (beards not counted)
    public required float MiddleWidth;  // the width the head gives the middle sprite
    public List<EyeRig> Eyes = new();                     // the lead adds CharacterEye components to them
    public List<(SceneObject Part, bool ShowWhenOpen)> Hiders = new(); // parts shown only while open (true) or only while shut (false)
    public List<SqueezeRig> Squeezers = new();            // parts that move/turn/scale with the stretch (0 shut .. 1 open)
}

public sealed class EyeRig { public required SceneObject Eye; public required Transform Pupil; public SceneObject? Blink; public float MoveRadius = 0.15f; public float MoveYScale = 1f; public float MoveYClamp = 1f; }
public enum SqueezeKind { Position, Rotation, Scale }
public sealed class SqueezeRig { public required SceneObject Part; public SqueezeKind Kind; public Vector2 Amount; } // Rotation uses Amount.X as degrees

/// <summary>
/// Draws a head from its <see cref="HeadLookDescription"/>: every part is a sprite made of shapes,
/// named "Heads/&lt;Title&gt;/&lt;part&gt;", put on the template's objects with its drawing order.
/// The skin of each half is cut at the mouth by its sprite's own edge, so the halves meet without a
/// seam while shut and part cleanly while open; everything else may reach past the cut.
/// </summary>
public static class HeadLook
{
    public const float PixelsPerUnit = 100f;
    /// <summary>Width and height of the character card's photo in pixels.</summary>
    public const int PhotoSize = 512;
    public const string SortingLayer = "Player";
    /// <summary>What the head adds to the jaw gap for the middle sprite's height.</summary>
    public const float MiddleExtra = Player.MIDDLE_EXTRA_HEIGHT;
    /// <summary>Height of the open mouth's picture at y scale 1.</summary>
    public const float MouthHeight = 3.3f;

    // Drawing orders inside the head, back to front.
    public const int OrderMiddle = 0;
    public const int OrderMouth = 1;
    public const int OrderBehind = -4;  // long hair, veils and turban tails: behind the whole face, the middle too
    public const int OrderUnder = 8;    // collars and ruffs, under the chin
    public const int OrderBottom = 10;
    public const int OrderBeard = 14;
    public const int OrderJewels = 16;  // pearls and pendants, over beard and collar
    public const int OrderTop = 30;
    public const int OrderSideburns = 31;
    public const int OrderHair = 33;
    public const int OrderLips = 35;
    public const int OrderNose = 36;
    public const int OrderMoustache = 38;
    public const int OrderEye = 40;
    public const int OrderPupil = 41;
    public const int OrderBlink = 42;
    public const int OrderBrow = 44;
    public const int OrderHat = 50;

    /// <summary>The head's name in sprite names: its id in title case, as the card's photo is looked up.</summary>
    public static string Title(string id) => CultureInfo.InvariantCulture.TextInfo.ToTitleCase(id.ToLowerInvariant());

    public static string SpriteName(string id, string part) => "Heads/" + Title(id) + "/" + part;

    /// <summary>
    /// Puts the look on a head's objects (at scale 1) and gives back its measures, eyes, hiders and
    /// squeezers. The head's sprites are made the first time a library sees the head.
    /// </summary>
    public static HeadDressing Dress(HeadParts parts, HeadLookDescription look, string id, SpriteLibrary sprites)
    {
        var sketch = HeadSketch.Draw(look);
        int layerId = RenderRegistry.For(parts.Root.Scene).SortingLayers.IdOf(SortingLayer);
        var dressing = new HeadDressing
        {
            HalfWidth = sketch.HalfWidth,
            CrownHeight = sketch.CrownHeight,
            ChinDepth = sketch.ChinDepth,
            MiddleWidth = sketch.MiddleWidth,
        };
        var made = new Dictionary<HeadSketch.Layer, SceneObject>();
        var eyes = new Dictionary<HeadSketch.Layer, EyeRig>();
        foreach (var layer in sketch.Layers)
        {
            if (layer.Use == HeadSketch.Use.PhotoOnly)
                continue;
            var obj = ObjectFor(parts, layer, made);
            made[layer] = obj;
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = SpriteFor(sprites, id, layer);
            r.SortingLayerId = layerId;
            r.SortingOrder = layer.Order;
            switch (layer.Role)
            {
                case HeadSketch.Role.Middle:
                    r.DrawMode = SpriteDrawMode.Sliced;
                    r.Size = new Vector2(sketch.MiddleWidth, MiddleExtra);
                    break;
                case HeadSketch.Role.Mouth:
                    obj.Transform.LocalScale = Vector3.Zero;
                    break;
                case HeadSketch.Role.Eye:
                    eyes[layer] = new EyeRig { Eye = obj, Pupil = obj.Transform, MoveRadius = sketch.PupilTravel };
                    dressing.Eyes.Add(eyes[layer]);
                    break;
                case HeadSketch.Role.Pupil:
                    eyes[layer.Parent!].Pupil = obj.Transform;
                    break;
                case HeadSketch.Role.Blink:
                    eyes[layer.BlinkOf!].Blink = obj;
                    obj.SetActive(false);
                    break;
                case HeadSketch.Role.OpenOnly:
                    dressing.Hiders.Add((obj, true));
                    obj.SetActive(false);
                    break;
            }
            if (layer.Squeeze != Vector2.Zero)
                dressing.Squeezers.Add(new SqueezeRig { Part = obj, Kind = SqueezeKind.Position, Amount = layer.Squeeze });
        }
        return dressing;
    }

    /// <summary>
    /// Adds the head's portrait for the character card, "Heads/&lt;Title&gt;/photo": the whole head with
    /// its mouth shut on its background colour, <see cref="PhotoSize"/> pixels square.
    /// </summary>
    public static void AddPhoto(HeadLookDescription look, string id, SpriteLibrary sprites)
    {
        string name = SpriteName(id, "photo");
        if (sprites.Contains(name))
            return;
        sprites.Add(new Sprite(name, PhotoSize, PhotoSize, PhotoSize / 4f, new Vector2(0.5f, 0.5f), default,
            HeadSketch.Draw(look).Photo(PhotoSize)));
    }

    static SceneObject ObjectFor(HeadParts parts, HeadSketch.Layer layer, Dictionary<HeadSketch.Layer, SceneObject> made)
    {
        switch (layer.Role)
        {
            case HeadSketch.Role.Middle: return parts.Middle;
            case HeadSketch.Role.Mouth: return parts.Mouth;
            case HeadSketch.Role.Lips: return parts.Lips;
        }
        var parent = layer.Parent != null ? made[layer.Parent].Transform
            : layer.On == HeadSketch.Anchor.Top ? parts.TopJaw.Transform
            : layer.On == HeadSketch.Anchor.Bottom ? parts.BottomJaw.Transform
            : parts.Root.Transform;
        var obj = parts.Root.Scene.CreateObject(layer.Part, parent);
        obj.Transform.LocalPosition = new Vector3(layer.At, 0f);
        return obj;
    }

    static Sprite SpriteFor(SpriteLibrary sprites, string id, HeadSketch.Layer layer)
    {
        string name = SpriteName(id, layer.Part);
        if (sprites.Contains(name))
            return sprites.Get(name)!;
        var sprite = layer.ToSprite(name, PixelsPerUnit);
        sprites.Add(sprite);
        return sprite;
    }
}
