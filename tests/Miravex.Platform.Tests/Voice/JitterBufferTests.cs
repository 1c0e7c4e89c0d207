/*
 * Checks how JitterBuffer turns packet arrivals into playback slots. P makes each packet's payload
 * its own sequence number, so what comes out shows which packet filled which slot. A test pushes a
 * scripted arrival order, then Play pops slots into a string such as "0 1 L 3" that is compared
 * whole. Nothing waits on real time: the order of pushes and pops is the timing under test.
 */
#nullable enable
using Miravex.Platform.Voice;

namespace Miravex.Platform.Tests.Voice;

public class JitterBufferTests
{
    private static byte[] P(uint seq) => BitConverter.GetBytes(seq);

    /// <summary>Pops <paramref name="slots"/> slots: each a sequence number, "L" for lost or "-" for silent.</summary>
    private static string Play(JitterBuffer b, int slots)
    {
        var parts = new List<string>();
        for (int i = 0; i < slots; i++)
        {
            var slot = b.Pop(out var packet);
            parts.Add(slot switch
            {
                JitterSlot.Frame => BitConverter.ToUInt32(packet!).ToString(),
                JitterSlot.Lost => "L",
                _ => "-",
            });
        }
        return string.Join(" ", parts);
    }

    [Theory]
    [InlineData(new uint[] { 0, 1, 2, 3, 4 }, "0 1 2 3 4")]
    [InlineData(new uint[] { 1, 0, 3, 2, 4 }, "0 1 2 3 4")]
    [InlineData(new uint[] { 2, 0, 1, 4, 3 }, "0 1 2 3 4")]
    [InlineData(new uint[] { 0, 1, 3, 4, 5 }, "0 1 L 3 4 5")]
    [InlineData(new uint[] { 0, 1, 2, 5, 6 }, "0 1 2 L L 5 6")]
    [InlineData(new uint[] { 0, 0, 1, 1, 2 }, "0 1 2")]
    [InlineData(new uint[] { uint.MaxValue - 1, uint.MaxValue, 0, 1 }, "4294967294 4294967295 0 1")]
    [InlineData(new uint[] { 0, uint.MaxValue, 1, 2 }, "4294967295 0 1 2")]
    public void Packets_play_in_sequence_order_and_gaps_play_as_lost(uint[] arrivals, string expected)
    {
        // With depth 3 nothing has played when the second packet arrives, so in the last row
        // uint.MaxValue still goes out before 0: order follows the wrap-around, not the plain
        // number.
        var b = new JitterBuffer(depth: 3);
        foreach (var s in arrivals) b.Push(s, P(s));
        Assert.Equal(expected, Play(b, expected.Split(' ').Length));
    }

    [Fact]
    public void It_fills_to_its_depth_before_playing_so_a_late_packet_still_plays_in_its_place()
    {
        var b = new JitterBuffer(depth: 3);
        b.Push(0, P(0));
        b.Push(2, P(2));
        // Two packets of the three needed give a silent slot, and that slot uses up no sequence
        // number: 0 still plays first below.
        Assert.Equal("-", Play(b, 1));
        b.Push(3, P(3));
        b.Push(1, P(1));   // late, but before its slot
        Assert.Equal("0 1 2 3", Play(b, 4));
        Assert.Equal(0, b.Lost);
    }

    [Fact]
    public void A_packet_that_comes_after_its_slot_played_is_dropped()
    {
        var b = new JitterBuffer(depth: 2);
        // Slot 1 plays as lost before packet 1 arrives, so that packet is counted as late and Lost
        // stays at 1.
        foreach (uint s in new uint[] { 0, 2, 3 }) b.Push(s, P(s));
        Assert.Equal("0 L 2", Play(b, 3));
        b.Push(1, P(1));
        b.Push(4, P(4));
        Assert.Equal("3 4", Play(b, 2));
        Assert.Equal(1, b.LateOrDuplicate);
        Assert.Equal(1, b.Lost);
    }

    [Fact]
    public void A_sender_that_goes_quiet_is_concealed_briefly_then_silent_and_it_fills_again_when_they_speak()
    {
        var b = new JitterBuffer(depth: 2);
        b.Push(0, P(0)); b.Push(1, P(1));
        // Five lost slots follow the last packet, then playback stops. Packet 40 alone is below
        // the depth of 2, and the numbers 2 to 39 are not played as lost.
        Assert.Equal("0 1 L L L L L - -", Play(b, 9));
        Assert.False(b.IsPlaying);
        b.Push(40, P(40));
        Assert.Equal("-", Play(b, 1));
        b.Push(41, P(41));
        Assert.Equal("40 41", Play(b, 2));
    }

    [Fact]
    public void More_packets_than_it_holds_drop_the_oldest_and_a_far_jump_starts_over()
    {
        var b = new JitterBuffer(depth: 2, capacity: 4);
        // Seven packets into four places push out 0, 1 and 2.
        for (uint s = 0; s < 7; s++) b.Push(s, P(s));
        Assert.Equal(4, b.Count);
        Assert.Equal("3 4 5 6", Play(b, 4));

        b.Push(1000, P(1000));
        b.Push(1001, P(1001));
        Assert.Equal("1000 1001", Play(b, 2));
    }
}
