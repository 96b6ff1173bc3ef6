/*
 * Checks that VoiceSlots hands out slot numbers through Take, keeps the values under those numbers
 * when it grows, and gives freed numbers out again before new ones.
 */
namespace Quibly.Engine.Tests;

public class VoiceSlotsTests
{
    [Fact]
    public void A_full_table_grows_and_keeps_every_voice_it_holds()
    {
        var slots = new VoiceSlots<int>(capacity: 2);
        for (int i = 0; i < 5; i++)
            Assert.Equal(i, slots.Take(100 + i));
        Assert.True(slots.Capacity >= 5);
        for (int i = 0; i < 5; i++)
        {
            Assert.True(slots.IsActive(i));
            Assert.Equal(100 + i, slots[i]);
        }
    }

    [Fact]
    public void A_freed_slot_is_the_next_one_taken_and_stale_ids_are_harmless()
    {
        var slots = new VoiceSlots<int>(capacity: 4);
        for (int i = 0; i < 4; i++)
            slots.Take(i);
        slots.Free(2);
        slots.Free(1);
        Assert.False(slots.IsActive(1));
        Assert.False(slots.IsActive(2));

        Assert.Equal(1, slots.Take(7));
        Assert.Equal(2, slots.Take(8));
        Assert.Equal(4, slots.Take(9)); // full again: grows past the old end
        Assert.Equal(7, slots[1]);

        // Slots 0 to 4 are taken here, so none of these ids names a held voice, and freeing them
        // must leave slot 3 active.
        foreach (int stale in new[] { -1, 99, 5 })
        {
            slots.Free(stale);
            Assert.False(slots.IsActive(stale));
        }
        Assert.True(slots.IsActive(3));
    }
}
