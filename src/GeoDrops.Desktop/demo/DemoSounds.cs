/*
 * Builds the WAV file in memory: a 44-byte header, then one 16-bit sample at a time from a
 * decaying sine tone.
 */
namespace GeoDrops.Desktop.demo;

/// <summary>A short tune as a 16-bit mono WAV file, for the demo audio drop.</summary>
public static class DemoSounds
{
    public static byte[] Tune(double seconds = 4, int sampleRate = 22050)
    {
        // A rising arpeggio with a soft attack and decay on every note.
        double[] notes = [261.63, 329.63, 392.00, 523.25, 392.00, 329.63, 261.63, 196.00];
        var samples = (int)(seconds * sampleRate);
        var noteLength = samples / notes.Length;
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 4 s at 22050 Hz gives 88200 samples, so
        // 36 + 176400 = 176436.
        writer.Write(36 + samples * 2);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(sampleRate);
        writer.Write(sampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        for (var n = 0; n < samples; n++)
        {
            // Integer division can leave a few samples over after the eighth note; the cap gives
            // them to the last note instead of indexing past the array.
            var note = Math.Min(n / noteLength, notes.Length - 1);
            var inNote = (n - note * noteLength) / (double)noteLength;
            var envelope = Math.Min(1, inNote * 20) * Math.Exp(-3 * inNote);
            var t = n / (double)sampleRate;
            var value = envelope * (0.6 * Math.Sin(2 * Math.PI * notes[note] * t) + 0.2 * Math.Sin(4 * Math.PI * notes[note] * t));
            // The two sines sum to at most 0.8, so the peak stays below 0.56 of full scale and the
            // cast cannot overflow.
            writer.Write((short)(value * 0.7 * short.MaxValue));
        }
        writer.Flush();
        return stream.ToArray();
    }
}
