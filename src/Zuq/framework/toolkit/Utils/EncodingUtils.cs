using System.Text;
using Quibly.Engine;

namespace ZUQ;

public static class EncodingUtils
{
    /// <summary>
    /// Scrambles texts with a repeating key and Base64. This is obfuscation against casual reading,
    /// not protection: the key ships with the game. The key comes from the "stringObfuscator"
    /// settings record (<see cref="LoadSettings"/>) or <see cref="SetObfucateString"/>; until one is
    /// set every call fails and gives null.
    /// </summary>
    public static class StringObfucator
    {
        public const string RESOURCE_PATH = "stringObfuscator";

        // Position multipliers folded into the key stream, fixed for every use.
        const int OddPositionMultiplier = 13;
        const int EvenPositionMultiplier = 7;

        static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        public static char[] StringObfuscatorPassword = Array.Empty<char>();

        public static void SetObfucateString(string key) => StringObfuscatorPassword = (key ?? "").ToCharArray();

        /// <summary>Takes the key from the settings record; false, with an error line, when it is missing, unreadable or empty.</summary>
        public static bool LoadSettings(ResourceRegistry resources, string name = RESOURCE_PATH)
        {
            var text = resources.LoadRecordText(name, out string? error);
            var settings = text == null ? null : Records.FromJson<StringObfuscatorSettings>(text, out error);
            if (error != null)
            {
                Log.Error("StringObfucator: the settings record " + name + " could not be read (" + error + ")");
                return false;
            }
            if (settings == null || string.IsNullOrEmpty(settings.m_key))
            {
                Log.Error("StringObfucator: no key in the settings record " + name);
                return false;
            }
            SetObfucateString(settings.m_key);
            return true;
        }

        public static string? Encode(string text)
        {
            var x = XoREncode(text);
            return x == null ? null : ToBase64(x);
        }

        public static string? Decode(string text)
        {
            var plain = FromBase64(text);
            return plain == null ? null : XoREncode(plain);
        }

        /// <summary>Each character XOR the key's character there XOR a position byte; its own inverse.</summary>
        public static string? XoREncode(string text)
        {
            var key = StringObfuscatorPassword;
            if (text == null || key == null || key.Length == 0)
                return null;
            var chars = new char[text.Length];
            for (int i = 0; i < text.Length; i++)
            {
                int multiplier = (i & 1) == 1 ? OddPositionMultiplier : EvenPositionMultiplier;
                chars[i] = (char)(text[i] ^ key[i % key.Length] ^ ((i * multiplier) & 0xFF));
            }
            return new string(chars);
        }

        /// <summary>Base64 of the text's UTF-8 bytes; null for a text that has no UTF-8 form (a lone surrogate).</summary>
        public static string? ToBase64(string text)
        {
            try
            {
                return Convert.ToBase64String(s_utf8.GetBytes(text));
            }
            catch (Exception)
            {
                return null;
            }
        }

        public static string? FromBase64(string text)
        {
            try
            {
                return s_utf8.GetString(Convert.FromBase64String(text));
            }
            catch (Exception)
            {
                return null;
            }
        }
    }
}

/// <summary>The scrambler's key, as design data ("stringObfuscator").</summary>
public sealed class StringObfuscatorSettings
{
    public string m_key = "";
}
