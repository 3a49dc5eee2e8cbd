namespace Engine;

/// <summary>Registers sound files as clips and reads their length without decoding them.</summary>
public static class AudioFiles
{
    /// <summary>Every .wav of a folder as "prefix/name" without the extension; the clip is made on first load.</summary>
    public static int RegisterAudioFolder(this ResourceCatalog catalog, string folder, string prefix)
    {
        if (!Directory.Exists(folder)) return 0;
        var n = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*.wav", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(folder, file).Replace('\\', '/');
            var name = rel[..^4];
            var f = file;
            catalog.Register(prefix.TrimEnd('/') + "/" + name, () => new AudioClip(Path.GetFileName(name), f, WavLength(f)));
            n++;
        }
        return n;
    }

    /// <summary>Seconds of sound in a PCM WAV file, from its header; 0 when the header cannot be read.</summary>
    public static float WavLength(string path)
    {
        try
        {
            using var reader = new BinaryReader(File.OpenRead(path));
            if (new string(reader.ReadChars(4)) != "RIFF") return 0;
            reader.ReadInt32();
            if (new string(reader.ReadChars(4)) != "WAVE") return 0;
            int byteRate = 0;
            while (reader.BaseStream.Position + 8 <= reader.BaseStream.Length)
            {
                var id = new string(reader.ReadChars(4));
                var size = reader.ReadInt32();
                if (id == "fmt ")
                {
                    var start = reader.BaseStream.Position;
                    reader.ReadInt16(); reader.ReadInt16(); reader.ReadInt32();
                    byteRate = reader.ReadInt32();
                    reader.BaseStream.Position = start + size;
                }
                else if (id == "data")
                {
                    return byteRate > 0 ? (float)size / byteRate : 0;
                }
                else
                {
                    reader.BaseStream.Position += size + (size & 1);
                }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }
}
