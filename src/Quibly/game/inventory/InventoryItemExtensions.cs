using System.Globalization;
using System.Text;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>What the character card shows of a head's catalog entry: its terms, life years, photo and encyclopaedia link.</summary>
public static class InventoryItemExtensions
{
    public const string TERM_BCE = "GAME/BCE";

    /// <summary>The entry's item set when it is a prize item (head or powerup), else the empty text.</summary>
    public static string GetSetId(this InventoryBase.CatalogItemDefinition entry) =>
        InventoryCatalogCustomData.GetRecord(entry) is InventoryCatalogCustomData.PrizeItem prize ? prize.GetSetId() : "";

    /// <summary>The term keys of a head's name and biography, with the id in upper case.</summary>
    public const string TERM_HEAD_NAME = "HEADS/NAME_{0}";
    public const string TERM_HEAD_BIO = "HEADS/BIO_{0}";

    public static string GetHeadNameTerm(this InventoryBase.CatalogItemDefinition entry) => HeadTerm(entry, TERM_HEAD_NAME);

    public static string GetHeadBioTerm(this InventoryBase.CatalogItemDefinition entry) => HeadTerm(entry, TERM_HEAD_BIO);

    static string HeadTerm(InventoryBase.CatalogItemDefinition entry, string format) =>
        entry.ItemClass == InventoryQuibly.ITEM_CLASS_HEAD ? string.Format(CultureInfo.InvariantCulture, format, entry.Id.ToUpperInvariant()) : "";

    /// <summary>A head's life years, "born - died"; the empty text for anything else.</summary>
    public static string GetDate(this InventoryBase.CatalogItemDefinition entry) =>
        InventoryCatalogCustomData.GetCustomData<InventoryCatalogCustomData.Head>(entry) is { } head
            ? FormatDate(head.born) + " - " + FormatDate(head.died)
            : "";

    /// <summary>A year as digits; a year before the common era as its digits and the localised era term.</summary>
    public static string FormatDate(int year) =>
        year >= 0
            ? year.ToString(CultureInfo.InvariantCulture)
            : (-(long)year).ToString(CultureInfo.InvariantCulture) + " " + Localisation.Localise(TERM_BCE);

    /// <summary>
    /// A head's photo, the sprite "Heads/{Id}/photo" with the id in title case; none for anything else,
    /// for an id that is not plain letters and digits, or when the library has no such sprite.
    /// </summary>
    public static Sprite? LoadHeadPhoto(this InventoryBase.CatalogItemDefinition entry, SpriteLibrary sprites)
    {
        if (entry.ItemClass != InventoryQuibly.ITEM_CLASS_HEAD || !IsPlain(entry.Id, extra: ""))
            return null;
        string name = InventoryQuibly.HEADS_PATH + "/" + CultureInfo.InvariantCulture.TextInfo.ToTitleCase(entry.Id.ToLowerInvariant()) + "/photo";
        return sprites.Contains(name) ? sprites.Get(name) : null;
    }

    /// <summary>
    /// The address of a head's encyclopaedia article on the site of the language:
    /// https://{language}.{host}/wiki/{article}. The empty text for anything but a head, a head without
    /// an article, or a language code or host that is not plain letters, digits, '-' and '.'.
    /// </summary>
    public static string GetHeadBioWikiUrl(this InventoryBase.CatalogItemDefinition entry, string languageCode, string host)
    {
        if (InventoryCatalogCustomData.GetCustomData<InventoryCatalogCustomData.Head>(entry) is not { } head || string.IsNullOrEmpty(head.wiki))
            return "";
        if (!IsPlain(languageCode, extra: "-.") || !IsPlain(host, extra: "-."))
            return "";
        return new StringBuilder("https://")
            .Append(languageCode.ToLowerInvariant()).Append('.').Append(host)
            .Append("/wiki/").Append(Uri.EscapeDataString(head.wiki))
            .ToString();
    }

    static bool IsPlain(string? text, string extra)
    {
        if (string.IsNullOrEmpty(text))
            return false;
        foreach (char c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && extra.IndexOf(c) < 0)
                return false;
        }
        return true;
    }
}
