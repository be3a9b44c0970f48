using System.Buffers.Binary;
using Curbside.Platform.Diagnostics;
using Curbside.Platform.Hosting;

namespace Curbside.Game.Session;

/// <summary>
/// One run of a level as the truck drove it: its pose at fixed intervals of game time from the start,
/// and the game time each stop was finished at. Arrays are made once at full size; recording fills
/// them in place.
/// </summary>
public sealed class GhostRecording
{
    /// <summary>Poses a second while recording: above the 20 a smooth copy needs, with a frame's slack.</summary>
    public const float SampleRate = 25f;
    /// <summary>Forty minutes of driving; a longer run is not kept as a ghost.</summary>
    public const int MaxSamples = 60_000;
    public const int MaxStops = 64;

    public GhostRecording(int capacity)
    {
        T = new float[capacity];
        X = new float[capacity];
        Y = new float[capacity];
        Z = new float[capacity];
        Yaw = new float[capacity];
        Steer = new float[capacity];
        StopTimes = new float[MaxStops];
    }

    public int Level;
    public int Truck;
    public int PlayedMilliseconds;
    public int Count;
    public int StopCount;
    public readonly float[] T, X, Y, Z, Yaw, Steer;
    public readonly float[] StopTimes;

    /// <summary>Set when the run outgrew the arrays: the recording stopped and is not kept.</summary>
    public bool Overflowed;

    public int Capacity => T.Length;
    public float Duration => Count == 0 ? 0f : T[Count - 1];

    public void Clear()
    {
        Count = StopCount = 0;
        Overflowed = false;
        PlayedMilliseconds = 0;
    }

    public void Add(float t, float x, float y, float z, float yaw, float steer)
    {
        if (Count == Capacity) { Overflowed = true; return; }
        T[Count] = t; X[Count] = x; Y[Count] = y; Z[Count] = z; Yaw[Count] = yaw; Steer[Count] = steer;
        Count++;
    }

    public void AddStop(float t)
    {
        if (StopCount < StopTimes.Length) StopTimes[StopCount++] = t;
    }
}

/// <summary>
/// A level's ghost on disk: "ghosts/level&lt;n&gt;.ghost" in the data folder. Little-endian:
/// "CBGH", u16 version, u16 level, u16 truck, u16 stop count, i32 played ms, i32 sample count, the
/// stops' times (f32), the samples (t, x, y, z, yaw, steer as f32), and a CRC-32 of all before it.
/// Written to a side file and moved over the old one, so a kill leaves the old ghost or the new one.
/// </summary>
public static class GhostFile
{
    public const ushort Version = 1;
    private static ReadOnlySpan<byte> Magic => "CBGH"u8;
    private const int HeaderSize = 4 + 2 + 2 + 2 + 2 + 4 + 4;
    private const int SampleSize = 6 * 4;

