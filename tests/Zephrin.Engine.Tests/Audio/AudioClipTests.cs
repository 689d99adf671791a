namespace Zephrin.Engine.Tests.Audio;

public class AudioClipTests
{
    [Theory]
    // seconds, first frame played, length left (a 2 s stereo clip at 1000 frames a second)
    [InlineData(0.5f, 500, 1.5f)]
    [InlineData(1.999f, 1999, 0.001f)]
    [InlineData(0f, 0, 2f)]      // not late: the clip itself
    [InlineData(-1f, 0, 2f)]
    [InlineData(2f, 0, 2f)]      // at or past the end: the whole clip rather than silence
    [InlineData(float.NaN, 0, 2f)]
    public void A_clip_started_late_shares_the_samples_from_that_frame(float seconds, int frame, float length)
    {
        var samples = new float[4000];
        for (var i = 0; i < samples.Length; i++) samples[i] = i;
        var clip = new AudioClip("tune", 1000, 2, samples);
        var late = clip.StartingAt(seconds);
        Assert.Same(samples, late.Samples); // never a copy of the tune
        Assert.Equal(frame, late.StartFrame);
        Assert.Equal(length, late.Length, 3);
        Assert.Equal(frame * 2f, late.PlayedSamples[0]); // the left sample of that frame comes first
        Assert.Equal(clip.Name, late.Name);
        if (frame == 0) Assert.Same(clip, late);
    }

    [Fact]
    public void Starting_late_twice_adds_up_and_a_file_clip_keeps_the_time_for_the_device_to_seek()
    {
        var clip = new AudioClip("tune", 1000, 1, new float[3000]);
        Assert.Equal(1500, clip.StartingAt(1f).StartingAt(0.5f).StartFrame);

        var file = AudioClip.FromFile("tune", "/music/tune.wav");
        var late = file.StartingAt(1.25f).StartingAt(0.25f);
        Assert.Equal(("/music/tune.wav", 1.5f, 0), (late.FilePath, late.StartSeconds, late.StartFrame));
        Assert.Same(file, file.StartingAt(0f));
    }
}
