/*
 * Generates random NumbersRecord values and checks that writing, reading and writing again gives
 * the same text and the same number bits.
 */
using CsCheck;

namespace Quibly.Engine.Tests.Records;

using Records = Quibly.Engine.Records;

public class RecordsPropertyTests
{
    static readonly Gen<NumbersRecord> s_numbers =
        Gen.Select(Gen.Byte, Gen.Short, Gen.Int, Gen.Long, Gen.ULong, Gen.Float, Gen.Double,
                   Gen.Select(Gen.Int[0, 9], Gen.String, Gen.Float.List[0, 5]))
           .Select((b, s, i, l, ul, f, d, rest) => new NumbersRecord
           {
               b = b, s = s, i = i, l = l, ul = ul, f = f, d = d,
               shade = (Shade)rest.Item1, text = rest.Item2, floats = rest.Item3,
           });

    [Fact]
    public void Any_record_reads_back_to_the_same_text_and_the_same_bits()
    {
        s_numbers.Sample(record =>
        {
            string json = Records.ToJson(record);
            var back = Records.FromJson<NumbersRecord>(json, out string? error);

            Assert.Null(error);
            Assert.NotNull(back);
            // Equal texts also cover the fields not compared one by one below, such as b, s, i and
            // shade.
            Assert.Equal(json, Records.ToJson(back));
            // Comparing bits tells -0 from 0, which a plain float comparison treats as equal.
            Assert.Equal(BitConverter.SingleToInt32Bits(record.f), BitConverter.SingleToInt32Bits(back.f));
            Assert.Equal(BitConverter.DoubleToInt64Bits(record.d), BitConverter.DoubleToInt64Bits(back.d));
            Assert.Equal(record.l, back.l);
            Assert.Equal(record.ul, back.ul);
            Assert.Equal(record.text, back.text);
            Assert.Equal(record.floats.Select(BitConverter.SingleToInt32Bits), back.floats.Select(BitConverter.SingleToInt32Bits));
        }, iter: 2000);
    }
}
