using System.Globalization;
using Quibly.Engine;

namespace Quibly.Content;

public enum HairStyle { None, Bald, Short, Curly, Bob, Long, Bound, Ringlets, Wig, LongCurly, SideTufts, Curls, Forelock }
public enum BeardStyle { None, Short, Full, Long, Goatee, Pointed, Forked, Chinstrap }
public enum MoustacheStyle { None, Thin, Full, Droopy }
public enum HatStyle { None, Phrygian, Laurel, CobraBand, CrestedHelmet, Crown, FurHat, Veil, Turban, TurbanWrap, Cap, Tiara, Bicorne, Stovepipe }
public enum NoseStyle { Button, Round, Snub, Long, Hooked, Pointed }
public enum JawStyle { Round, Square, Pointed, Heavy }
public enum BrowStyle { None, Thin, Plain, Thick, Bushy }
public enum Accessory { Toga, BroadCollar, Cape, Ermine, Armour, Wimple, Ruff, Pearls, Collar, Cravat, Jabot, HighCollar, BowTie, Coat, Shell, Earring, Doublet, FurCollar }

/// <summary>
/// What a head looks like, as one record: the face's measures and colours and the styles of its hair,
/// beard, moustache, hat, nose, brows and the things it wears. <see cref="HeadLook"/> draws any of them.
/// Styles are written as their names (any case), colours as "#RRGGBB" or "#RRGGBBAA"; an optional
/// colour left empty takes the one named beside it. A head's record is the "look" object of
/// content/records/heads/&lt;id&gt;.json.
/// </summary>
public sealed class HeadLookDescription
{
    // Colours of the whole face.
    public string skin = "#F6C9A4";
    public string outline = "#3A2418";
    /// <summary>Blush on the cheeks; empty for none.</summary>
    public string cheeks = "#F0907C70";
    /// <summary>Background of the character card's photo.</summary>
    public string background = "#FFE29A";

    // The face, in units at scale 1, measured from the mouth cut.
    public float faceWidth = 2f;
    public float crownHeight = 1.2f;
    public float chinDepth = 1f;
    /// <summary>0 boxy to 1 round: the skull's shape above the cut.</summary>
    public float roundness = 0.6f;
    public string jaw = "round";
    public bool ears = true;
    /// <summary>Forehead lines and crow's feet.</summary>
    public bool wrinkles;
    public bool freckles;

    public string hair = "short";
    public string hairColor = "#5A3A22";
    /// <summary>How far long styles hang, as a factor of their own length.</summary>
    public float hairLength = 1f;

    public string beard = "none";
    /// <summary>Empty: the hair colour.</summary>
    public string beardColor = "";
    /// <summary>How far the beard reaches below the chin, as a factor of its style's own length.</summary>
    public float beardLength = 1f;
    public string moustache = "none";

    public string hat = "none";
    public string hatColor = "#333333";
    /// <summary>The hat's band, brim or trim.</summary>
    public string hatTrim = "#D4A62A";
    /// <summary>Jewels, crest, cockade.</summary>
    public string hatAccent = "#C8322C";

    public string nose = "button";
    public float noseSize = 1f;

    /// <summary>Distance of each eye's centre from the middle.</summary>
    public float eyeSpacing = 0.42f;
    /// <summary>Height of the eyes' centres above the cut.</summary>
    public float eyeHeight = 0.55f;
    /// <summary>Height of the eye whites.</summary>
    public float eyeSize = 0.44f;
    public string iris = "#5A3A22";
    public bool lashes;
    public string brows = "plain";
    /// <summary>Empty: the hair colour.</summary>
    public string browColor = "";
    /// <summary>Degrees the brows turn, inner ends up (positive: worried) or down (negative: stern).</summary>
    public float browTilt;

    /// <summary>Width of the open mouth.</summary>
    public float mouthWidth = 1.1f;
    public string lipColor = "#C8645C";
    /// <summary>Coloured lips on the shut smile.</summary>
    public bool lipstick;

    /// <summary>Names of <see cref="Accessory"/> values.</summary>
    public string[] accessories = Array.Empty<string>();
    public string accessoryColor = "#FFFFFF";
    public string accessoryColor2 = "#D4A62A";

