using System.Buffers;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The game's preferences: a flat map from keys to integers, floats or texts, kept in one JSON file.
///
/// Reads come from memory. Every write updates memory at once and wakes a writer thread, which takes
/// a copy of the whole map, turns it into JSON and replaces the file atomically (temporary file,
/// flush to disk, rename) — so the frame waits neither on the disk nor on the JSON, and the file
/// always holds a complete, recent state.
/// <see cref="Flush"/> waits until every write so far is on disk (used on quit and by tests).
/// A file that cannot be read is kept aside under a new name and the game goes on with defaults; a
/// value that cannot be read (a text where a number belongs) is dropped alone, each one logged, and a
/// copy of the file as it was is kept aside.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    sealed class FileContent
    {
        public Dictionary<string, int> ints = new();
        public Dictionary<string, float> floats = new();
        public Dictionary<string, string> strings = new();
    }

    readonly string path;
    readonly Log log;
    readonly FileContent content;
    readonly object gate = new();
    readonly Thread writer;
    bool changed;
    long writtenVersion;
    long queuedVersion;
    bool stopping;

    public PreferenceStore(string path, Log log)
    {
        this.path = path;
        this.log = log;
        AtomicFile.RemoveLeftovers(path);
        content = Load(path, log);
        CompileTheMapOfFloats();
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "Preference writer" };
        writer.Start();
    }

    public string filePath => path;

    /// <summary>
    /// A map of floats is a generic the runtime compiles at its first use (none is compiled ahead):
    /// a change, a copy and a removal are made once here, on a scratch map, on the thread that opens
    /// the store. Left to a game's first change (the frame thread, at start), it held that frame up,
    /// and the writer then compiled its copy under the lock the frame thread reads through.
    /// </summary>
    static void CompileTheMapOfFloats()
    {
        var scratch = new Dictionary<string, float> { [""] = 0f };
        _ = new Dictionary<string, float>(scratch);
        scratch.Remove("");
    }

    public bool HasKey(string key)
    {
        lock (gate) return content.ints.ContainsKey(key) || content.floats.ContainsKey(key) || content.strings.ContainsKey(key);
    }

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return content.ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return content.floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return content.strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value) => Change(key, c => c.ints[key] = value);
    public void SetFloat(string key, float value) => Change(key, c => c.floats[key] = value);
    public void SetString(string key, string value) => Change(key, c => c.strings[key] = value);

    public void DeleteKey(string key)
    {
        if (HasKey(key)) Change(key, static _ => { });
    }

    void Change(string key, Action<FileContent> set)
    {
        lock (gate)
        {
            content.ints.Remove(key);
            content.floats.Remove(key);
            content.strings.Remove(key);
            set(content);
            changed = true;
            queuedVersion++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Blocks until every write made so far is on disk (or the timeout passes); false on timeout.</summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var until = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(5));
        lock (gate)
        {
            while (writtenVersion < queuedVersion)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !writer.IsAlive) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    /// <summary>How many writes have reached the disk; a write is acknowledged once this passes its number.</summary>
    public long durableWrites
    {
        get { lock (gate) return writtenVersion; }
    }

    public long writes
    {
        get { lock (gate) return queuedVersion; }
    }

    void WriteLoop()
    {
        bool failing = false; // a folder that cannot be written to is told once, not at every change
        while (true)
        {
            FileContent snapshot;
            long version;
            lock (gate)
            {
                while (!changed && !stopping) Monitor.Wait(gate);
                if (!changed) return;
                // Copies keep the order of the keys, so the file reads as the map would.
                snapshot = new FileContent { ints = new(content.ints), floats = new(content.floats), strings = new(content.strings) };
                version = queuedVersion;
                changed = false;
            }
            try
            {
                // Readable by the user alone: the file holds the account's e-mail address.
                AtomicFile.Write(path, Serialize(snapshot), UnixFileMode.UserRead | UnixFileMode.UserWrite);
                failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!failing) log.Error($"Preferences could not be saved to {path}: {e.Message}");
                failing = true;
            }
            lock (gate)
            {
                writtenVersion = version;
                Monitor.PulseAll(gate);
            }
        }
    }

    static FileContent Load(string path, Log log)
    {
        if (!File.Exists(path)) return new FileContent();
        var dropped = new List<string>();
        FileContent content;
        try
        {
            content = Parse(File.ReadAllBytes(path), dropped);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = DamagedFile.KeepAside(path) ?? "(could not be moved)";
            log.Error($"Preferences in {path} could not be read ({e.Message}); kept aside as {aside}, starting with defaults.");
            return new FileContent();
        }
        if (dropped.Count > 0)
        {
            var copy = DamagedFile.CopyAside(path) ?? "(no copy could be made)";
            foreach (var problem in dropped) log.Error($"Preferences in {path}: {problem}; that value is dropped, the rest kept.");
            log.Error($"The preferences as they were are kept as {copy}.");
        }
        return content;
    }

    // The file is read and written with the JSON reader and writer themselves: the serializer's code
    // for the maps (generic, so compiled at its first use however it is generated) would be compiled
    // on a returning player's first read, on the way to the first frame. The file is as the
    // serializer wrote it: indented, the three maps in this order, and a float that is not finite
    // as the string "NaN", "Infinity" or "-Infinity".

    /// <summary>
    /// The maps of a preference file; unknown members are skipped and a null map is an empty one. A
    /// value of the wrong kind is left out and named in <paramref name="dropped"/>. Throws on a file
    /// that is not such an object.
    /// </summary>
    static FileContent Parse(ReadOnlySpan<byte> json, List<string> dropped)
    {
        var reader = new Utf8JsonReader(json);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("The file holds no object.");
        var content = new FileContent();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var map = reader.ValueTextEquals("ints"u8) ? Map.Ints : reader.ValueTextEquals("floats"u8) ? Map.Floats
                : reader.ValueTextEquals("strings"u8) ? Map.Strings : Map.Unknown;
            reader.Read();
            if (map == Map.Unknown) reader.Skip();
            if (map == Map.Unknown || reader.TokenType == JsonTokenType.Null) continue;
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"A map of the file is a {reader.TokenType}.");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string key = reader.GetString()!;
                reader.Read();
                switch (map)
                {
                    case Map.Ints when reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i): content.ints[key] = i; break;
                    case Map.Floats when ReadFloat(ref reader) is float f: content.floats[key] = f; break;
                    case Map.Strings when reader.TokenType == JsonTokenType.String: content.strings[key] = reader.GetString()!; break;
                    default:
                        dropped.Add($"\"{key}\" is not {(map == Map.Ints ? "a whole number" : map == Map.Floats ? "a number" : "a text")}");
                        reader.Skip(); // past an object or array given as the value
                        break;
                }
            }
        }
        // Past the end of the object: the reader throws on anything but white space.
        while (reader.Read()) { }
        return content;
    }

    enum Map { Ints, Floats, Strings, Unknown }

    /// <summary>A float as the file writes it (a number, or "NaN", "Infinity", "-Infinity"); null for anything else.</summary>
    static float? ReadFloat(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number) return reader.TryGetSingle(out float f) ? f : null;
        if (reader.TokenType != JsonTokenType.String) return null;
        if (reader.ValueTextEquals("NaN"u8)) return float.NaN;
        if (reader.ValueTextEquals("Infinity"u8)) return float.PositiveInfinity;
        if (reader.ValueTextEquals("-Infinity"u8)) return float.NegativeInfinity;
        return null;
    }

    static byte[] Serialize(FileContent content)
    {
        var file = new ArrayBufferWriter<byte>(512);
        using (var writer = new Utf8JsonWriter(file, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("ints");
            foreach (var (key, value) in content.ints) writer.WriteNumber(key, value);
            writer.WriteEndObject();
            writer.WriteStartObject("floats");
            foreach (var (key, value) in content.floats)
            {
                if (float.IsFinite(value)) writer.WriteNumber(key, value);
                else writer.WriteString(key, float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity");
            }
            writer.WriteEndObject();
            writer.WriteStartObject("strings");
            foreach (var (key, value) in content.strings) writer.WriteString(key, value);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return file.WrittenSpan.ToArray();
    }

    public void Dispose()
    {
        Flush();
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        writer.Join(TimeSpan.FromSeconds(5));
    }
}