    public static byte[] Encode(GhostRecording r)
    {
        int size = HeaderSize + r.StopCount * 4 + r.Count * SampleSize + 4;
        var b = new byte[size];
        var s = b.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], (ushort)r.Level);
        BinaryPrimitives.WriteUInt16LittleEndian(s[8..], (ushort)r.Truck);
        BinaryPrimitives.WriteUInt16LittleEndian(s[10..], (ushort)r.StopCount);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], r.PlayedMilliseconds);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], r.Count);
        int o = HeaderSize;
        for (int i = 0; i < r.StopCount; i++, o += 4) BinaryPrimitives.WriteSingleLittleEndian(s[o..], r.StopTimes[i]);
        for (int i = 0; i < r.Count; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s[o..], r.T[i]);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 4)..], r.X[i]);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 8)..], r.Y[i]);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 12)..], r.Z[i]);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 16)..], r.Yaw[i]);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 20)..], r.Steer[i]);
            o += SampleSize;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(s[o..], Crc32(s[..o]));
        return b;
    }

    /// <summary>
    /// Reads a ghost of level <paramref name="level"/> with <paramref name="stops"/> stops; null, with
    /// <paramref name="why"/> saying what was wrong, for anything damaged, cut short or from elsewhere.
    /// </summary>
    public static GhostRecording? Decode(ReadOnlySpan<byte> s, int level, int stops, int trucks, out string why)
    {
        why = "";
        if (s.Length < HeaderSize + 4 || !s[..4].SequenceEqual(Magic)) { why = "is not a ghost file"; return null; }
        int version = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        if (version != Version) { why = $"has version {version}, not {Version}"; return null; }
        int fileLevel = BinaryPrimitives.ReadUInt16LittleEndian(s[6..]);
        int truck = BinaryPrimitives.ReadUInt16LittleEndian(s[8..]);
        int stopCount = BinaryPrimitives.ReadUInt16LittleEndian(s[10..]);
        int played = BinaryPrimitives.ReadInt32LittleEndian(s[12..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(s[16..]);
        if (fileLevel != level) { why = $"is a ghost of level {fileLevel}"; return null; }
        if (truck < 1 || truck > trucks) { why = $"names truck {truck}, not one of 1 … {trucks}"; return null; }
        if (stopCount != stops) { why = $"has {stopCount} stops; the level has {stops}"; return null; }
        if (count < 2 || count > GhostRecording.MaxSamples) { why = $"has {count} poses"; return null; }
        long size = HeaderSize + (long)stopCount * 4 + (long)count * SampleSize + 4;
        if (s.Length != size) { why = $"is {s.Length} bytes, not the {size} its header gives (cut short or padded)"; return null; }
        int end = (int)size - 4;
        if (BinaryPrimitives.ReadUInt32LittleEndian(s[end..]) != Crc32(s[..end])) { why = "fails its checksum"; return null; }

        var r = new GhostRecording(count) { Level = fileLevel, Truck = truck, PlayedMilliseconds = played };
        int o = HeaderSize;
        for (int i = 0; i < stopCount; i++, o += 4) r.AddStop(BinaryPrimitives.ReadSingleLittleEndian(s[o..]));
        float last = float.NegativeInfinity;
        for (int i = 0; i < count; i++, o += SampleSize)
        {
            float t = BinaryPrimitives.ReadSingleLittleEndian(s[o..]);
            float x = BinaryPrimitives.ReadSingleLittleEndian(s[(o + 4)..]);
            float y = BinaryPrimitives.ReadSingleLittleEndian(s[(o + 8)..]);
            float z = BinaryPrimitives.ReadSingleLittleEndian(s[(o + 12)..]);
            float yaw = BinaryPrimitives.ReadSingleLittleEndian(s[(o + 16)..]);
            float steer = BinaryPrimitives.ReadSingleLittleEndian(s[(o + 20)..]);
            if (!(float.IsFinite(t) && float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(z) && float.IsFinite(yaw) && float.IsFinite(steer)))
            { why = $"has a pose that is not a number (pose {i})"; return null; }
            if (t < last) { why = $"goes back in time at pose {i}"; return null; }
            last = t;
            r.Add(t, x, y, z, yaw, steer);
        }
        for (int i = 0; i < stopCount; i++)
            if (!float.IsFinite(r.StopTimes[i]) || r.StopTimes[i] < 0 || r.StopTimes[i] > last + 1f || (i > 0 && r.StopTimes[i] < r.StopTimes[i - 1]))
            { why = $"has stop {i + 1} at a time outside the run"; return null; }
        return r;
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

/// <summary>
/// Where a host keeps its ghosts: files under "ghosts" in the data folder, or memory when the host
/// has no data folder (tests, in-memory runs). Reading never throws; trouble is a warning and no ghost.
/// </summary>
public sealed class GhostStore
{
    private readonly Dictionary<int, byte[]> _memory = new();
    private GameHost _host = null!;

    public static GhostStore For(GameHost host)
    {
        var s = host.State.Get<GhostStore>();
        s._host ??= host;
        return s;
    }

    private Log Log => _host.Log;

    /// <summary>The folder ghosts go in; null keeps them in memory.</summary>
    public string? Folder => _host.Options.DataDir is { } d ? Path.Combine(d, "ghosts") : null;

    public string? PathOf(int level) => Folder is { } f ? Path.Combine(f, $"level{level}.ghost") : null;

    public byte[]? ReadBytes(int level)
    {
        var path = PathOf(level);
        if (path == null) return _memory.TryGetValue(level, out var b) ? b : null;
        try
        {
            if (!File.Exists(path)) return null;
            if (new FileInfo(path).Length > 64L * 1024 * 1024)
            {
                Log.Warning($"ghost: {path} is far too big for a ghost; ignored");
                return null;
            }
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ghost: cannot read {path} ({e.Message}); playing without a ghost");
            return null;
        }
    }

    public GhostRecording? Load(int level, int stops, int trucks)
    {
        var bytes = ReadBytes(level);
        if (bytes == null) return null;
        var r = GhostFile.Decode(bytes, level, stops, trucks, out var why);
        if (r == null) Log.Warning($"ghost: {PathOf(level) ?? $"the level {level} ghost"} {why}; ignored");
        return r;
    }

    /// <summary>Keeps <paramref name="r"/> as the level's ghost; false (with a log line) when it could not be written.</summary>
    public bool Save(GhostRecording r)
    {
        var bytes = GhostFile.Encode(r);
        var path = PathOf(r.Level);
        if (path == null)
        {
            _memory[r.Level] = bytes;
            return true;
        }
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            Log.Info($"ghost: level {r.Level} kept ({r.Count} poses, {r.PlayedMilliseconds} ms)");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ghost: cannot write {path} ({e.Message}); the old ghost stays");
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
