/*
 * Runs several VoiceEngine clients over one LoopbackVoiceHub and checks who hears what. Client
 * builds an engine with a scripted microphone and joins it to a channel; Converse then acts as the
 * clock, in each round letting the speakers talk and afterwards taking one mixed frame from each
 * listener. The codec is lossy, so heard speech is judged by frequency, power and level, and exact
 * values are expected only for silence. Engines are collected in _engines so that Dispose can
 * close them after the test.
 */
#nullable enable
using Miravex.Platform.Voice;

namespace Miravex.Platform.Tests.Voice;

/// <summary>Engines of several clients over the in-memory transport, spoken into and listened to frame by frame.</summary>
public class VoiceEngineTests : IDisposable
{
    private readonly LoopbackVoiceHub _hub = new();
    private readonly List<VoiceEngine> _engines = new();

    public void Dispose() { foreach (var e in _engines) e.Dispose(); }

    private (VoiceEngine engine, ScriptedCapture mic) Client(string channel, IVoiceCapture? capture = null)
    {
        var mic = new ScriptedCapture();
        // When a capture is passed in, the returned mic is not connected to the engine and
        // speaking into it does nothing.
        var e = new VoiceEngine("app", _hub.CreateClient(), capture ?? mic);
        _engines.Add(e);
        if (channel != null) Assert.Equal(0, e.JoinChannel(channel));
        return (e, mic);
    }

    /// <summary>Speaks <paramref name="frames"/> frames of each tone and collects what each listener hears.</summary>
    private static float[][] Converse(int frames, (ScriptedCapture mic, double hz)[] speakers, params VoiceEngine[] listeners)
    {
        var heard = listeners.Select(_ => new List<float>()).ToArray();
        var buffer = new float[VoiceFormat.FrameSamples];
        for (int f = 0; f < frames; f++)
        {
            // All speakers talk before anyone listens, so a round carries one frame from each of
            // them. The frame index f keeps each tone's phase continuous; a jump at frame edges
            // would add frequencies that were never spoken.
            foreach (var (mic, hz) in speakers) mic.Speak(VoiceSignals.ToneFrame(hz, f));
            for (int l = 0; l < listeners.Length; l++)
            {
                listeners[l].MixNextFrame(buffer);
                // AddRange copies the samples out, because the next listener overwrites the same
                // buffer.
                heard[l].AddRange(buffer);
            }
        }
        return heard.Select(h => h.ToArray()).ToArray();
    }

    /// <summary>
    /// Skips the first ten frames, where playback may not have settled, so 50 rounds leave 40 to
    /// measure. Fewer than ten frames of input would make the range throw.
    /// </summary>
    private static float[] Steady(float[] s) => s[(VoiceFormat.FrameSamples * 10)..];

    [Fact]
    public void A_tone_spoken_by_one_client_is_heard_decoded_by_the_two_others_of_its_channel_and_by_nobody_elsewhere()
    {
        var (a, micA) = Client("Room1");
        var (b, _) = Client("Room1");
        var (c, _) = Client("Room1");
        var (other, _) = Client("Room2");
        a.EnableLocalAudio(true);

        var heard = Converse(50, new[] { (micA, 440.0) }, b, c, other, a);

        // Results follow the listener order b, c, other, a: the first two share the speaker's
        // channel, index 2 is in Room2, and index 3 is the speaker, who must not hear itself.
        foreach (var h in heard[..2])
        {
            var s = Steady(h);
            Assert.InRange(VoiceSignals.ZeroCrossingHz(s), 430, 450);
            Assert.True(VoiceSignals.Power(s, 440) > 50 * VoiceSignals.Power(s, 620), "the tone stands out of its neighbourhood");
            Assert.InRange(VoiceSignals.Rms(s), 0.1, 0.6);
        }
        Assert.All(heard[2], x => Assert.Equal(0f, x));
        Assert.Equal(0, other.ActiveSenders);
        Assert.All(heard[3], x => Assert.Equal(0f, x));
        Assert.Equal(50, a.FramesSent);
    }

    [Fact]
    public void Two_speakers_are_mixed_and_each_tone_is_heard()
    {
        var (a, micA) = Client("Room1");
        var (b, micB) = Client("Room1");
        var (c, _) = Client("Room1");
        a.EnableLocalAudio(true);
        b.EnableLocalAudio(true);

        var s = Steady(Converse(50, new[] { (micA, 440.0), (micB, 1000.0) }, c)[0]);

        // 720 Hz lies midway between the two tones and serves as the floor that both must clearly
        // exceed.
        double p440 = VoiceSignals.Power(s, 440), p1000 = VoiceSignals.Power(s, 1000), quiet = VoiceSignals.Power(s, 720);
        Assert.True(p440 > 20 * quiet && p1000 > 20 * quiet, $"440: {p440}, 1000: {p1000}, 720: {quiet}");
        Assert.Equal(2, c.ActiveSenders);
        Assert.InRange(s.Max(Math.Abs), 0.1f, 1f);
    }

