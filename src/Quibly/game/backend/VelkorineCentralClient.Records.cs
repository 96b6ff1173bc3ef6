using Quibly.Engine;
using ZUQ;

namespace Quibly;

public sealed partial class VelkorineCentralClient
{
    public sealed class ServerCommandData
    {
        public ServerCommand[] commands = Array.Empty<ServerCommand>();
    }

    public sealed class ServerCommand
    {
        public const string DONT_FETCH = "dontFetch";
        public const string CANCEL_EVENTS = "cancelEvents";

        public string command = "";
        public long param;
    }

    [Flags]
    public enum NewsOptionType
    {
        NONE = 0,
        IMPORTANT = 1,
        IGNORE_IF_NOT_LOCALISED = 2,
    }

    /// <summary>One piece of news with its texts per language.</summary>
    public sealed class NewsUpdate
    {
        public sealed class LocalNews
        {
            public string lang = "";
            public string txt = "";
            public string url = "";
            public string url2 = "";
        }

        public int seq;
        public string imageUrl = "";
        public string sticker = "";
        public NewsOptionType options;
        public int minimumVersion;
        public int maximumVersion;
        public LocalNews[] local = Array.Empty<LocalNews>();

        /// <summary>The text shown when the player's language has none: chosen by <see cref="Init"/>.</summary>
        [RunTime]
        public LocalNews? m_default;

        /// <summary>
        /// Picks the default text (the first English one, else the first), lends its links to texts
        /// without their own and prepares right-to-left texts for display. Valid with a positive
        /// sequence number and a default.
        /// </summary>
        public bool Init()
        {
            m_default = null;
            var texts = local ?? Array.Empty<LocalNews>();
            foreach (var text in texts)
            {
                if (text != null && string.Equals(text.lang, Localisation.CODE_ENGLISH, StringComparison.OrdinalIgnoreCase))
                {
                    m_default = text;
                    break;
                }
            }
            m_default ??= texts.FirstOrDefault(t => t != null);
            foreach (var text in texts)
            {
                if (text == null)
                    continue;
                if (m_default != null && !ReferenceEquals(text, m_default) && string.IsNullOrEmpty(text.url))
                {
                    text.url = m_default.url;
                    text.url2 = m_default.url2;
                }
                if (LocalisationStore.IsRightToLeftLanguage(text.lang))
                    text.txt = RightToLeft.Fix(Localisation.ReplaceNewLineInString(text.txt ?? ""));
            }
            return seq > 0 && m_default != null;
        }

        public bool IsImportant => (options & NewsOptionType.IMPORTANT) != 0;

        /// <summary>Only news marked to be skipped when not localised is skipped, and only without a text in the language.</summary>
        public bool ShouldIgnore(string language)
        {
            if ((options & NewsOptionType.IGNORE_IF_NOT_LOCALISED) == 0)
                return false;
            return !(local ?? Array.Empty<LocalNews>()).Any(t => t != null && string.Equals(t.lang, language, StringComparison.OrdinalIgnoreCase));
        }

        /// <summary>The text in the language, else the default; none without a default.</summary>
        public LocalNews? GetNews(string language)
        {
            if (m_default == null)
                return null;
            return (local ?? Array.Empty<LocalNews>()).FirstOrDefault(t => t != null && string.Equals(t.lang, language, StringComparison.OrdinalIgnoreCase))
                   ?? m_default;
        }

        public LocalNews? GetNews() => GetNews(Localisation.GetLanguageCode());
    }

    // The backend's other answers and requests; the game's two requests do not use them.

    public sealed class GameFetchResponse
    {
        public string error = "";
        public NewsUpdate? news;
        public long serverTime;
    }

    public sealed class GiftFetchResponse
    {
        public string error = "";
        public InventoryBase.CatalogItemDefinition? gifts;
        public long serverTime;
    }

    public sealed class GameFetch
    {
        public string error = "";
        public NewsUpdate? news;
    }

    public sealed class ServerRequest
    {
        public string sku = "";
        public string platform = "";
        public string game = "";
        public string uid = "";
    }

    public sealed class UserInfo
    {
        public string uid = "";
    }
}
