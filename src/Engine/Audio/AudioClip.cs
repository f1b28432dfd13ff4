/*
 * Holds one channel of float samples with their rate and derives the playing length from the two.
 * ToWav builds on ToPcm16, which converts the samples anew on each call, and puts a 44-byte header
 * before the result.
 */
using System.Buffers.Binary;

namespace Corral.Engine.Audio;

/// <summary>A sound held in memory as mono samples from -1 to 1.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate is < 8000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"Clip '{name}': a sample rate from 8000 to 192000 Hz is expected.");
        Name = name;
        // The array is kept, not copied, so a later change to it by the caller changes the clip.
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleRate = sampleRate;
    }

    public float[] Samples { get; }

    public int SampleRate { get; }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Read on a clip, as the game's audio code does.")]
    public int Channels => 1;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>Play by streaming (long music) rather than from one buffer.</summary>
    public bool stream;

    /// <summary>The samples as signed 16-bit values.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        // Clamping first keeps louder samples from overflowing the cast; scaling by 32767 maps -1
        // to -32767, so -32768 is never produced.
        for (int i = 0; i < pcm.Length; i++)
            pcm[i] = (short)MathF.Round(Math.Clamp(Samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    /// <summary>A 16-bit mono WAV file of the clip.</summary>
    public byte[] ToWav()
    {
        var pcm = ToPcm16();
        int dataBytes = pcm.Length * 2;
        var wav = new byte[44 + dataBytes];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own tag and size field, 8 bytes: 44 - 8 = 36, plus the
        // data.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], SampleRate);
        // Bytes per second: one channel of two-byte samples, so 44100 Hz gives 88200. It must
        // agree with the block size of 2 and the 16 bits written next.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], pcm[i]);
        return wav;
    }
}