    /// <summary>Everything wrong with the record, one line per field; empty when it draws as written.</summary>
    public List<string> Faults()
    {
        var faults = new List<string>();
        CheckColour(faults, nameof(skin), skin, optional: false);
        CheckColour(faults, nameof(outline), outline, optional: false);
        CheckColour(faults, nameof(cheeks), cheeks, optional: true);
        CheckColour(faults, nameof(background), background, optional: false);
        CheckColour(faults, nameof(hairColor), hairColor, optional: false);
        CheckColour(faults, nameof(beardColor), beardColor, optional: true);
        CheckColour(faults, nameof(hatColor), hatColor, optional: false);
        CheckColour(faults, nameof(hatTrim), hatTrim, optional: false);
        CheckColour(faults, nameof(hatAccent), hatAccent, optional: false);
        CheckColour(faults, nameof(iris), iris, optional: false);
        CheckColour(faults, nameof(browColor), browColor, optional: true);
        CheckColour(faults, nameof(lipColor), lipColor, optional: false);
        CheckColour(faults, nameof(accessoryColor), accessoryColor, optional: false);
        CheckColour(faults, nameof(accessoryColor2), accessoryColor2, optional: false);

        CheckRange(faults, nameof(faceWidth), faceWidth, FaceWidth);
        CheckRange(faults, nameof(crownHeight), crownHeight, CrownHeight);
        CheckRange(faults, nameof(chinDepth), chinDepth, ChinDepth);
        CheckRange(faults, nameof(roundness), roundness, Roundness);
        CheckRange(faults, nameof(hairLength), hairLength, HairLength);
        CheckRange(faults, nameof(beardLength), beardLength, BeardLength);
        CheckRange(faults, nameof(noseSize), noseSize, NoseSize);
        CheckRange(faults, nameof(eyeSpacing), eyeSpacing, EyeSpacing);
        CheckRange(faults, nameof(eyeHeight), eyeHeight, EyeHeight);
        CheckRange(faults, nameof(eyeSize), eyeSize, EyeSize);
        CheckRange(faults, nameof(browTilt), browTilt, BrowTilt);
        CheckRange(faults, nameof(mouthWidth), mouthWidth, MouthWidth);
        if (EyeSpacing * 2f + EyeSize > FaceWidth)
            faults.Add($"{nameof(eyeSpacing)}: the eyes ({Number(eyeSpacing)} apart from the middle) do not fit a face {Number(faceWidth)} wide");

        CheckStyle<JawStyle>(faults, nameof(jaw), jaw);
        CheckStyle<HairStyle>(faults, nameof(hair), hair);
        CheckStyle<BeardStyle>(faults, nameof(beard), beard);
        CheckStyle<MoustacheStyle>(faults, nameof(moustache), moustache);
        CheckStyle<HatStyle>(faults, nameof(hat), hat);
        CheckStyle<NoseStyle>(faults, nameof(nose), nose);
        CheckStyle<BrowStyle>(faults, nameof(brows), brows);
        foreach (var a in accessories ?? Array.Empty<string>())
            CheckStyle<Accessory>(faults, nameof(accessories), a);
        return faults;
    }

    // Typed views of the texts; a text that does not parse gives the style's first value or the
    // given colour, so a faulty record still draws.

    // Measures as drawn: kept inside the range each can be drawn at.
    public float FaceWidth => Measure(faceWidth, 1.4f, 2.6f);
    public float CrownHeight => Measure(crownHeight, 0.8f, 1.6f);
    public float ChinDepth => Measure(chinDepth, 0.6f, 1.4f);
    public float Roundness => Measure(roundness, 0f, 1f);
    public float HairLength => Measure(hairLength, 0.3f, 2f);
    public float BeardLength => Measure(beardLength, 0.3f, 2f);
    public float NoseSize => Measure(noseSize, 0.5f, 2f);
    public float EyeSpacing => Measure(eyeSpacing, 0.2f, 0.7f);
    public float EyeHeight => Measure(eyeHeight, 0.3f, 0.9f);
    public float EyeSize => Measure(eyeSize, 0.3f, 0.6f);
    public float BrowTilt => Measure(browTilt, -30f, 30f);
    public float MouthWidth => Measure(mouthWidth, 0.5f, 1.6f);