    [Fact]
    public void Local_audio_starts_off_and_switching_it_starts_and_stops_the_microphone()
    {
        var (a, micA) = Client("Room1");
        var (b, _) = Client("Room1");
        Assert.False(a.LocalAudioEnabled);
        Assert.False(micA.IsCapturing);
        // The microphone is not capturing yet, so ScriptedCapture drops these frames. Nothing is
        // spoken while it is on further down either, which is why FramesSent ends at 0.
        Assert.All(Converse(10, new[] { (micA, 440.0) }, b)[0], x => Assert.Equal(0f, x));

        a.EnableLocalAudio(true);
        Assert.True(micA.IsCapturing);
        a.EnableLocalAudio(false);
        Assert.False(micA.IsCapturing);
        Assert.Equal(0, a.FramesSent);
    }

    [Fact]
    public void Without_a_capture_device_the_channel_only_receives()
    {
        var (a, _) = Client("Room1", new NoVoiceCapture(ProcessVoiceCapture.NoDeviceReason));
        var (b, micB) = Client("Room1");
        b.EnableLocalAudio(true);

        Assert.False(a.CanCapture);
        Assert.Equal(ProcessVoiceCapture.NoDeviceReason, a.CaptureUnavailableReason);
        // A refused microphone returns -1, yet the engine stays in the channel and still plays the
        // other client below.
        Assert.Equal(-1, a.EnableLocalAudio(true));
        Assert.Equal(0, a.FramesSent);
        var s = Steady(Converse(30, new[] { (micB, 600.0) }, a)[0]);
        Assert.InRange(VoiceSignals.ZeroCrossingHz(s), 590, 610);
    }

    [Fact]
    public void Leaving_the_channel_stops_both_ways_and_joining_another_hears_only_that_one()
    {
        var (a, micA) = Client("Room1");
        var (b, _) = Client("Room1");
        var (c, micC) = Client("Room2");
        a.EnableLocalAudio(true);
        c.EnableLocalAudio(true);
        // Lets b hear Room1 first, so that the move has a live sender to leave behind. Both rooms
        // keep talking afterwards, and only the 900 Hz of Room2 may come through.
        Converse(5, new[] { (micA, 440.0) }, b);

        Assert.Equal(0, b.JoinChannel("Room2"));
        Assert.Equal("Room2", b.ChannelName);
        var s = Steady(Converse(40, new[] { (micA, 440.0), (micC, 900.0) }, b)[0]);
        Assert.InRange(VoiceSignals.ZeroCrossingHz(s), 890, 910);

        b.LeaveChannel();
        Assert.False(b.InChannel);
        Assert.All(Converse(10, new[] { (micA, 440.0), (micC, 900.0) }, b)[0], x => Assert.Equal(0f, x));
    }

    [Fact]
    public void An_empty_channel_name_joins_nothing()
    {
        // Built by hand because Client asserts that the join succeeds.
        var e = new VoiceEngine("app", _hub.CreateClient(), new ScriptedCapture());
        _engines.Add(e);
        Assert.NotEqual(0, e.JoinChannel(""));
        Assert.False(e.InChannel);
    }

    public static TheoryData<byte[]> HostileFrames => new()
    {
        Array.Empty<byte>(),
        new byte[] { 1, 0, 0, 0, 0 },
        new byte[] { 9, 0, 0, 0, 0, 1, 2, 3 },
        new byte[5 + VoiceFormat.MaxPacketBytes + 1],
        new byte[] { 1, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF },
    };

    [Theory]
    [MemberData(nameof(HostileFrames))]
    public void A_malformed_frame_costs_at_most_a_frame_and_the_channel_goes_on(byte[] frame)
    {
        var hub = new LoopbackVoiceHub();
        // The sender is a bare hub client, not an engine, so the bytes reach the listener without
        // passing through an encoder.
        var sender = hub.CreateClient();
        var listener = new VoiceEngine("app", hub.CreateClient(), new ScriptedCapture());
        _engines.Add(listener);
        sender.Join("Room1");
        listener.JoinChannel("Room1");
        var buffer = new float[VoiceFormat.FrameSamples];
        // Mixing after each send gives the listener the chance to act on the bad frame; an
        // exception from either call fails the test.
        for (int i = 0; i < 5; i++) { sender.Send(frame); listener.MixNextFrame(buffer); }
        Assert.All(buffer, x => Assert.InRange(x, -1f, 1f));
    }

    [Fact]
    public void Many_loud_speakers_are_limited_to_full_scale()
    {
        var (listener, _) = Client("Room1");
        var speakers = Enumerable.Range(0, 8).Select(i =>
        {
            var (e, mic) = Client("Room1");
            e.EnableLocalAudio(true);
            return (mic, 300.0 + 37 * i);
        }).ToArray();
        // Eight tones from 300 to 559 Hz, each of amplitude 0.3, can add up to 2.4 even before the
        // volume is raised, so limiting has to act. The lower bound of 0.8 below rules out passing
        // by playing near silence.
        listener.PlaybackVolume = 200;
        var s = Converse(20, speakers.Select(x => (x.mic, x.Item2)).ToArray(), listener)[0];
        Assert.All(s, x => Assert.InRange(x, -1f, 1f));
        Assert.True(s.Max(Math.Abs) > 0.8f);
    }
}
