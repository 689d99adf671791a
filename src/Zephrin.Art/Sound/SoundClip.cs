/*
 * Holds one finished sound with its name, rate and loop flag; Seconds divides the sample count by
 * the rate, so 500 samples at 1000 last 0.5.
 */
namespace Zephrin.Art;

/// <summary>A synthesised sound: mono float PCM at <see cref="SampleRate"/>.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, int sampleRate, float[] samples, bool loop)
    {
        Name = name; SampleRate = sampleRate; Samples = samples; Loop = loop;
    }
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public bool Loop { get; }
    public float Seconds => Samples.Length / (float)SampleRate;
}