    public JawStyle Jaw => Style(jaw, JawStyle.Round);
    public HairStyle Hair => Style(hair, HairStyle.None);
    public BeardStyle Beard => Style(beard, BeardStyle.None);
    public MoustacheStyle Moustache => Style(moustache, MoustacheStyle.None);
    public HatStyle Hat => Style(hat, HatStyle.None);
    public NoseStyle Nose => Style(nose, NoseStyle.Button);
    public BrowStyle Brows => Style(brows, BrowStyle.Plain);

    public bool Wears(Accessory accessory)
    {
        foreach (var a in accessories ?? Array.Empty<string>())
            if (TryStyle<Accessory>(a, out var parsed) && parsed == accessory)
                return true;
        return false;
    }

    public static Color ColourOf(string? text, Color fallback) => Color.TryParseHex(text, out var c) ? c : fallback;

    /// <summary>
    /// Reads a head's record text (an object whose "look" key holds the description). Null, with the
    /// reason, when the text does not parse or has no look.
    /// </summary>
    public static HeadLookDescription? FromRecord(string json, out string? error)
    {
        var file = Records.FromJson<HeadRecordFile>(json, out error);
        if (file == null)
            return null;
        if (file.look == null)
        {
            error = "no \"look\" object";
            return null;
        }
        return file.look;
    }

    /// <summary>
    /// The look of a head from its record "heads/&lt;id&gt;". A missing or unreadable record is one error
    /// line and gives the plain default look; a record with faults is one warning line per fault and
    /// draws with the faulty fields' fallbacks.
    /// </summary>
    public static HeadLookDescription Load(ResourceRegistry resources, string id)
    {
        string name = "heads/" + id;
        var text = resources.LoadRecordText(name);
        if (text == null)
        {
            Log.Error($"Head look \"{Log.OneLine(id)}\" has no record {Log.OneLine(name)}; it is drawn plain");
            return new HeadLookDescription();
        }
        var look = FromRecord(text, out string? error);
        if (look == null)
        {
            Log.Error($"Head look \"{Log.OneLine(id)}\" cannot be read: {Log.OneLine(error ?? "")}; it is drawn plain");
            return new HeadLookDescription();
        }
        foreach (var fault in look.Faults())
            Log.Warning($"Head look \"{Log.OneLine(id)}\": {Log.OneLine(fault)}");
        return look;
    }

    sealed class HeadRecordFile
    {
        public HeadLookDescription? look = null;
    }

    static T Style<T>(string? text, T fallback) where T : struct, Enum => TryStyle<T>(text, out var v) ? v : fallback;

    static bool TryStyle<T>(string? text, out T value) where T : struct, Enum
    {
        value = default;
        // Names only: a number would read as a value the enum may not have.
        if (string.IsNullOrEmpty(text) || !char.IsLetter(text[0]))
            return false;
        return Enum.TryParse(text, ignoreCase: true, out value) && Enum.IsDefined(value);
    }

    static void CheckStyle<T>(List<string> faults, string field, string? text) where T : struct, Enum
    {
        if (!TryStyle<T>(text, out _))
            faults.Add($"{field}: \"{text}\" is not one of {string.Join(", ", Enum.GetNames<T>())}");
    }

    static void CheckColour(List<string> faults, string field, string? text, bool optional)
    {
        if (optional && string.IsNullOrEmpty(text))
            return;
        if (!Color.TryParseHex(text, out _))
            faults.Add($"{field}: \"{text}\" is not a colour (#RRGGBB or #RRGGBBAA)");
    }

    static float Measure(float value, float min, float max) => float.IsNaN(value) ? min : Math.Clamp(value, min, max);

    static void CheckRange(List<string> faults, string field, float value, float drawn)
    {
        if (!(value == drawn))
            faults.Add($"{field}: {Number(value)} is out of range; it is drawn as {Number(drawn)}");
    }

    static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);
}
