using System.Buffers.Binary;
using System.Text;

namespace FieldDay.Platform;

/// <summary>What a sound file's header says: enough to know how long a clip plays without decoding it.</summary>
public readonly record struct AudioFileInfo(int SampleRate, int Channels, float Duration);

/// <summary>Reads the headers of WAV and Ogg (Vorbis or Opus) files and writes 16-bit mono WAV.
/// Decoding stays with the audio device; platform only needs durations, so that a clip's playing
/// state runs the same with a real device and headless.</summary>
public static class AudioFiles
{
    /// <summary>Reads a file's header; false with a reason when the file cannot be used.</summary>
    public static bool TryReadInfo(string path, out AudioFileInfo info, out string error)
    {
        info = default;
        byte[] head;
        long length;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            length = fs.Length;
            head = new byte[(int)Math.Min(length, 64 * 1024)];
            fs.ReadExactly(head);
            var ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
            if (ext == ".ogg" || ext == ".oga" || ext == ".opus" || IsTag(head, 0, "OggS"))
            {
                int tailLen = (int)Math.Min(length, 64 * 1024);
                var tail = new byte[tailLen];
                fs.Seek(length - tailLen, SeekOrigin.Begin);
                fs.ReadExactly(tail);
                return TryReadOgg(head, tail, out info, out error);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        return TryReadWav(head, length, out info, out error);
    }

    /// <summary>Parses a RIFF/WAVE header; <paramref name="fileLength"/> covers streams whose data size was never filled in.</summary>
    public static bool TryReadWav(ReadOnlySpan<byte> head, long fileLength, out AudioFileInfo info, out string error)
    {
        info = default;
        if (head.Length < 12 || !IsTag(head, 0, "RIFF") || !IsTag(head, 8, "WAVE"))
        {
            error = "not a RIFF/WAVE file";
            return false;
        }
        int pos = 12;
        int channels = 0, rate = 0, byteRate = 0;
        while (pos + 8 <= head.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(head[(pos + 4)..]);
            if (IsTag(head, pos, "fmt "))
            {
                if (pos + 8 + 16 > head.Length) break;
                var fmt = head[(pos + 8)..];
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                byteRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..]);
            }
            else if (IsTag(head, pos, "data"))
            {
                if (byteRate <= 0 || rate <= 0 || channels <= 0)
                {
                    error = "the WAV data chunk comes before a valid format chunk";
                    return false;
                }
                long available = fileLength - (pos + 8);
                long data = size == uint.MaxValue || size > available ? available : size;
                info = new AudioFileInfo(rate, channels, (float)(data / (double)byteRate));
                error = "";
                return true;
            }
            long next = pos + 8L + size + (size & 1); // chunks are padded to even sizes
            if (next > head.Length) break;
            pos = (int)next;
        }
        error = "the WAV file has no readable format and data chunks";
        return false;
    }

    /// <summary>Parses the first page (stream header) and the last page (final sample position) of an Ogg stream.</summary>
    public static bool TryReadOgg(ReadOnlySpan<byte> head, ReadOnlySpan<byte> tail, out AudioFileInfo info, out string error)
    {
        info = default;
        if (!TryPage(head, 0, out int segs, out _, out uint serial) || head.Length < 27 + segs)
        {
            error = "not an Ogg stream";
            return false;
        }
        var packet = head[(27 + segs)..];
        int rate, channels;
        long preSkip = 0;
        bool opus = false;
        if (packet.Length >= 16 && packet[0] == 1 && IsTag(packet, 1, "vorbis"))
        {
            channels = packet[11];
            rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(packet[12..]);
        }
        else if (packet.Length >= 19 && IsTag(packet, 0, "OpusHead"))
        {
            opus = true;
            channels = packet[9];
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(packet[10..]);
            rate = 48000; // Opus positions always count 48 kHz samples, whatever the input rate was
        }
        else
        {
            error = "the Ogg stream is neither Vorbis nor Opus";
            return false;
        }
        if (rate <= 0 || channels <= 0)
        {
            error = "the Ogg stream header is damaged";
            return false;
        }
        long granule = -1;
        for (int i = tail.Length - 27; i >= 0; i--)
        {
            if (TryPage(tail, i, out _, out long g, out uint s) && s == serial && g >= 0)
            {
                granule = g;
                break;
            }
        }
        if (granule < 0)
        {
            error = "the Ogg stream has no final page";
            return false;
        }
        long samples = Math.Max(0, granule - (opus ? preSkip : 0));
        info = new AudioFileInfo(opus ? 48000 : rate, channels, (float)(samples / (double)rate));
        error = "";
        return true;
    }

    private static bool TryPage(ReadOnlySpan<byte> data, int at, out int segments, out long granule, out uint serial)
    {
        segments = 0; granule = -1; serial = 0;
        if (at < 0 || at + 27 > data.Length || !IsTag(data, at, "OggS") || data[at + 4] != 0) return false;
        granule = BinaryPrimitives.ReadInt64LittleEndian(data[(at + 6)..]);
        serial = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 14)..]);
        segments = data[at + 26];
        return true;
    }

    private static bool IsTag(ReadOnlySpan<byte> data, int at, string tag)
    {
        if (at + tag.Length > data.Length) return false;
        for (int i = 0; i < tag.Length; i++) if (data[at + i] != (byte)tag[i]) return false;
        return true;
    }

    /// <summary>A synthesized clip as a 16-bit mono WAV file in memory, for devices that load sounds from file bytes.</summary>
    public static byte[] EncodeWav(AudioClip clip)
    {
        if (!clip.HasSamples && !clip.IsSilent) throw new ArgumentException($"clip '{clip.Name}' has no samples to encode", nameof(clip));
        var pcm = clip.ToPcm16();
        int rate = clip.SampleRate > 0 ? clip.SampleRate : 22050;
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], pcm[i]);
        return bytes;
    }
}
