/*
 * Generates random floats, ints and strings with CsCheck, saves them through one PreferenceStore
 * and compares what a second store reads from the same directory. Each of the 100 samples gets its
 * own directory, so no values carry over.
 */
using CsCheck;

namespace Quibly.Engine.Tests.Storage;

public class PreferenceStorePropertyTests
{
    [Fact]
    public void Any_floats_ints_and_strings_survive_a_reopen_bit_for_bit()
    {
        Gen.Select(Gen.Float.Array[1, 60], Gen.Int.Array[1, 20], Gen.String.Array[1, 20]).Sample((floats, ints, texts) =>
        {
            using var dir = new TempDir();
            var store = new PreferenceStore(dir.Path);
            // The prefixes keep the keys of the three types apart; a shared key would hold only
            // the value set last.
            for (int i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
            for (int i = 0; i < ints.Length; i++) store.SetInt("i" + i, ints[i]);
            for (int i = 0; i < texts.Length; i++) store.SetString("s" + i, texts[i]);
            Assert.True(store.Save());

            var back = new PreferenceStore(dir.Path);

            // Comparing bits tells -0 from 0, which float equality does not.
            for (int i = 0; i < floats.Length; i++)
                Assert.Equal(Bits(floats[i]), Bits(back.GetFloat("f" + i)));
            for (int i = 0; i < ints.Length; i++)
                Assert.Equal(ints[i], back.GetInt("i" + i));
            for (int i = 0; i < texts.Length; i++)
                Assert.Equal(texts[i], back.GetString("s" + i));
        }, iter: 100);
    }

    // Every NaN is kept as the one NaN (JSON has no NaN payloads); other values bit for bit.
    static int Bits(float f) => float.IsNaN(f) ? BitConverter.SingleToInt32Bits(float.NaN) : BitConverter.SingleToInt32Bits(f);
}
